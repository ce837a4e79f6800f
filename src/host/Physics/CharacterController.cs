using System.Numerics;

namespace Checkpoint.Host;

/// <summary>
/// A capsule that moves by displacements and slides along solid colliders (triggers never block it; other
/// controllers neither). A move is cut into small steps; after each, the capsule is pushed out of what it
/// overlaps and the part of the remaining motion that points into the surface is dropped, so it slides.
/// <see cref="IsGrounded"/> is the result of the last <see cref="Move"/>: true when a surface no steeper than
/// <see cref="SlopeLimit"/> pushed it up, so a move must press down (gravity) to stay grounded.
/// <see cref="Velocity"/> is the last move's displacement over the frame's game time. Changing
/// <see cref="CapsuleCollider.Height"/> keeps <see cref="Collider.Center"/> where it is. A disabled
/// controller does not move.
/// </summary>
public sealed class CharacterController : CapsuleCollider
{
    private readonly List<Collider> _nearby = new();

    public CharacterController()
    {
        Radius = 0.4f;
        Height = 1.8f;
        Center = new Vector3(0, 0.9f, 0);
    }

    public bool IsGrounded { get; private set; }
    /// <summary>Displacement of the last move divided by the frame time.</summary>
    public Vector3 Velocity { get; private set; }
    /// <summary>Surfaces steeper than this (degrees) do not count as ground.</summary>
    public float SlopeLimit { get; set; } = 50f;
    public float SkinWidth { get; set; } = 0.01f;

    /// <summary>Moves by <paramref name="motion"/>, pushed out of solid colliders on the way.</summary>
    public void Move(Vector3 motion)
    {
        var start = Transform.Position;
        IsGrounded = false;
        if (!IsActiveAndEnabled || !float.IsFinite(motion.X + motion.Y + motion.Z)) { Velocity = Vector3.Zero; return; }
        float r = WorldSegment.R;
        float stepLen = MathF.Max(0.05f, r * 0.5f);
        int steps = Math.Clamp((int)MathF.Ceiling(motion.Length() / stepLen), 1, 64);
        var delta = motion / steps;
        float groundCos = MathF.Cos(SlopeLimit * MathUtil.Deg2Rad);
        for (int s = 0; s < steps; s++)
        {
            Transform.Position += delta;
            for (int pass = 0; pass < 3; pass++)
            {
                if (!Depenetrate(groundCos, ref delta)) break;
            }
        }
        // Standing still on the ground still counts as grounded when the motion pressed down.
        float dt = Host.Clock.DeltaTime;
        Velocity = dt > 0f ? (Transform.Position - start) / dt : Vector3.Zero;
    }

    private bool Depenetrate(float groundCos, ref Vector3 delta)
    {
        var (a, b, r) = WorldSegment;
        var box = new Aabb(Vector3.Min(a, b) - new Vector3(r + SkinWidth), Vector3.Max(a, b) + new Vector3(r + SkinWidth));
        Host.Physics.QuerySolids(box, this, _nearby);
        bool moved = false;
        foreach (var c in _nearby)
        {
            (a, b, r) = WorldSegment;
            // Closest points between the capsule's segment and the shape, refined twice.
            var onSeg = Geometry.ClosestOnSegment(a, b, c.Bounds.Center);
            var onShape = c.ClosestPoint(onSeg);
            onSeg = Geometry.ClosestOnSegment(a, b, onShape);
            onShape = c.ClosestPoint(onSeg);
            onSeg = Geometry.ClosestOnSegment(a, b, onShape);
            var d = onSeg - onShape;
            float dist = d.Length();
            Vector3 n;
            float push;
            if (dist < 1e-6f)
            {
                // The segment itself is inside the shape (something moved into the capsule): climb it only when
                // it is no taller than a step, else leave sideways by the shorter way out, so a car driven into
                // the player pushes them aside instead of lifting them onto its roof.
                var cb = c.Bounds;
                var centre = (a + b) * 0.5f;
                float lift = cb.Max.Y - (MathF.Min(a.Y, b.Y) - r);
                if (lift <= r)
                {
                    n = Vector3.UnitY;
                    push = lift;
                }
                else
                {
                    float outX = centre.X >= cb.Center.X ? cb.Max.X - centre.X : centre.X - cb.Min.X;
                    float outZ = centre.Z >= cb.Center.Z ? cb.Max.Z - centre.Z : centre.Z - cb.Min.Z;
                    n = outX <= outZ
                        ? new Vector3(centre.X >= cb.Center.X ? 1 : -1, 0, 0)
                        : new Vector3(0, 0, centre.Z >= cb.Center.Z ? 1 : -1);
                    push = MathF.Min(outX, outZ) + r;
                }
            }
            else
            {
                if (dist >= r) continue;
                n = d / dist;
                push = r - dist;
            }
            Transform.Position += n * (push + 1e-4f);
            moved = true;
            if (n.Y >= groundCos) IsGrounded = true;
            // Slide: drop the part of the remaining step that points into the surface.
            float into = Vector3.Dot(delta, n);
            if (into < 0f) delta -= n * into;
        }
        return moved;
    }
}
