using System.Numerics;
using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// Tilts its object forward with the player's forward and vertical speed and sideways with the sideways
/// speed, easing toward the tilted pose. Sits between the player's body and the camera, so it never
/// fights the controller's pitch.
/// </summary>
public class MovementEffects : Component
{
    /// <summary>Replaced at start by the first PlayerController on this object or its parents.</summary>
    public PlayerController? Player;
    public float RotationAmount = 0.2f;
    public float RotationSmooth = 6f;

    // Dipping with the vertical speed.
    public bool CanMovementFX = true;
    public float MovementAmount = 0.5f;

    internal Quaternion InstallRotation = Quaternion.Identity;
    internal Vector3 MovementVector;

    protected override void OnStart()
    {
        Player = GetComponentInParent<PlayerController>();
        InstallRotation = Transform.LocalRotation;
        if (Player == null) Log.Error($"MovementEffects on {Object.Name}: no PlayerController on the object or its parents");
    }

    protected override void OnUpdate()
    {
        var player = Player;
        if (player == null) return;
        float dt = Clock.DeltaTime;
        float x = player.vertical * RotationAmount;
        if (CanMovementFX && player.characterController != null) x += player.characterController.Velocity.Y * MovementAmount;
        MovementVector = new Vector3(x, 0f, -(RotationAmount * player.horizontal));
        // Reduced motion: no tilt; the view eases back to level.
        if (GameSettings.IsReducedMotion) MovementVector = Vector3.Zero;
        var target = MathUtil.FromEuler(MathUtil.ToEuler(InstallRotation) + MovementVector);
        // Quaternion.Lerp is the normalised linear blend (it also takes the short way round).
        Transform.LocalRotation = Quaternion.Lerp(Transform.LocalRotation, target, Math.Clamp(dt * RotationSmooth, 0f, 1f));
    }

    public override void OnValidate()
    {
        RotationAmount = Math.Clamp(RotationAmount, 0.05f, 2f);
        RotationSmooth = Math.Clamp(RotationSmooth, 1f, 20f);
        MovementAmount = Math.Clamp(MovementAmount, 0.1f, 2f);
    }
}
