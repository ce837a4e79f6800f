using System.Numerics;
using Checkpoint.Host;

namespace Checkpoint.Desktop;

/// <summary>
/// Poses models from their <see cref="PoseRig"/> without touching the game's transforms: the renderer draws
/// posed parts through an extra matrix, so physics and game logic see exactly what a headless run sees.
/// Legs and arms swing while the rig walks, the tail wags while it walks or barks, the head dips while it
/// sniffs and nods with the body's bob while it barks, doors swing as the rig's door states play, wheels
/// roll while the follower carrying the model moves.
/// </summary>
internal sealed class ProceduralPoses
{
    private const float LegSwing = 28f, ArmSwing = 22f, StepsPerSecond = 1.6f;
    /// <summary>
    /// The sit: the body tips back this far about the rig's pivot, the thighs swing forward along the ground and
    /// the hocks fold back under them.
    /// </summary>
    public const float SitTilt = 38f, ThighFold = 85f, HockFold = 195f;
    /// <summary>Sitting, the tail swings up from where the body's turn takes it, to lie along the ground behind.</summary>
    public const float SitTailLift = 52f;
    private readonly Dictionary<SceneObject, Matrix4x4> _deltas = new();
    private readonly Dictionary<SceneObject, float> _wheelAngles = new();

    /// <summary>World-space correction per posed part for this frame.</summary>
    public IReadOnlyDictionary<SceneObject, Matrix4x4> Deltas => _deltas;
    public bool Any => _deltas.Count > 0;

    public void Begin() => _deltas.Clear();

    /// <summary>Poses the parts of one active rig. A rig whose animator is switched off stands still.</summary>
    public void Pose(PoseRig rig, double gameTime, float deltaTime)
    {
        var animator = rig.Source;
        if (animator != null && !animator.IsActiveAndEnabled) return;
        var follower = rig.Follower;
        bool moving = rig.IsWalking;
        bool smell = rig.IsSniffing;
        bool bark = rig.IsBarking;
        bool sit = rig.IsSitting;
        float phase = (float)(gameTime * StepsPerSecond * MathF.Tau);
        float swing = moving ? MathF.Sin(phase) : 0f;

        var parts = rig.Parts;
        // Sitting, the body turns about its pivot and what hangs beside it goes along: the turn in the body's parent's space.
        var sitTurn = Quaternion.Identity;
        var sitPivot = Vector3.Zero;
        SceneObject? body = null;
        if (sit)
        {
            for (int i = 0; i < parts.Count; i++)
                if (parts[i].Role == PoseRole.Body && parts[i].Part is { IsDestroyed: false } b) { body = b; break; }
            if (body != null)
            {
                var bt = body.Transform;
                sitPivot = bt.LocalPosition + Vector3.Transform(rig.SitPivot * bt.LocalScale, bt.LocalRotation);
                sitTurn = bt.LocalRotation * RotX(-SitTilt) * Quaternion.Conjugate(bt.LocalRotation);
            }
        }

        for (int i = 0; i < parts.Count; i++)
        {
            var (part, role, doorSwing) = parts[i];
            if (part == null || part.IsDestroyed || !part.ActiveInHierarchy) continue;
            Quaternion r = Quaternion.Identity;
            Vector3 lift = Vector3.Zero;
            // A part beside the body, sitting: its joint goes where the body's turn takes it.
            bool carried = body != null && part.Parent == body.Parent && role is PoseRole.Body or PoseRole.Head or PoseRole.Tail or PoseRole.HindLegLeft or PoseRole.HindLegRight;
            if (carried)
            {
                var at = part.Transform.LocalPosition;
                lift = sitPivot + Vector3.Transform(at - sitPivot, sitTurn) - at;
            }
            switch (role)
            {
                case PoseRole.LegLeft: r = RotX(LegSwing * swing); break;
                case PoseRole.LegRight: r = RotX(-LegSwing * swing); break;
                case PoseRole.HindLegLeft: r = sit ? RotX(-ThighFold) : RotX(LegSwing * swing); break;
                case PoseRole.HindLegRight: r = sit ? RotX(-ThighFold) : RotX(-LegSwing * swing); break;
                case PoseRole.Hock: if (sit) r = RotX(HockFold); break;
                case PoseRole.ArmLeft: r = RotX(-ArmSwing * swing); break;
                case PoseRole.ArmRight: r = RotX(ArmSwing * swing); break;
                case PoseRole.Head:
                    if (smell) r = RotX(35f + 6f * MathF.Sin(phase * 3f));
                    else if (bark) r = RotX(-12f * MathF.Abs(MathF.Sin(phase * 2.5f)));
                    break;
                case PoseRole.Body:
                    if (sit) r = RotX(-SitTilt);
                    if (bark && !sit) lift += new Vector3(0, 0.04f * MathF.Abs(MathF.Sin(phase * 2.5f)), 0);
                    break;
                case PoseRole.Tail:
                    if (carried) r = Quaternion.Conjugate(part.Transform.LocalRotation) * sitTurn * part.Transform.LocalRotation * RotX(SitTailLift);
                    if (moving || bark) r *= RotY(25f * MathF.Sin(phase * 2f));
                    break;
                case PoseRole.Door:
                    r = RotY(doorSwing * rig.DoorOpening);
                    break;
                case PoseRole.Wheel:
                    if (follower != null)
                    {
                        _wheelAngles.TryGetValue(part, out var a);
                        if (follower.IsMoving) a = (a + follower.Speed * deltaTime / rig.WheelRadius * MathUtil.Rad2Deg) % 360f;
                        _wheelAngles[part] = a;
                        r = RotX(a);
                    }
                    break;
            }
            if (r == Quaternion.Identity && lift == Vector3.Zero) continue;
            AddDelta(part, r, lift);
        }
    }

    /// <summary>The drawn world matrix of an object: its own, corrected by every posed part above it.</summary>
    public Matrix4x4 RenderWorld(SceneObject obj)
    {
        var world = obj.Transform.LocalToWorld;
        if (_deltas.Count == 0) return world;
        for (var o = obj; o != null; o = o.Parent)
            if (_deltas.TryGetValue(o, out var d)) world *= d;
        return world;
    }

    private void AddDelta(SceneObject part, Quaternion r, Vector3 lift)
    {
        var t = part.Transform;
        var parentWorld = t.Parent?.LocalToWorld ?? Matrix4x4.Identity;
        var posed = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation * r)
                    * Matrix4x4.CreateTranslation(t.LocalPosition + lift) * parentWorld;
        if (!Matrix4x4.Invert(t.LocalToWorld, out var inv)) return;
        _deltas[part] = inv * posed;
    }

    private static Quaternion RotX(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg * MathUtil.Deg2Rad);
    private static Quaternion RotY(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg * MathUtil.Deg2Rad);
}
