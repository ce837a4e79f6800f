using System.Numerics;
using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// Slides the scanner door along its own X axis (into the wall pocket) while its animator is in the "Open" state and back in any
/// other, so the door is seen to open whatever draws it. Easing toward the target makes repeated
/// triggers harmless: a door already shut stays shut.
/// </summary>
public sealed class SlidingDoor : Component
{
    public Animator? Animator;
    public Vector3 ClosedPosition;
    public float SlideDistance = 1.05f;
    public float OpenSeconds = 0.7f;
    private float _open;

    public float OpenAmount => _open;

    protected override void OnCreate() => ClosedPosition = Transform.LocalPosition;

    protected override void OnUpdate()
    {
        var anim = Animator ?? GetComponent<Animator>();
        float target = anim != null && anim.CurrentStateName == "Open" ? 1f : 0f;
        if (_open == target) return;
        float step = Clock.DeltaTime / MathF.Max(0.01f, OpenSeconds);
        _open = target > _open ? MathF.Min(target, _open + step) : MathF.Max(target, _open - step);
        float eased = _open * _open * (3f - 2f * _open);
        // Along the door's own X, whichever way the door is turned in its parent.
        Transform.LocalPosition = ClosedPosition + Vector3.Transform(new Vector3(SlideDistance * eased, 0, 0), Transform.LocalRotation);
    }
}
