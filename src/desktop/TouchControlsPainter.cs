/*
 * Paints the touch controls from the positions and state TouchControls holds, converting reference
 * coordinates to window pixels through the UiPainter. It changes no input state.
 */
using System.Numerics;
using Checkpoint.Host;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Checkpoint.Desktop;

/// <summary>Draws the host's on-screen touch controls: the move stick with its knob, the look pad and the jump button.</summary>
internal static class TouchControlsPainter
{
    /// <summary>
    /// The painter's Layout must have run for this window size, since its scale and origin place
    /// everything here.
    /// </summary>
    public static void Draw(TouchControls touch, UiPainter ui)
    {
        float s = ui.Scale;
        var c = ui.ToScreen(TouchControls.StickCentre);
        float r = TouchControls.StickRadius;
        Raylib.DrawCircleV(c, r * s, new RlColor(255, 255, 255, 45));
        Raylib.DrawRing(c, r * s - 3 * s, r * s, 0, 360, 32, new RlColor(255, 255, 255, 110));
        // The knob offset is in stick radii, so it is multiplied by radius and scale.
        Raylib.DrawCircleV(c + touch.Knob * r * s * 0.6f, r * s * 0.42f, new RlColor(255, 255, 255, 150));

        var (px, py, pw, ph) = TouchControls.LookPad;
        var pad = ui.ToScreen(new Vector2(px, py));
        Raylib.DrawRectangleRoundedLinesEx(new Rectangle(pad.X, pad.Y, pw * s, ph * s), 0.08f, 8, Math.Max(1f, 2f * s), new RlColor(255, 255, 255, 60));

        var j = ui.ToScreen(TouchControls.JumpCentre);
        // The button is twice as opaque while held.
        Raylib.DrawCircleV(j, TouchControls.JumpRadius * s, new RlColor((byte)255, (byte)255, (byte)255, touch.Jump ? (byte)160 : (byte)80));
        Icons.Tri(j + new Vector2(-18, 10) * s, j + new Vector2(18, 10) * s, j + new Vector2(0, -16) * s, new RlColor(30, 30, 30, 200));
    }
}
