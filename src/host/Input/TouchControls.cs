using System.Numerics;

namespace Checkpoint.Host;

/// <summary>
/// The on-screen controls of a touch player: a move stick at the bottom left, a look pad at the bottom right
/// and a jump button, in the 1280x720 reference frame. They work while the scene's touch-controls canvas is
/// shown; a finger (or the mouse while the cursor is free) that goes down on one of them drives it until it
/// lifts, and one that goes down on an interface element is the interface's.
/// </summary>
public sealed class TouchControls
{
    private enum Role { None, Stick, Look, Jump }

    public static readonly Vector2 StickCentre = new(170, 560);
    public const float StickRadius = 95f;
    public static readonly Vector2 JumpCentre = new(1150, 600);
    public const float JumpRadius = 58f;
    /// <summary>x, y, width, height of the look pad.</summary>
    public static readonly (float X, float Y, float W, float H) LookPad = (760, 300, 500, 400);
    /// <summary>Pointer id of the mouse standing in for a finger.</summary>
    public const int MousePointerId = -1;

    private readonly Dictionary<int, (Role Role, Vector2 Last)> _pointers = new();
    private readonly List<int> _gone = new();
    private bool _jumpBefore;

    /// <summary>The stick's tilt, -1..1, up positive.</summary>
    public Vector2 Move { get; private set; }
    /// <summary>Look movement this frame in reference pixels.</summary>
    public Vector2 LookDelta { get; private set; }
    public bool Jump { get; private set; }
    public bool JumpPressed { get; private set; }
    /// <summary>The stick knob's offset from the centre, as a fraction of the radius (for drawing).</summary>
    public Vector2 Knob { get; private set; }
    /// <summary>The controls are drawn and take fingers this frame.</summary>
    public bool Shown { get; private set; }

    /// <summary>Reads the pointers that are down this frame; <paramref name="startsOnUi"/> tells whether a new one came down on the interface.</summary>
    internal void Update(bool shown, IReadOnlyList<TouchPoint> down, Func<Vector2, bool> startsOnUi)
    {
        Shown = shown;
        Move = Vector2.Zero; LookDelta = Vector2.Zero; Jump = false;
        if (!shown) { Reset(); return; }
        for (int i = 0; i < down.Count; i++)
        {
            var (id, p) = down[i];
            if (!_pointers.TryGetValue(id, out var state))
            {
                var role = Role.None;
                if (!startsOnUi(p))
                {
                    if (Vector2.Distance(p, JumpCentre) <= JumpRadius) role = Role.Jump;
                    else if (Vector2.Distance(p, StickCentre) <= StickRadius * 1.4f) role = Role.Stick;
                    else if (p.X >= LookPad.X && p.X <= LookPad.X + LookPad.W && p.Y >= LookPad.Y && p.Y <= LookPad.Y + LookPad.H) role = Role.Look;
                }
                state = (role, p);
            }
            switch (state.Role)
            {
                case Role.Stick:
                    var d = (p - StickCentre) / StickRadius;
                    if (d.Length() > 1f) d = Vector2.Normalize(d);
                    Move = new Vector2(d.X, -d.Y);
                    Knob = d;
                    break;
                case Role.Look: LookDelta += p - state.Last; break;
                case Role.Jump: Jump = true; break;
            }
            _pointers[id] = (state.Role, p);
        }
        _gone.Clear();
        foreach (var id in _pointers.Keys)
        {
            bool still = false;
            for (int i = 0; i < down.Count; i++) if (down[i].Id == id) { still = true; break; }
            if (!still) _gone.Add(id);
        }
        foreach (var id in _gone) _pointers.Remove(id);
        if (Move == Vector2.Zero) Knob = Vector2.Zero;
        JumpPressed = Jump && !_jumpBefore;
        _jumpBefore = Jump;
    }

    public void Reset()
    {
        _pointers.Clear();
        Move = Vector2.Zero; LookDelta = Vector2.Zero; Jump = false; JumpPressed = false; Knob = Vector2.Zero;
        _jumpBefore = false;
    }
}
