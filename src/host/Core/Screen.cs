namespace Checkpoint.Host;

/// <summary>Size of the drawing surface in pixels. Headless runs keep the 1280x720 reference frame.</summary>
public sealed class ScreenInfo
{
    public const int ReferenceWidth = 1280;
    public const int ReferenceHeight = 720;
    public int Width { get; set; } = ReferenceWidth;
    public int Height { get; set; } = ReferenceHeight;
}
