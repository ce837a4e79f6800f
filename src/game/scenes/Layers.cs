namespace Checkpoint.Game.Scenes;

/// <summary>
/// Physics layers of the checkpoint scenes, in one place. The camera ray of the targeting uses
/// <see cref="CameraRayMask"/>: it sees only the things one can interact with, so looking away from every
/// target (at the sky, the ground, a wall) meets nothing, which is what switches the outline and the buttons off.
/// </summary>
public static class Layers
{
    /// <summary>Ground, buildings, props.</summary>
    public const int Default = 0;
    /// <summary>Trigger volumes of markers, paths and the barrier control's reach area.</summary>
    public const int IgnoreRay = 2;
    /// <summary>Targets of the camera ray: drivers, doors, boot, dog, scanner door, barrier control.</summary>
    public const int Interact = 8;
    /// <summary>Car shells: solid for the player and for trigger volumes, invisible to the camera ray.</summary>
    public const int Vehicle = 9;

    public const int CameraRayMask = 1 << Interact;

    public static int Mask(int layer) => 1 << layer;
}
