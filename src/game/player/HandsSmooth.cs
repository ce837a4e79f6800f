using System.Numerics;
using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// Lets the hands lag behind the look input, dip with the vertical speed, lean with the movement input
/// and optionally roll while crouching, always easing back toward their pose at start.
/// </summary>
public class HandsSmooth : Component
{
    public CharacterController? CharakterC;
    public float smooth = 4f;
    public float amount = 0.03f;
    public float maxAmount = 0.04f;

    // Leaning with the movement.
    public float RotationSmooth = 4f;
    public float RotationAmount = 1f;
    public float MaxRotationAmount = 5f;
    public float RotationMovementMultipler = 1f;

    // Rolling while crouching.
    public bool EnabledCroughRotation;
    public float RotationCroughSmooth = 15f;
    public float RotationCroughMultipler = 18f;

    public KeyCode CroughKey = KeyCode.LeftControl;

    internal float CroughRotation;
    internal Vector3 InstallPosition;
    internal Quaternion InstallRotation = Quaternion.Identity;

    protected override void OnStart()
    {
        InstallPosition = Transform.LocalPosition;
        InstallRotation = Transform.LocalRotation;
    }

    protected override void OnUpdate()
    {
        float dt = Clock.DeltaTime;
        var input = Input;
        float mx = input.GetAxis(InputState.MouseX);
        float my = input.GetAxis(InputState.MouseY);
        float h = input.GetAxis(InputState.Horizontal);
        float v = input.GetAxis(InputState.Vertical);
        float vy = CharakterC?.Velocity.Y ?? 0f;
        // Reduced motion: the hands ease back to their pose and stay there.
        if (GameSettings.IsReducedMotion) { mx = my = h = v = vy = 0f; }

        float lim = MathF.Max(0f, maxAmount);
        // The vertical-speed dip is deliberately unclamped: a long fall lifts the hands out of view.
        var target = InstallPosition + new Vector3(
            Math.Clamp(-mx * amount, -lim, lim),
            Math.Clamp(-my * amount, -lim, lim) + vy / -60f,
            0f);
        Transform.LocalPosition = MathUtil.ClampedBlend(Transform.LocalPosition, target, dt * smooth);

        float rotLim = MathF.Max(0f, MaxRotationAmount);
        float roll = Math.Clamp(-mx * RotationAmount, -rotLim, rotLim);
        // The pitch sway is scaled by RotationSmooth, not RotationAmount; tuned scenes rely on that.
        float pitch = Math.Clamp(-my * RotationSmooth, -rotLim, rotLim);

        float crouchTarget = EnabledCroughRotation && input.GetKey(CroughKey) && !GameSettings.IsReducedMotion ? RotationCroughMultipler : 0f;
        CroughRotation = MathUtil.ClampedBlend(CroughRotation, crouchTarget, RotationCroughSmooth * dt);

        // Only forward input leans the hands; backward input is cut at 0.
        float x = MathF.Max(v * 0.4f, 0f) * RotationMovementMultipler - pitch;
        float z = roll + CroughRotation - h * RotationMovementMultipler;
        var targetRotation = MathUtil.FromEuler(x, 0f, z) * InstallRotation;
        Transform.LocalRotation = Quaternion.Slerp(Transform.LocalRotation, targetRotation, Math.Clamp(dt * RotationSmooth, 0f, 1f));
    }

    public override void OnValidate()
    {
        smooth = Math.Clamp(smooth, 1f, 10f);
        amount = Math.Clamp(amount, 0.001f, 1f);
        maxAmount = Math.Clamp(maxAmount, 0.001f, 1f);
        RotationSmooth = Math.Clamp(RotationSmooth, 1f, 10f);
        RotationAmount = Math.Clamp(RotationAmount, 0.1f, 10f);
        MaxRotationAmount = Math.Clamp(MaxRotationAmount, 0.1f, 10f);
        RotationMovementMultipler = Math.Clamp(RotationMovementMultipler, 0.1f, 10f);
        RotationCroughSmooth = Math.Clamp(RotationCroughSmooth, 0.1f, 20f);
        RotationCroughMultipler = Math.Clamp(RotationCroughMultipler, 5f, 50f);
    }
}
