using System.Numerics;
using Checkpoint.Host;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Checkpoint.Desktop;

/// <summary>
/// One submesh as its own vertex list (only the vertices its triangles use) and triangle indices, every
/// triangle wound so that its front faces GL's front.
/// </summary>
internal sealed class SubmeshData
{
    public Vector3[] Positions = Array.Empty<Vector3>();
    public Vector3[] Normals = Array.Empty<Vector3>();
    /// <summary>Per-vertex colours of the mesh, or null for white.</summary>
    public Host.Color[]? Colors;
    public int[] Indices = Array.Empty<int>();
    public RlMesh? Gpu;
    public int Count => Positions.Length;
}

/// <summary>What the renderer keeps of one host mesh at one version.</summary>
internal sealed class MeshData
{
    public int Version;
    public SubmeshData[] Submeshes = Array.Empty<SubmeshData>();
    /// <summary>Every triangle once, with smooth normals, uploaded for the outline passes on first use.</summary>
    public RlMesh? OutlineGpu;
    public long LastUsedFrame;
}

/// <summary>
/// Host meshes expanded once per version; GPU copies made on first use and freed when the mesh changes or
/// is no longer drawn after a scene switch.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    private readonly Dictionary<Host.Mesh, MeshData> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Host.Mesh, MeshData> _scratch = new(ReferenceEqualityComparer.Instance);
    public long Frame;
    public int Uploads { get; private set; }

    public MeshData Get(Host.Mesh mesh)
    {
        if (_entries.TryGetValue(mesh, out var data) && data.Version == mesh.Version)
        {
            data.LastUsedFrame = Frame;
            return data;
        }
        if (data != null) Free(data);
        data = Expand(mesh);
        data.LastUsedFrame = Frame;
        _entries[mesh] = data;
        return data;
    }

    public RlMesh SubmeshGpu(SubmeshData s)
    {
        if (s.Gpu is { } m) return m;
        var n = s.Indices.Length;
        var pos = new Vector3[n]; var nrm = new Vector3[n];
        var col = s.Colors == null ? null : new Host.Color[n];
        for (int i = 0; i < n; i++)
        {
            int v = s.Indices[i];
            pos[i] = s.Positions[v]; nrm[i] = s.Normals[v];
            if (col != null) col[i] = s.Colors![v];
        }
        var gpu = Upload(pos, nrm, col, null);
        s.Gpu = gpu;
        return gpu;
    }

    /// <summary>The whole mesh with its smooth normals (UV channel 3, else the normals) in the tangent slot.</summary>
    public RlMesh OutlineGpu(Host.Mesh mesh, MeshData data)
    {
        if (data.OutlineGpu is { } m) return m;
        var tris = OutlineTriangles(mesh);
        var verts = mesh.Vertices;
        var normals = mesh.Normals;
        var smooth = mesh.GetUVs(3);
        var pos = new Vector3[tris.Length];
        var sn = new Vector3[tris.Length];
        int n = 0;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                int v = tris[i + k];
                if ((uint)v >= (uint)verts.Length) { n -= k; goto nextTriangle; }
                pos[n] = verts[v];
                sn[n] = smooth != null && v < smooth.Length ? smooth[v] : v < normals.Length ? normals[v] : Vector3.Zero;
                n++;
            }
        nextTriangle:;
        }
        Array.Resize(ref pos, n);
        Array.Resize(ref sn, n);
        var gpu = Upload(pos, null, null, sn);
        data.OutlineGpu = gpu;
        return gpu;
    }

    /// <summary>
    /// The triangles an outline covers: a trailing submesh that already holds every triangle (added for
    /// outlines of multi-material meshes) stands for the whole mesh; otherwise all submeshes together.
    /// </summary>
    public static int[] OutlineTriangles(Host.Mesh mesh)
    {
        int count = mesh.SubMeshCount;
        if (count > 1)
        {
            int others = 0;
            for (int i = 0; i < count - 1; i++) others += mesh.GetTriangles(i).Length;
            var last = mesh.GetTriangles(count - 1);
            if (last.Length == others && others > 0) return last;
        }
        return mesh.Triangles;
    }

    /// <summary>After a scene switch: frees meshes not drawn in the frame just finished.</summary>
    public void DropUnused()
    {
        _scratch.Clear();
        foreach (var kv in _entries)
        {
            if (kv.Value.LastUsedFrame >= Frame) _scratch[kv.Key] = kv.Value;
            else Free(kv.Value);
        }
        _entries.Clear();
        foreach (var kv in _scratch) _entries[kv.Key] = kv.Value;
    }

    public void Dispose()
    {
        foreach (var d in _entries.Values) Free(d);
        _entries.Clear();
    }

    private static MeshData Expand(Host.Mesh mesh)
    {
        var verts = mesh.Vertices;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        var data = new MeshData { Version = mesh.Version, Submeshes = new SubmeshData[mesh.SubMeshCount] };
        var remap = new int[verts.Length];
        var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var col = new List<Host.Color>(); var idx = new List<int>();
        for (int s = 0; s < data.Submeshes.Length; s++)
        {
            Array.Fill(remap, -1);
            pos.Clear(); nrm.Clear(); col.Clear(); idx.Clear();
            var tris = mesh.GetTriangles(s);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                if ((uint)a >= (uint)verts.Length || (uint)b >= (uint)verts.Length || (uint)c >= (uint)verts.Length) continue;
                var face = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
                // Builders wind triangles either way; the normals say which side is the front. Every
                // triangle is turned so its front faces GL's front (counter-clockwise in eye space),
                // which lets back faces be culled.
                if (a < normals.Length && b < normals.Length && c < normals.Length
                    && Vector3.Dot(face, normals[a] + normals[b] + normals[c]) > 0f)
                {
                    (b, c) = (c, b);
                    face = -face;
                }
                var fallback = face.LengthSquared() > 0 ? -Vector3.Normalize(face) : Vector3.UnitY;
                foreach (var v in (ReadOnlySpan<int>)[a, b, c])
                {
                    if (remap[v] < 0)
                    {
                        remap[v] = pos.Count;
                        pos.Add(verts[v]);
                        nrm.Add(v < normals.Length ? normals[v] : fallback);
                        if (colors != null) col.Add(v < colors.Length ? colors[v] : Host.Color.White);
                    }
                    idx.Add(remap[v]);
                }
            }
            data.Submeshes[s] = new SubmeshData
            {
                Positions = pos.ToArray(), Normals = nrm.ToArray(), Colors = colors == null ? null : col.ToArray(), Indices = idx.ToArray(),
            };
        }
        return data;
    }

    private unsafe RlMesh Upload(Vector3[] pos, Vector3[]? normals, Host.Color[]? colors, Vector3[]? tangents)
    {
        Uploads++;
        var m = new RlMesh(pos.Length, pos.Length / 3);
        m.AllocVertices();
        var vp = m.VerticesAs<Vector3>();
        pos.CopyTo(vp);
        if (normals != null)
        {
            m.AllocNormals();
            normals.CopyTo(m.NormalsAs<Vector3>());
        }
        if (colors != null)
        {
            m.AllocColors();
            var cp = m.ColorsAs<RlColor>();
            for (int i = 0; i < colors.Length; i++) cp[i] = Convert(colors[i]);
        }
        if (tangents != null)
        {
            m.AllocTangents();
            var tp = m.TangentsAs<Vector4>();
            for (int i = 0; i < tangents.Length; i++) tp[i] = new Vector4(tangents[i], 0f);
        }
        Raylib_cs.Raylib.UploadMesh(ref m, false);
        return m;
    }

    private static void Free(MeshData d)
    {
        foreach (var s in d.Submeshes)
            if (s.Gpu is { } g) { Raylib_cs.Raylib.UnloadMesh(g); s.Gpu = null; }
        if (d.OutlineGpu is { } o) { Raylib_cs.Raylib.UnloadMesh(o); d.OutlineGpu = null; }
    }

    public static RlColor Convert(Host.Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));
}
