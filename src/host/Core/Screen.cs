using System.Numerics;

namespace Checkpoint.Host;

/// <summary>
/// Size of the drawing surface in pixels. Headless runs keep the 1280x720 reference frame. The interface is
/// laid out in the reference frame and scaled uniformly into the window, centred with bars on the long side;
/// <see cref="ToReference"/> and <see cref="ToScreen"/> are that mapping, shared by drawing and hit-testing.
/// </summary>
public sealed class ScreenInfo
{
    public const int ReferenceWidth = 1280;
    public const int ReferenceHeight = 720;
    public int Width { get; set; } = ReferenceWidth;
    public int Height { get; set; } = ReferenceHeight;

    /// <summary>Window pixels per reference pixel.</summary>
    public float UiScale
    {
        get
        {
            float s = Math.Min(Width / (float)ReferenceWidth, Height / (float)ReferenceHeight);
            return s > 0f && float.IsFinite(s) ? s : 1f;
        }
    }

    /// <summary>Window position of the reference frame's top left corner.</summary>
    public Vector2 UiOrigin
    {
        get
        {
            float s = UiScale;
            return new Vector2((Width - ReferenceWidth * s) * 0.5f, (Height - ReferenceHeight * s) * 0.5f);
        }
    }

    /// <summary>
    /// The window in reference pixels: the 1280x720 frame widened or heightened to the window's shape, centred
    /// on it (x or y below 0 on the longer side). At 16:9 it is the reference frame itself.
    /// </summary>
    public (float X, float Y, float W, float H) ReferenceFrame
    {
        get
        {
            float s = UiScale;
            var o = UiOrigin;
            return (-o.X / s, -o.Y / s, Width / s, Height / s);
        }
    }

    public Vector2 ToReference(Vector2 screen) => (screen - UiOrigin) / UiScale;
    public Vector2 ToScreen(Vector2 reference) => UiOrigin + reference * UiScale;
}
