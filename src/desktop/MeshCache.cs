using System.Numerics;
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
    /// <summary>The mesh's first UV channel (in metres for the site's meshes), or null when it has none.</summary>
    public Vector2[]? Uvs;
    public int[] Indices = Array.Empty<int>();
    public RlMesh? Gpu;
    public int Count => Positions.Length;
}

/// <summary>What the renderer keeps of one host mesh at one version.</summary>
internal sealed class MeshData
{
    public int Version;
    /// <summary>The mesh's geometry version this was made of: a later change of only UVs or added submeshes keeps it.</summary>
    public int GeometryVersion;
    /// <summary>
    /// One entry per submesh of the mesh (<see cref="SubmeshCount"/> of them; a spare slot after them takes the
    /// whole-mesh submesh an outline adds without a new array). Null until first asked for when the submesh
    /// was added after the rest were made.
    /// </summary>
    public SubmeshData?[] Submeshes = Array.Empty<SubmeshData?>();
    public int[] SubmeshVersions = Array.Empty<int>();
    public int SubmeshCount;
    /// <summary>Every triangle once, with smooth normals, uploaded for the outline passes on first use.</summary>
    public RlMesh? OutlineGpu;
    public long LastUsedFrame;
    /// <summary>Bounds of the vertices in the mesh's own space.</summary>
    public Vector3 Min, Max;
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
        if (_entries.TryGetValue(mesh, out var data))
        {
            if (data.Version == mesh.Version || Keeps(mesh, data))
            {
                data.LastUsedFrame = Frame;
                return data;
            }
            Free(data);
        }
        data = Expand(mesh);
        data.LastUsedFrame = Frame;
        _entries[mesh] = data;
        return data;
    }

    /// <summary>
    /// A mesh changed only in what this entry does not hold (a UV channel, a submesh added after the others):
    /// the entry stays, with the new submeshes left to be made when first drawn, and its outline shell made again.
    /// </summary>
    private static bool Keeps(Host.Mesh mesh, MeshData data)
    {
        int count = mesh.SubMeshCount;
        if (mesh.GeometryVersion != data.GeometryVersion || count < data.SubmeshCount || count > data.Submeshes.Length) return false;
        for (int s = 0; s < data.SubmeshCount; s++)
            if (data.Submeshes[s] != null && mesh.SubmeshVersion(s) != data.SubmeshVersions[s]) return false;
        for (int s = data.SubmeshCount; s < count; s++) data.Submeshes[s] = null;
        data.SubmeshCount = count;
        data.Version = mesh.Version;
        if (data.OutlineGpu is { } o) { Raylib_cs.Raylib.UnloadMesh(o); data.OutlineGpu = null; }
        return true;
    }

    /// <summary>Submesh <paramref name="s"/> of a mesh got from <see cref="Get"/>, made now if it was added later.</summary>
    public SubmeshData Submesh(Host.Mesh mesh, MeshData data, int s)
    {
        if (data.Submeshes[s] is { } made) return made;
        var sub = ExpandSubmesh(mesh, s, new int[mesh.VertexCount]);
        data.Submeshes[s] = sub;
        data.SubmeshVersions[s] = mesh.SubmeshVersion(s);
        return sub;
    }

    /// <summary>The GPU copy of one submesh (for one drawn alone), written straight into the buffers raylib uploads.</summary>
    public unsafe RlMesh SubmeshGpu(SubmeshData s)
    {
        if (s.Gpu is { } m) return m;
        Uploads++;
        int n = s.Indices.Length;
        var gpu = new RlMesh(n, n / 3);
        gpu.AllocVertices();
        gpu.AllocNormals();
        var pos = gpu.VerticesAs<Vector3>();
        var nrm = gpu.NormalsAs<Vector3>();
        Span<Vector2> uv = default;
        if (s.Uvs != null)
        {
            gpu.AllocTexCoords();
            uv = gpu.TexCoordsAs<Vector2>();
        }
        Span<RlColor> col = default;
        if (s.Colors != null)
        {
            gpu.AllocColors();
            col = gpu.ColorsAs<RlColor>();
        }
        for (int i = 0; i < n; i++)
        {
            int v = s.Indices[i];
            pos[i] = s.Positions[v];
            nrm[i] = s.Normals[v];
            if (s.Colors != null) col[i] = Convert(s.Colors[v]);
            if (s.Uvs != null) uv[i] = s.Uvs[v];
        }
        Raylib_cs.Raylib.UploadMesh(ref gpu, false);
        s.Gpu = gpu;
        return gpu;
    }

    /// <summary>The whole mesh with its smooth normals (UV channel 3, else the normals) in the tangent slot.</summary>
    public unsafe RlMesh OutlineGpu(Host.Mesh mesh, MeshData data)
    {
        if (data.OutlineGpu is { } m) return m;
        var verts = mesh.Vertices;
        var normals = mesh.Normals;
        var smooth = mesh.GetUVs(3);
        OutlineSubmeshes(mesh, out int first, out int last);
        // Triangles with an index outside the vertices are left out; counted first, so the shell is written
        // straight into the buffers raylib uploads.
        int n = 0;
        for (int s = first; s <= last; s++)
        {
            var tris = mesh.GetTriangles(s);
            for (int i = 0; i + 2 < tris.Length; i += 3)
                if ((uint)tris[i] < (uint)verts.Length && (uint)tris[i + 1] < (uint)verts.Length && (uint)tris[i + 2] < (uint)verts.Length) n += 3;
        }
        Uploads++;
        var gpu = new RlMesh(n, n / 3);
        gpu.AllocVertices();
        gpu.AllocTangents();
        var pos = gpu.VerticesAs<Vector3>();
        var tan = gpu.TangentsAs<Vector4>();
        int o = 0;
        for (int s = first; s <= last; s++)
        {
            var tris = mesh.GetTriangles(s);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                if ((uint)tris[i] >= (uint)verts.Length || (uint)tris[i + 1] >= (uint)verts.Length || (uint)tris[i + 2] >= (uint)verts.Length) continue;
                for (int k = 0; k < 3; k++)
                {
                    int v = tris[i + k];
                    pos[o] = verts[v];
                    // Skinned meshes carry zeros in the smooth-normal channel: their own normals still give a shell.
                    var sm = smooth != null && v < smooth.Length ? smooth[v] : Vector3.Zero;
                    tan[o] = new Vector4(sm.LengthSquared() > 1e-12f ? sm : v < normals.Length ? normals[v] : Vector3.Zero, 0f);
                    o++;
                }
            }
        }
        Raylib_cs.Raylib.UploadMesh(ref gpu, false);
        data.OutlineGpu = gpu;
        return gpu;
    }

    /// <summary>
    /// The triangles an outline covers: a trailing submesh that repeats all the others (added for outlines
    /// of multi-material meshes) stands for the whole mesh; otherwise all submeshes together.
    /// </summary>
    public static int[] OutlineTriangles(Host.Mesh mesh)
    {
        OutlineSubmeshes(mesh, out int first, out int last);
        return first == last ? mesh.GetTriangles(first) : mesh.Triangles;
    }

    /// <summary>The submeshes an outline covers, <paramref name="first"/> to <paramref name="last"/> (see <see cref="OutlineTriangles"/>).</summary>
    private static void OutlineSubmeshes(Host.Mesh mesh, out int first, out int last)
    {
        int count = mesh.SubMeshCount;
        first = 0;
        last = count - 1;
        if (count <= 1) return;
        var whole = mesh.GetTriangles(count - 1);
        int o = 0;
        for (int i = 0; i < count - 1; i++)
        {
            var sub = mesh.GetTriangles(i);
            if (o + sub.Length > whole.Length || !sub.AsSpan().SequenceEqual(whole.AsSpan(o, sub.Length))) return;
            o += sub.Length;
        }
        if (o == whole.Length && o > 0) first = last = count - 1;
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
        var (min, max) = mesh.Bounds;
        int count = mesh.SubMeshCount;
        var data = new MeshData
        {
            Version = mesh.Version, GeometryVersion = mesh.GeometryVersion, Min = min, Max = max, SubmeshCount = count,
            Submeshes = new SubmeshData?[count + 1], SubmeshVersions = new int[count + 1],
        };
        var remap = new int[mesh.VertexCount];
        for (int s = 0; s < count; s++)
        {
            data.Submeshes[s] = ExpandSubmesh(mesh, s, remap);
            data.SubmeshVersions[s] = mesh.SubmeshVersion(s);
        }
        return data;
    }

    /// <summary>One submesh as its own vertex list; <paramref name="remap"/> is scratch of the mesh's vertex count.</summary>
    private static SubmeshData ExpandSubmesh(Host.Mesh mesh, int s, int[] remap)
    {
        var verts = mesh.Vertices;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        var uvs = mesh.GetUVs(0);
        var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var col = new List<Host.Color>(); var uv = new List<Vector2>(); var idx = new List<int>();
        Array.Fill(remap, -1);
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
                    if (uvs != null) uv.Add(v < uvs.Length ? new Vector2(uvs[v].X, uvs[v].Y) : Vector2.Zero);
                }
                idx.Add(remap[v]);
            }
        }
        return new SubmeshData
        {
            Positions = pos.ToArray(), Normals = nrm.ToArray(), Colors = colors == null ? null : col.ToArray(),
            Uvs = uvs == null ? null : uv.ToArray(), Indices = idx.ToArray(),
        };
    }

    private static void Free(MeshData d)
    {
        foreach (var s in d.Submeshes)
            if (s?.Gpu is { } g) { Raylib_cs.Raylib.UnloadMesh(g); s.Gpu = null; }
        if (d.OutlineGpu is { } o) { Raylib_cs.Raylib.UnloadMesh(o); d.OutlineGpu = null; }
    }

    public static RlColor Convert(Host.Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));
}
