/*
 * Builds meshes for primitive shapes and joins existing ones. Each shape method fills parallel
 * lists of positions, normals and UVs plus a list of triangle indices, then hands them to Build,
 * which turns them into a Mesh. An index is a position in the vertex list, so whoever adds a
 * vertex must add its normal and UV in the same step. PlanarUvs stands apart: it only computes a
 * UV array from given positions and normals. No state is kept between calls.
 */
using System.Numerics;

namespace Checkpoint.Host;

/// <summary>Primitive meshes for scenes built in code. Each call makes a new mesh; share the result between objects.</summary>
public static class MeshFactory
{
    /// <summary>An axis-aligned box centred on the origin, 24 vertices with flat normals and UVs.</summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        // Multiplying a unit axis by the half size keeps only that axis's extent: size (2, 4, 6)
        // gives h = (1, 2, 3), so the +X face is centred at (1, 0, 0).
        var h = size * 0.5f;
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var uvs = new List<Vector2>(); var tris = new List<int>();
        // Appends one face with four vertices of its own, because corners shared between faces
        // could not carry a flat normal for each. The index order relies on u cross v being n,
        // which holds for the six calls below; keep it when changing a direction.
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            int b = verts.Count;
            var c = n * h;
            var uu = u * h; var vv = v * h;
            verts.Add(c - uu - vv); verts.Add(c + uu - vv); verts.Add(c + uu + vv); verts.Add(c - uu + vv);
            for (int i = 0; i < 4; i++) norms.Add(n);
            // In metres along the face, so a surface's texture keeps its scale on boxes of any size.
            float su = Vector3.Dot(Vector3.Abs(u), size), sv = Vector3.Dot(Vector3.Abs(v), size);
            // For size (2, 4, 6) the +X face has u along -Z and v along Y, so its UVs run to (6,
            // 4). The Abs above keeps them positive when an axis points the negative way.
            uvs.Add(new(0, 0)); uvs.Add(new(su, 0)); uvs.Add(new(su, sv)); uvs.Add(new(0, sv));
            tris.AddRange(new[] { b, b + 2, b + 1, b, b + 3, b + 2 });
        }
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        return Build(name, verts, norms, uvs, tris);
    }

    public static Mesh Box(float x, float y, float z, string name = "Box") => Box(new Vector3(x, y, z), name);

    /// <summary>A cylinder along Y centred on the origin, with caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 16, string name = "Cylinder")
    {
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var uvs = new List<Vector2>(); var tris = new List<int>();
        float hy = height * 0.5f;
        // The loop includes i == segments, which repeats the first column's position so that u can
        // end at 1 there instead of wrapping back to 0. 16 segments give 17 columns and 34
        // vertices.
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var n = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            verts.Add(n * radius + new Vector3(0, -hy, 0)); norms.Add(n); uvs.Add(new((float)i / segments, 0));
            verts.Add(n * radius + new Vector3(0, hy, 0)); norms.Add(n); uvs.Add(new((float)i / segments, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            // Each column added a bottom and then a top vertex, so column i starts at i * 2. For i
            // = 3 the quad uses 6 and 7 from this column and 8 and 9 from the next.
            int b = i * 2;
            tris.AddRange(new[] { b, b + 1, b + 3, b, b + 3, b + 2 });
        }
        // The caps get their own vertices, since the side's normals point outwards and these must
        // point along Y.
        foreach (var sign in new[] { 1f, -1f })
        {
            // Taken before the centre vertex is added, so rim vertex i is at centre + 1 + i.
            int centre = verts.Count;
            verts.Add(new Vector3(0, hy * sign, 0)); norms.Add(new Vector3(0, sign, 0)); uvs.Add(new(0.5f, 0.5f));
            for (int i = 0; i <= segments; i++)
            {
                float a = i * MathF.Tau / segments;
                verts.Add(new Vector3(MathF.Sin(a) * radius, hy * sign, MathF.Cos(a) * radius));
                norms.Add(new Vector3(0, sign, 0));
                // Maps the rim to a circle of radius 0.5 around (0.5, 0.5), so a cap spans the
                // texture once whatever its radius.
                uvs.Add(new(0.5f + MathF.Sin(a) * 0.5f, 0.5f + MathF.Cos(a) * 0.5f));
            }
            for (int i = 0; i < segments; i++)
            {
                if (sign > 0) tris.AddRange(new[] { centre, centre + 1 + i, centre + 2 + i });
                else tris.AddRange(new[] { centre, centre + 2 + i, centre + 1 + i });
            }
        }
        return Build(name, verts, norms, uvs, tris);
    }

    /// <summary>A UV sphere centred on the origin.</summary>
    public static Mesh Sphere(float radius, int rings = 10, int segments = 16, string name = "Sphere")
    {
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var uvs = new List<Vector2>(); var tris = new List<int>();
        // Rows run from the top pole (v = 0) to the bottom one (v = 1). Each pole is a full row of
        // vertices at practically one point, differing in u. The defaults give 11 rows of 17, or
        // 187 vertices.
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                verts.Add(n * radius); norms.Add(n); uvs.Add(new((float)s / segments, (float)r / rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // a is a vertex in this row and b the one below it. With 16 segments, r = 1 and s
                // = 2 give a = 19 and b = 36.
                int a = r * row + s, b = a + row;
                tris.AddRange(new[] { a, a + 1, b + 1, a, b + 1, b });
            }
        return Build(name, verts, norms, uvs, tris);
    }

    /// <summary>A flat quad on the XZ plane facing up, centred on the origin.</summary>
    public static Mesh Plane(float width, float depth, string name = "Plane")
    {
        float hx = width * 0.5f, hz = depth * 0.5f;
        var verts = new List<Vector3> { new(-hx, 0, -hz), new(hx, 0, -hz), new(hx, 0, hz), new(-hx, 0, hz) };
        var norms = new List<Vector3> { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY };
        // UVs follow the plane's size, as on a box, so a larger plane repeats the texture rather
        // than stretching it.
        var uvs = new List<Vector2> { new(0, 0), new(width, 0), new(width, depth), new(0, depth) };
        return Build(name, verts, norms, uvs, new List<int> { 0, 2, 1, 0, 3, 2 });
    }

    /// <summary>
    /// Box-projected UVs in metres: each vertex takes the two coordinates across its normal's main axis, so a
    /// surface's texture keeps one scale on every face of any shape.
    /// </summary>
    public static Vector2[] PlanarUvs(IReadOnlyList<Vector3> vertices, IReadOnlyList<Vector3> normals)
    {
        var uv = new Vector2[vertices.Count];
        for (int i = 0; i < uv.Length; i++)
        {
            var v = vertices[i];
            // A vertex without a normal is treated as facing up and so takes (X, Z).
            var a = i < normals.Count ? Vector3.Abs(normals[i]) : Vector3.UnitY;
            // Ties go to X first, then Y: a normal of (1, 1, 0) takes (Z, Y). Signs are ignored,
            // so opposite faces project alike.
            uv[i] = a.X >= a.Y && a.X >= a.Z ? new Vector2(v.Z, v.Y)
                : a.Y >= a.Z ? new Vector2(v.X, v.Z) : new Vector2(v.X, v.Y);
        }
        return uv;
    }

    /// <summary>Several meshes, each moved by a matrix, joined into one mesh with one submesh.</summary>
    public static Mesh Combine(IEnumerable<(Mesh Mesh, Matrix4x4 Transform)> parts, string name = "Combined")
    {
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var uvs = new List<Vector2>(); var tris = new List<int>();
        var colors = new List<Color>();
        bool anyColor = false;
        foreach (var (mesh, m) in parts)
        {
            // Offset for this mesh's indices: after a 24-vertex box, index 0 of the next mesh
            // becomes 24.
            int b = verts.Count;
            var src = mesh.Vertices; var sn = mesh.Normals; var suv = mesh.GetUVs(0); var sc = mesh.Colors;
            anyColor |= sc != null;
            for (int i = 0; i < src.Length; i++)
            {
                verts.Add(Vector3.Transform(src[i], m));
                // TransformNormal leaves out the matrix's translation, and Normalize restores unit
                // length after scaling.
                norms.Add(i < sn.Length ? Vector3.Normalize(Vector3.TransformNormal(sn[i], m)) : Vector3.UnitY);
                uvs.Add(suv != null && i < suv.Length ? new Vector2(suv[i].X, suv[i].Y) : Vector2.Zero);
                // White is stored even for meshes without colours, so the list stays in step with
                // the vertices if another part does have them.
                colors.Add(sc != null && i < sc.Length ? sc[i] : Color.White);
            }
            foreach (var t in mesh.Triangles) tris.Add(b + t);
        }
        var result = Build(name, verts, norms, uvs, tris);
        // Colours are assigned only if some part had them; otherwise the collected whites are
        // dropped.
        if (anyColor) result.Colors = colors.ToArray();
        return result;
    }

    private static Mesh Build(string name, List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> t)
    {
        var mesh = new Mesh(name) { Vertices = v.ToArray(), Normals = n.ToArray() };
        mesh.SetUVs(0, uv.ToArray());
        mesh.Triangles = t.ToArray();
        return mesh;
    }
}
