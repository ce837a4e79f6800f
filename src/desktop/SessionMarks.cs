using System.Numerics;
using Raylib_cs;

namespace Checkpoint.Desktop;

/// <summary>
/// What the window draws over the game about the session itself, not the game: the recording mark (a red
/// dot and REC at the top left; a ring while it waits for the next scene load), a replay's pause line, and
/// the attract mode's "Press any key".
/// </summary>
internal static class SessionMarks
{
    public const string PressAnyKey = "Press any key";
    public const string RecordingText = "REC";
    public const string ArmedText = "REC at the next scene";
    public const string PausedText = "Replay paused: P goes on, N runs one frame";

    private static readonly Color Red = new(226, 38, 38, 255);
    private static readonly Color Shade = new(0, 0, 0, 150);

    public static void Recording(UiFonts fonts, float scale, bool armed)
    {
        float s = Math.Max(0.6f, scale);
        var centre = new Vector2(22f * s, 22f * s);
        float size = 20f * s;
        string text = armed ? ArmedText : RecordingText;
        var measure = fonts.Size(text, size);
        Raylib.DrawRectangleRounded(new Rectangle(6f * s, 6f * s, 32f * s + measure.X + 10f * s, 32f * s), 0.5f, 8, Shade);
        if (armed) Raylib.DrawRing(centre, 5f * s, 8f * s, 0f, 360f, 24, Red);
        else Raylib.DrawCircleV(centre, 8f * s, Red);
        fonts.Draw(text, new Vector2(36f * s, centre.Y - size * 0.5f), size, Color.White);
    }

    public static void Paused(UiFonts fonts, int width, float scale)
    {
        float size = 24f * Math.Max(0.6f, scale);
        var measure = fonts.Size(PausedText, size);
        float x = (width - measure.X) * 0.5f, y = 70f * scale;
        Raylib.DrawRectangleRounded(new Rectangle(x - 16, y - 8, measure.X + 32, measure.Y + 16), 0.4f, 8, Shade);
        fonts.Draw(PausedText, new Vector2(x, y), size, Color.White);
    }

    /// <summary>A band across the lower third with the words pulsing slowly, so the demo reads as a demo.</summary>
    public static void Attract(UiFonts fonts, int width, int height, float scale, double seconds)
    {
        float size = 54f * Math.Max(0.5f, scale);
        var measure = fonts.Size(PressAnyKey, size);
        float bandHeight = measure.Y + 44f * scale;
        float y = height * 0.72f - bandHeight * 0.5f;
        Raylib.DrawRectangle(0, (int)y, width, (int)bandHeight, Shade);
        byte alpha = (byte)(170 + 85 * (0.5 + 0.5 * Math.Sin(seconds * 3.0)));
        var pos = new Vector2(MathF.Round((width - measure.X) * 0.5f), MathF.Round(y + (bandHeight - measure.Y) * 0.5f));
        fonts.Draw(PressAnyKey, pos + new Vector2(2, 2), size, new Color(0, 0, 0, (int)alpha));
        fonts.Draw(PressAnyKey, pos, size, new Color(255, 255, 255, (int)alpha));
    }
}
