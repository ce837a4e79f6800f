using System.Numerics;

namespace Checkpoint.Host;

/// <summary>Small exact tests used by the colliders.</summary>
public static class Geometry
{
    /// <summary>Nearest non-negative hit distance of a unit-direction ray with a sphere (0 when starting inside).</summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        t = 0f;
        var m = o - c;
        float b = Vector3.Dot(m, d);
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0f) return true; // inside
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        return t >= 0f;
    }

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Ray against a capsule (segment a..b, radius r): the cylinder body, then the end spheres.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t)
    {
        t = float.MaxValue;
        bool any = false;
        var ab = b - a;
        float abLen2 = ab.LengthSquared();
        if (abLen2 > 1e-12f)
        {
            var ao = o - a;
            float abd = Vector3.Dot(ab, d), abao = Vector3.Dot(ab, ao);
            float A = abLen2 - abd * abd;
            float B = abLen2 * Vector3.Dot(ao, d) - abao * abd;
            float C = abLen2 * Vector3.Dot(ao, ao) - abao * abao - r * r * abLen2;
            if (C <= 0f)
            {
                // Origin inside the infinite cylinder: inside the capsule if within the segment's span or the caps.
                float s = abao / abLen2;
                if (s >= 0f && s <= 1f) { t = 0f; return true; }
            }
            else if (A > 1e-12f)
            {
                float disc = B * B - A * C;
                if (disc >= 0f)
                {
                    float tc = (-B - MathF.Sqrt(disc)) / A;
                    float s = (abao + tc * abd) / abLen2;
                    if (tc >= 0f && s >= 0f && s <= 1f) { t = tc; any = true; }
                }
            }
        }
        if (RaySphere(o, d, a, r, out float ta) && ta < t) { t = ta; any = true; }
        if (RaySphere(o, d, b, r, out float tb) && tb < t) { t = tb; any = true; }
        return any;
    }
}
