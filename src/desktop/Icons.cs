/*
 * Draws a named icon from filled shapes, keeping nothing between calls. Draw first derives a side
 * s, a centre o and a stroke width t from the rectangle, then one switch case lays out the shapes.
 * Points go through P, a grid in which -1 to 1 spans s and y points down, while lengths are
 * fractions of s, so 0.5 of s is one grid unit. Triangles go through Tri, which settles their
 * winding, and Star builds its fan from them. Later shapes cover earlier ones, so the order within
 * a case matters.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Checkpoint.Desktop;

/// <summary>The UI's icons, drawn from primitives into a square centred in the element.</summary>
internal static class Icons
{
    public static void Draw(string name, Rectangle r, RlColor c)
    {
        // The shorter side decides the size: a 100 by 50 element gives s = 31, so P(1, 0) lies
        // 15.5 pixels right of the centre.
        float s = MathF.Min(r.Width, r.Height) * 0.62f;
        // An element with no or negative size ends here, before any shape gets a useless length.
        if (s <= 1f) return;
        var o = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        // The floor of 2 pixels takes over once s is below about 15.4, so strokes do not thin out
        // in small icons.
        float t = Math.Max(2f, s * 0.13f);
        Vector2 P(float x, float y) => o + new Vector2(x, y) * (s * 0.5f);
        switch (name)
        {
            case "lock":
            {
                float rOut = s * 0.3f, rIn = rOut - t;
                // Angles run clockwise on screen because y points down, so 180 to 360 is the upper
                // half of the ring. The legs go down 0.12 of s from its centre and end 0.02 of s
                // inside the body, which hides the joint.
                var top = P(0, -0.3f);
                Raylib.DrawRing(top, rIn, rOut, 180f, 360f, 16, c);
                Raylib.DrawRectangleV(new Vector2(top.X - rOut, top.Y), new Vector2(t, s * 0.12f), c);
                Raylib.DrawRectangleV(new Vector2(top.X + rIn, top.Y), new Vector2(t, s * 0.12f), c);
                Raylib.DrawRectangleRounded(new Rectangle(P(-0.6f, -0.1f), s * 0.6f, s * 0.5f), 0.2f, 6, c);
                break;
            }
            case "check":
                Raylib.DrawLineEx(P(-0.7f, 0f), P(-0.2f, 0.5f), t * 1.3f, c);
                Raylib.DrawLineEx(P(-0.2f, 0.5f), P(0.75f, -0.55f), t * 1.3f, c);
                // Rounds the elbow: the radius is half the width of the two strokes, which would
                // otherwise leave a notch where their square ends meet.
                Raylib.DrawCircleV(P(-0.2f, 0.5f), t * 0.65f, c);
                break;
            case "cross":
            case "close":
                Raylib.DrawLineEx(P(-0.6f, -0.6f), P(0.6f, 0.6f), t * 1.3f, c);
                Raylib.DrawLineEx(P(-0.6f, 0.6f), P(0.6f, -0.6f), t * 1.3f, c);
                break;
            case "star":
                Star(o, s * 0.55f, s * 0.23f, c);
                break;
            case "play":
                Tri(P(-0.45f, -0.65f), P(-0.45f, 0.65f), P(0.65f, 0f), c);
                break;
            case "pause":
                // The height of 0.6 of s is 1.2 grid units, so the bars run from -0.6 to 0.6.
                Raylib.DrawRectangleV(P(-0.5f, -0.6f), new Vector2(s * 0.3f, s * 0.6f), c);
                Raylib.DrawRectangleV(P(0.2f, -0.6f), new Vector2(s * 0.3f, s * 0.6f), c);
                break;
            case "arrow":
                // The shaft ends at x = 0.5, inside the head that starts at 0.1, so no seam shows
                // between them.
                Raylib.DrawRectangleV(P(-0.7f, -0.15f), new Vector2(s * 0.6f, s * 0.15f), c);
                Tri(P(0.1f, -0.6f), P(0.1f, 0.6f), P(0.75f, 0f), c);
                break;
            case "arrow-down":
                Raylib.DrawRectangleV(P(-0.15f, -0.7f), new Vector2(s * 0.15f, s * 0.6f), c);
                Tri(P(0.6f, 0.1f), P(-0.6f, 0.1f), P(0f, 0.75f), c);
                break;
            case "arrow-left":
                Raylib.DrawRectangleV(P(0.1f, -0.15f), new Vector2(s * 0.6f, s * 0.15f), c);
                Tri(P(-0.1f, -0.6f), P(-0.75f, 0f), P(-0.1f, 0.6f), c);
                break;
            case "next":
                Tri(P(-0.75f, -0.55f), P(-0.75f, 0.55f), P(-0.05f, 0f), c);
                Tri(P(-0.05f, -0.55f), P(-0.05f, 0.55f), P(0.6f, 0f), c);
                Raylib.DrawRectangleV(P(0.6f, -0.55f), new Vector2(t, s * 0.55f), c);
                break;
            case "coin":
                // The coin has its own colours and takes only the alpha of c, so it still fades
                // with the caller's colour.
                Raylib.DrawCircleV(o, s * 0.5f, new RlColor((byte)240, (byte)190, (byte)40, c.A));
                Raylib.DrawRing(o, s * 0.36f, s * 0.36f + t * 0.6f, 0f, 360f, 24, new RlColor((byte)190, (byte)130, (byte)20, c.A));
                Raylib.DrawRectangleV(P(-0.08f, -0.4f), new Vector2(s * 0.08f, s * 0.4f), new RlColor((byte)190, (byte)130, (byte)20, c.A));
                break;
            case "gear":
                // Eight teeth standing on a ring.
                for (int i = 0; i < 8; i++)
                    Raylib.DrawRectanglePro(new Rectangle(o.X, o.Y, s * 0.2f, s * 0.22f), new Vector2(s * 0.1f, s * 0.5f), i * 45f, c);
                // The teeth reach from 0.28 to 0.5 of s from the centre; the ring's outer edge at
                // 0.38 covers their feet and joins them.
                Raylib.DrawRing(o, s * 0.16f, s * 0.38f, 0f, 360f, 24, c);
                break;
            case "home":
                Tri(P(-0.8f, -0.05f), P(0.8f, -0.05f), P(0f, -0.8f), c);
                // The walls start slightly above the base of the roof, so the two overlap instead
                // of just touching.
                Raylib.DrawRectangleV(P(-0.55f, -0.1f), new Vector2(s * 0.55f, s * 0.42f), c);
                break;
            case "restart":
                // The arc leaves out 0 to 60 degrees, which is the lower right of the circle.
                Raylib.DrawRing(o, s * 0.32f, s * 0.32f + t, 60f, 360f, 24, c);
                Tri(P(0.25f, -0.95f), P(0.25f, -0.05f), P(0.95f, -0.5f), c);
                break;
            case "paw":
                // The ellipse takes a whole-pixel centre, so the casts drop the fraction; the toes
                // keep theirs.
                Raylib.DrawEllipse((int)o.X, (int)(o.Y + s * 0.18f), s * 0.3f, s * 0.24f, c);
                Raylib.DrawCircleV(P(-0.62f, -0.12f), s * 0.13f, c);
                Raylib.DrawCircleV(P(-0.24f, -0.52f), s * 0.14f, c);
                Raylib.DrawCircleV(P(0.24f, -0.52f), s * 0.14f, c);
                Raylib.DrawCircleV(P(0.62f, -0.12f), s * 0.13f, c);
                break;
            case "info":
                Raylib.DrawRing(o, s * 0.5f - t, s * 0.5f, 0f, 360f, 28, c);
                Raylib.DrawCircleV(P(0f, -0.45f), t * 0.75f, c);
                Raylib.DrawRectangleV(P(-0.1f, -0.22f), new Vector2(s * 0.1f, s * 0.38f), c);
                break;
            case "search":
                Raylib.DrawRing(P(-0.15f, -0.15f), s * 0.3f - t, s * 0.3f, 0f, 360f, 24, c);
                // The handle starts about 0.57 grid units from the lens centre, just within the
                // ring's outer radius of 0.6, so it joins the rim.
                Raylib.DrawLineEx(P(0.25f, 0.25f), P(0.75f, 0.75f), t * 1.4f, c);
                break;
            case "exit":
                // A door frame with an arrow leaving it.
                Raylib.DrawRectangleLinesEx(new Rectangle(P(-0.8f, -0.8f), s * 0.55f, s * 0.8f), Math.Max(2f, t * 0.8f), c);
                Raylib.DrawRectangleV(P(-0.2f, -0.08f), new Vector2(s * 0.45f, t), c);
                Tri(P(0.25f, -0.38f), P(0.25f, 0.28f), P(0.8f, -0.05f), c);
                break;
            case "unlocked":
            {
                // An open padlock: the shackle lifted off on one side.
                float rOut = s * 0.3f, rIn = rOut - t;
                var top = P(0.35f, -0.45f);
                Raylib.DrawRing(top, rIn, rOut, 180f, 360f, 16, c);
                Raylib.DrawRectangleV(new Vector2(top.X + rIn, top.Y), new Vector2(t, s * 0.18f), c);
                Raylib.DrawRectangleRounded(new Rectangle(P(-0.6f, -0.1f), s * 0.6f, s * 0.5f), 0.2f, 6, c);
                break;
            }
            case "speaker":
            case "speaker-off":
                // A box and a cone; sound on shows two waves, sound off a cross where they would be.
                Raylib.DrawRectangleV(P(-0.8f, -0.25f), new Vector2(s * 0.22f, s * 0.25f), c);
                // The cone has four corners, so it is split into two triangles that share one
                // diagonal.
                Tri(P(-0.4f, -0.25f), P(-0.4f, 0.25f), P(0.05f, -0.7f), c);
                Tri(P(-0.4f, 0.25f), P(0.05f, 0.7f), P(0.05f, -0.7f), c);
                if (name == "speaker")
                {
                    // Zero degrees points right, so -50 to 50 opens the waves away from the cone.
                    Raylib.DrawRing(P(0.05f, 0f), s * 0.2f, s * 0.2f + t * 0.8f, -50f, 50f, 12, c);
                    Raylib.DrawRing(P(0.05f, 0f), s * 0.4f, s * 0.4f + t * 0.8f, -50f, 50f, 12, c);
                }
                else
                {
                    Raylib.DrawLineEx(P(0.3f, -0.35f), P(0.9f, 0.35f), t, c);
                    Raylib.DrawLineEx(P(0.3f, 0.35f), P(0.9f, -0.35f), t, c);
                }
                break;
            case "alert":
                Tri(P(0f, -0.85f), P(-0.85f, 0.7f), P(0.85f, 0.7f), c);
                // The mark is a fixed dark grey over the triangle, with the alpha of c so that
                // both fade together.
                Raylib.DrawRectangleV(P(-0.07f, -0.35f), new Vector2(s * 0.07f, s * 0.4f), new RlColor((byte)30, (byte)30, (byte)30, c.A));
                Raylib.DrawCircleV(P(0f, 0.45f), s * 0.05f, new RlColor((byte)30, (byte)30, (byte)30, c.A));
                break;
            default:
                // The match is exact, so a null, misspelt or differently cased name shows as a
                // small dot.
                Raylib.DrawCircleV(o, s * 0.2f, c);
                break;
        }
    }

    /// <summary>
    /// Fills a five-pointed star as ten triangles around its centre, since the outline is concave
    /// and cannot be filled as one convex shape.
    /// </summary>
    private static void Star(Vector2 o, float outer, float inner, RlColor c)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts at the top, as y points down, and steps 36 degrees: point 0 is an outer tip,
            // point 1 an inner corner at -54 degrees.
            float a = -MathF.PI / 2f + i * MathF.PI / 5f;
            float rad = i % 2 == 0 ? outer : inner;
            pts[i] = o + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad;
        }
        // The remainder joins point 9 back to point 0 and closes the outline.
        for (int i = 0; i < 10; i++) Tri(o, pts[i], pts[(i + 1) % 10], c);
    }

    /// <summary>A filled triangle whatever the order of its corners (raylib culls one winding).</summary>
    public static void Tri(Vector2 a, Vector2 b, Vector2 c, RlColor col)
    {
        // Twice the signed area. With y down, a positive value means clockwise on screen: (0,0),
        // (1,0), (0,1) gives 1, so b and c are swapped to get the counter-clockwise order raylib
        // draws.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) (b, c) = (c, b);
        Raylib.DrawTriangle(a, b, c, col);
    }
}
