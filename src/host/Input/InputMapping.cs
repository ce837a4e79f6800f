using System.Numerics;

namespace Checkpoint.Host;

/// <summary>
/// How device movement becomes the game's axes: mouse and look sensitivity, the sticks' dead zone and how
/// fast a fully tilted look stick turns the view. One place, so the window, scripts and recordings agree.
/// </summary>
public sealed class InputMapping
{
    /// <summary>"Mouse X"/"Mouse Y" per window pixel of look movement.</summary>
    public float MouseSensitivity { get; set; } = 0.1f;
    /// <summary>Window pixels per second of look that a fully tilted right stick stands for.</summary>
    public float StickLookSpeed { get; set; } = 900f;
    /// <summary>Stick tilts shorter than this read as centred.</summary>
    public float StickDeadZone { get; set; } = 0.15f;

    public Vector2 Stick(Vector2 v) => v.Length() < StickDeadZone ? Vector2.Zero : v;
}
