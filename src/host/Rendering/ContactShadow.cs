using System.Numerics;

namespace Checkpoint.Host;

/// <summary>
/// A soft dark patch on the ground under something that moves (a car, a figure, the dog), so it stands on the
/// ground instead of floating over it. <see cref="Size"/> is the patch's footprint in metres along the
/// object's own X and Z; it lies flat at the object's feet (its position's height) and turns with its yaw.
/// The desktop draws every patch of a frame in one batch.
/// </summary>
public sealed class ContactShadow : Component
{
    public Vector2 Size { get; set; } = new(1f, 1f);
    /// <summary>How dark the middle of the patch is, 0 to 1; it fades to nothing at the edge.</summary>
    public float Darkness { get; set; } = 0.5f;
    /// <summary>How far in from the edge the fade reaches, in metres.</summary>
    public float Softness { get; set; } = 0.35f;
}
