namespace Checkpoint.Host;

/// <summary>What a part of a posed model does. Each part turns about its own origin, so a leg's origin is its hip.</summary>
public enum PoseRole
{
    /// <summary>Swings about its local X while the model walks.</summary>
    LegLeft,
    /// <summary>As the left leg, half a step later.</summary>
    LegRight,
    /// <summary>Swings about its local X while the model walks, against the left leg.</summary>
    ArmLeft,
    /// <summary>Swings about its local X while the model walks, against the right leg.</summary>
    ArmRight,
    /// <summary>Dips about its local X while the model sniffs; nods while it barks.</summary>
    Head,
    /// <summary>Bobs up and down while the model barks; tips back about the rig's <see cref="PoseRig.SitPivot"/> while it sits.</summary>
    Body,
    /// <summary>Wags about its local Y while the model walks or barks.</summary>
    Tail,
    /// <summary>Swings about its local Y by its part's swing angle as the rig's open state plays, back as the close state plays.</summary>
    Door,
    /// <summary>Rolls about its local X while the path follower carrying the model moves.</summary>
    Wheel,
    /// <summary>A hind leg: swings as the left leg while the model walks; while it sits, goes down with the body and folds forward.</summary>
    HindLegLeft,
    /// <summary>As the left hind leg, half a step later.</summary>
    HindLegRight,
    /// <summary>A hind leg below the knee, a child of its leg: folds back under the thigh while the model sits.</summary>
    Hock,
}

/// <summary>A posed part: its object, its role, and for a door the angle it opens to in degrees (negative swings the other way).</summary>
public readonly record struct PosePart(SceneObject Part, PoseRole Role, float Swing);

/// <summary>
/// The parts of a model the window poses from its animator, by role, with the animator bools and states
/// that drive them. Scene builders fill it in; the names are the animator's own, each optional. Posing
/// never moves the game's transforms: the window draws posed parts through an extra matrix, so physics
/// and game logic see exactly what a headless run sees. A model without a rig is drawn as it stands.
/// </summary>
public sealed class PoseRig : Component
{
    private readonly List<PosePart> _parts = new();

    /// <summary>Where the bools and states are read; the animator on the rig's object when unset.</summary>
    public Animator? Animator { get; set; }
    /// <summary>The bool that makes the model walk. A moving path follower on the object or above it makes it walk too.</summary>
    public string? WalkBool { get; set; }
    /// <summary>The bool under which the head dips to sniff.</summary>
    public string? SniffBool { get; set; }
    /// <summary>The bool under which the model barks (head, body and tail).</summary>
    public string? BarkBool { get; set; }
    /// <summary>The bool under which the model sits (its body tipped back and lowered).</summary>
    public string? SitBool { get; set; }
    /// <summary>
    /// Where the body turns when the model sits, in the body part's own space (its origin when unset). The head, the
    /// tail and the hind legs, which hang beside the body, go with it.
    /// </summary>
    public System.Numerics.Vector3 SitPivot { get; set; }
    /// <summary>The state in which the doors open over its first pass (normalized time 0..1) and then stay open.</summary>
    public string? OpenState { get; set; }
    /// <summary>The state in which the doors close over its first pass. In any other state they are shut.</summary>
    public string? CloseState { get; set; }
    /// <summary>Radius the wheels roll with, in metres.</summary>
    public float WheelRadius { get; set; } = 0.35f;

    public IReadOnlyList<PosePart> Parts => _parts;

    /// <summary>Adds a part; <paramref name="swing"/> is a door's opening angle and means nothing for other roles.</summary>
    public PoseRig Add(PoseRole role, SceneObject part, float swing = 90f)
    {
        _parts.Add(new PosePart(part, role, swing));
        return this;
    }

    /// <summary>The animator the rig reads.</summary>
    public Animator? Source => Animator ?? GetComponent<Animator>();

    /// <summary>The follower that carries the model, on its object or above it.</summary>
    public PathFollower? Follower => GetComponent<PathFollower>() ?? GetComponentInParent<PathFollower>();

    public bool IsWalking => Bool(WalkBool) || Follower is { IsMoving: true };
    public bool IsSniffing => Bool(SniffBool);
    public bool IsBarking => Bool(BarkBool);
    public bool IsSitting => Bool(SitBool);

    /// <summary>How far open the doors are: 0 shut .. 1 open, eased.</summary>
    public float DoorOpening
    {
        get
        {
            var a = Source;
            return a == null ? 0f : DoorOpeningIn(a.CurrentStateName, a.NormalizedTime);
        }
    }

    /// <summary>How far open the doors are in <paramref name="state"/> at <paramref name="normalizedTime"/>.</summary>
    public float DoorOpeningIn(string state, float normalizedTime)
    {
        float t = Math.Clamp(normalizedTime, 0f, 1f);
        if (OpenState != null && state == OpenState) return Smooth(t);
        if (CloseState != null && state == CloseState) return 1f - Smooth(t);
        return 0f;
    }

    private bool Bool(string? name) => name != null && Source is { } a && a.GetBool(name);

    private static float Smooth(float t) => t * t * (3f - 2f * t);
}
