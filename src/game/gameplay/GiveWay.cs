using System.Numerics;
using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// Cars and the dog wait while the player stands where they are about to be: before each step of a mover, the
/// ground it would cover in its next stretch (turned as it will face) is tested against the player's body.
/// A player out of the way changes nothing: the movers keep their paths, speeds and times.
/// </summary>
public sealed class GiveWay : Component
{
    public SceneObject? Player;

    /// <summary>How far ahead a mover looks: a fixed reach and the ground it covers in this time.</summary>
    public const float Reach = 0.4f, Lead = 0.25f;
    /// <summary>Room kept round a mover's footprint.</summary>
    public const float Margin = 0.1f;

    /// <summary>Makes <paramref name="mover"/>, of footprint <paramref name="halfSize"/> (half across, half along) about its origin, wait for the player.</summary>
    public void Add(PathFollower mover, Vector2 halfSize)
        => mover.WaitWhile = () => Player is { ActiveInHierarchy: true } body && IsActiveAndEnabled
            && InTheWay(mover, halfSize, body.Transform.Position, body.GetComponent<CharacterController>() is { } cc ? cc.Radius : 0.4f);

    /// <summary>
    /// Whether a body of <paramref name="radius"/> standing at <paramref name="at"/> is on the ground
    /// <paramref name="mover"/> covers before it next stops to look: its footprint at each step of the stretch ahead,
    /// turned towards its next waypoint.
    /// </summary>
    public static bool InTheWay(PathFollower mover, Vector2 halfSize, Vector3 at, float radius)
    {
        var path = mover.Path;
        int target = mover.TargetWaypoint;
        if (path == null || target < 0 || target >= path.Count) return false;
        var pos = mover.Transform.Position;
        var to = path.GetWorldPoint(target) - pos;
        // Standing on the waypoint it heads for (a path just set off from where it stands), it turns to the next.
        int next = target + (mover.Reversed ? -1 : 1);
        if (new Vector2(to.X, to.Z).LengthSquared() < 1e-4f && next >= 0 && next < path.Count) to = path.GetWorldPoint(next) - pos;
        var dir = new Vector2(to.X, to.Z);
        float dist = dir.Length();
        if (!mover.FaceDirection || dist < 1e-4f)
        {
            var f = mover.Transform.Forward;
            dir = new Vector2(f.X, f.Z);
            if (dir.LengthSquared() < 1e-8f) return false;
        }
        dir = Vector2.Normalize(dir);
        float ahead = MathF.Min(Reach + mover.Speed * Lead, MathF.Max(dist, 0f));
        var rel = new Vector2(at.X - pos.X, at.Z - pos.Z);
        // Along the direction the footprint reaches from its back at the start to its front at the stretch's end;
        // across it keeps its half width. Only what lies ahead of its back counts: the ground it leaves is free.
        float along = Vector2.Dot(rel, dir);
        float across = MathF.Abs(rel.X * dir.Y - rel.Y * dir.X);
        float halfW = halfSize.X + Margin, halfL = halfSize.Y + Margin;
        float dx = MathF.Max(0f, across - halfW);
        float dz = along < -halfL ? -halfL - along : along > halfL + ahead ? along - halfL - ahead : 0f;
        return dx * dx + dz * dz < radius * radius;
    }
}
