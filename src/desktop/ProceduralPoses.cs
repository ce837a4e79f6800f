using System.Numerics;
using Checkpoint.Host;

namespace Checkpoint.Desktop;

/// <summary>
/// Poses models from their animators without touching the game's transforms: the renderer draws posed
/// parts through an extra matrix, so physics and game logic see exactly what a headless run sees.
///
/// Naming convention for scene builders (part names are object names anywhere below the animator's object;
/// a part turns about its own origin, so put a leg's origin at the hip and an arm's at the shoulder):
/// <list type="bullet">
/// <item>Figures (drivers, walkers, the dog): "LegL", "LegR", "ArmL", "ArmR" swing about local X while the
/// animator bool "Walk" is true or a <see cref="PathFollower"/> on the object or a parent is moving;
/// "Tail" wags about local Y while walking or barking.</item>
/// <item>"Head" dips 35 degrees (local X) while the bool "Smell" is true, and bobs while "Bark" is true;
/// "Body" bobs up and down while "Bark" is true.</item>
/// <item>Doors (the scanner door): parts named "Door", "DoorL" or "DoorR" swing about local Y up to 90
/// degrees ("DoorR" the other way). The opening follows the animator's current state: a state whose
/// name contains "Open" opens over its first pass (normalized time 0..1) and stays open; one whose name
/// contains "Clos" closes over its first pass; any other state ("Empty", "Idle") is shut.</item>
/// <item>"Wheel..." parts (name starting with "Wheel") roll about local X while a follower on a parent moves.</item>
/// </list>
/// </summary>
internal sealed class ProceduralPoses
{
    private const float LegSwing = 28f, ArmSwing = 22f, StepsPerSecond = 1.6f;
    private readonly Dictionary<SceneObject, Matrix4x4> _deltas = new();
    private readonly Dictionary<SceneObject, float> _wheelAngles = new();
    private readonly List<SceneObject> _partScratch = new();

    /// <summary>World-space correction per posed part for this frame.</summary>
    public IReadOnlyDictionary<SceneObject, Matrix4x4> Deltas => _deltas;
    public bool Any => _deltas.Count > 0;

    public void Begin() => _deltas.Clear();

    /// <summary>Poses the parts below one active animator.</summary>
    public void Pose(Animator animator, double gameTime, float deltaTime)
    {
        var root = animator.Object;
        var follower = root.GetComponent<PathFollower>() ?? root.GetComponentInParent<PathFollower>();
        bool moving = animator.GetBool("Walk") || (follower != null && follower.IsMoving);
        bool smell = animator.GetBool("Smell");
        bool bark = animator.GetBool("Bark");
        string state = animator.CurrentStateName;
        float nt = Math.Clamp(animator.NormalizedTime, 0f, 1f);
        float phase = (float)(gameTime * StepsPerSecond * MathF.Tau);
        float swing = moving ? MathF.Sin(phase) : 0f;

        _partScratch.Clear();
        Collect(root, _partScratch);
        foreach (var part in _partScratch)
        {
            var name = part.Name;
            Quaternion r = Quaternion.Identity;
            Vector3 lift = Vector3.Zero;
            switch (name)
            {
                case "LegL": r = RotX(LegSwing * swing); break;
                case "LegR": r = RotX(-LegSwing * swing); break;
                case "ArmL": r = RotX(-ArmSwing * swing); break;
                case "ArmR": r = RotX(ArmSwing * swing); break;
                case "Head":
                    if (smell) r = RotX(35f + 6f * MathF.Sin(phase * 3f));
                    else if (bark) r = RotX(-12f * MathF.Abs(MathF.Sin(phase * 2.5f)));
                    break;
                case "Body":
                    if (bark) lift = new Vector3(0, 0.04f * MathF.Abs(MathF.Sin(phase * 2.5f)), 0);
                    break;
                case "Tail":
                    if (moving || bark) r = RotY(25f * MathF.Sin(phase * 2f));
                    break;
                case "Door": case "DoorL": case "DoorR":
                {
                    float open = DoorOpening(state, nt);
                    r = RotY((name == "DoorR" ? -90f : 90f) * open);
                    break;
                }
                default:
                    if (name.StartsWith("Wheel", StringComparison.Ordinal) && follower != null)
                    {
                        _wheelAngles.TryGetValue(part, out var a);
                        if (follower.IsMoving) a = (a + follower.Speed * deltaTime / 0.35f * MathUtil.Rad2Deg) % 360f;
                        _wheelAngles[part] = a;
                        r = RotX(a);
                    }
                    break;
            }
            if (r == Quaternion.Identity && lift == Vector3.Zero) continue;
            AddDelta(part, r, lift);
        }
    }

    /// <summary>0 shut .. 1 open for a door animator state.</summary>
    public static float DoorOpening(string state, float normalizedTime)
    {
        float t = Math.Clamp(normalizedTime, 0f, 1f);
        if (state.Contains("Open", StringComparison.OrdinalIgnoreCase)) return Smooth(t);
        if (state.Contains("Clos", StringComparison.OrdinalIgnoreCase)) return 1f - Smooth(t);
        return 0f;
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

    /// <summary>Whether this object or a parent is posed this frame (so it cannot be drawn from a static batch).</summary>
    public bool IsPosed(SceneObject obj)
    {
        if (_deltas.Count == 0) return false;
        for (var o = obj; o != null; o = o.Parent) if (_deltas.ContainsKey(o)) return true;
        return false;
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

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveSelf || c.IsDestroyed) continue;
            // A nested figure poses its own parts.
            if (c.GetComponent<Animator>() != null) continue;
            into.Add(c);
            Collect(c, into);
        }
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);
    private static Quaternion RotX(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg * MathUtil.Deg2Rad);
    private static Quaternion RotY(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg * MathUtil.Deg2Rad);
}
