/*
 * Turns the pointers held down into a move vector, a look movement and a jump flag, and draws the
 * controls. Update runs once a frame: it clears the results, gives each new pointer a role by
 * where it landed, and applies the roles of those still down. A role lasts until the pointer
 * lifts, so a drag may leave its control. Draw shows the state the last Update left.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Checkpoint.Desktop;

/// <summary>
/// On-screen controls shown with the "TouchControls" canvas: a move stick at the bottom left, a look pad at
/// the bottom right and a jump button. Fingers and the mouse (dragging while the cursor is free) work alike.
/// Positions are in the 1280x720 reference frame.
/// </summary>
internal sealed class TouchControls
{
    /// <summary>
    /// None also marks a pointer that began on the interface or on no control; it stays ignored
    /// until lifted.
    /// </summary>
    private enum Role { None, Stick, Look, Jump }

    public static readonly Vector2 StickCentre = new(170, 560);
    public const float StickRadius = 95f;
    public static readonly Vector2 JumpCentre = new(1150, 600);
    public const float JumpRadius = 58f;
    public static readonly Rectangle LookPad = new(760, 300, 500, 400);

    /// <summary>
    /// Role and last position of each pointer that was down at the last Update.
    /// </summary>
    private readonly Dictionary<int, (Role Role, Vector2 Last)> _pointers = new();

    /// <summary>
    /// At most 1 long, with Y positive when the stick is pushed up.
    /// </summary>
    public Vector2 Move { get; private set; }
    /// <summary>Look movement this frame in reference pixels.</summary>
    public Vector2 LookDelta { get; private set; }
    /// <summary>
    /// True for as long as a finger holds the button, not only on the press.
    /// </summary>
    public bool Jump { get; private set; }
    private Vector2 _knob;

    /// <summary>Reads the pointers (reference coordinates, by id) that are down this frame.</summary>
    public void Update(IReadOnlyList<(int Id, Vector2 Reference)> down, Func<Vector2, bool> startsOnUi)
    {
        Move = Vector2.Zero; LookDelta = Vector2.Zero; Jump = false;
        var seen = new HashSet<int>();
        foreach (var (id, p) in down)
        {
            seen.Add(id);
            if (!_pointers.TryGetValue(id, out var state))
            {
                var role = Role.None;
                if (!startsOnUi(p))
                {
                    // Tested before the look pad, because the button lies wholly inside it.
                    if (Vector2.Distance(p, JumpCentre) <= JumpRadius) role = Role.Jump;
                    else if (Vector2.Distance(p, StickCentre) <= StickRadius * 1.4f) role = Role.Stick;
                    else if (p.X >= LookPad.X && p.X <= LookPad.X + LookPad.Width && p.Y >= LookPad.Y && p.Y <= LookPad.Y + LookPad.Height) role = Role.Look;
                }
                // The last position starts at the landing point, so a first touch turns nothing.
                state = (role, p);
            }
            switch (state.Role)
            {
                case Role.Stick:
                    var d = (p - StickCentre) / StickRadius;
                    if (d.Length() > 1f) d = Vector2.Normalize(d);
                    // Reference Y grows downwards, so it is flipped here: a finger at (170, 465)
                    // gives (0, 1). The knob keeps the unflipped direction for drawing.
                    Move = new Vector2(d.X, -d.Y);
                    _knob = d;
                    break;
                case Role.Look: LookDelta += p - state.Last; break;
                case Role.Jump: Jump = true; break;
            }
            _pointers[id] = (state.Role, p);
        }
        // Lifted pointers are forgotten, so an id used again gets a new role.
        foreach (var id in _pointers.Keys.ToList()) if (!seen.Contains(id)) _pointers.Remove(id);
        if (Move == Vector2.Zero) _knob = Vector2.Zero;
    }

    /// <summary>
    /// Drops the roles too: a finger still down is treated as a new touch at the next Update.
    /// </summary>
    public void Reset()
    {
        _pointers.Clear();
        Move = Vector2.Zero; LookDelta = Vector2.Zero; Jump = false; _knob = Vector2.Zero;
    }

    public void Draw(UiPainter ui)
    {
        float s = ui.Scale;
        var c = ui.ToScreen(StickCentre);
        Raylib.DrawCircleV(c, StickRadius * s, new RlColor(255, 255, 255, 45));
        Raylib.DrawRing(c, StickRadius * s - 3 * s, StickRadius * s, 0, 360, 32, new RlColor(255, 255, 255, 110));
        // A full push moves the knob 0.6 of the radius, 57 reference pixels.
        Raylib.DrawCircleV(c + _knob * StickRadius * s * 0.6f, StickRadius * s * 0.42f, new RlColor(255, 255, 255, 150));

        var pad = ui.ToScreen(new Vector2(LookPad.X, LookPad.Y));
        var padRect = new Rectangle(pad.X, pad.Y, LookPad.Width * s, LookPad.Height * s);
        Raylib.DrawRectangleRoundedLinesEx(padRect, 0.08f, 8, Math.Max(1f, 2f * s), new RlColor(255, 255, 255, 60));

        var j = ui.ToScreen(JumpCentre);
        Raylib.DrawCircleV(j, JumpRadius * s, new RlColor((byte)255, (byte)255, (byte)255, Jump ? (byte)160 : (byte)80));
        Icons.Tri(j + new Vector2(-18, 10) * s, j + new Vector2(18, 10) * s, j + new Vector2(0, -16) * s, new RlColor(30, 30, 30, 200));
    }
}
