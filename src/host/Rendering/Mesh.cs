using System.Numerics;

namespace Checkpoint.Host;

/// <summary>
/// Triangle mesh data: vertices, normals, triangles split into submeshes (one per material slot), and
/// UV channels 0..7 of 2 or 3 components. The renderer uploads a mesh once and again only when
/// <see cref="Version"/> changes; <see cref="GeometryVersion"/> and <see cref="SubmeshVersion"/> tell it
/// whether the change touched what it already made (not so for a UV channel or a submesh added after the others).
/// </summary>
public sealed class Mesh
{
    public const int UvChannelCount = 8;

    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Color[]? _colors;
    private readonly List<int[]> _submeshes = new() { Array.Empty<int>() };
    // The version at which each submesh's triangles were last set.
    private readonly List<int> _submeshVersions = new() { 0 };
    private readonly Vector3[]?[] _uvs = new Vector3[]?[UvChannelCount];
    private readonly int[] _uvDims = new int[UvChannelCount];

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }
    public int Version { get; private set; }
    /// <summary>The version at which the vertices, normals or colours last changed (or the whole mesh was marked changed).</summary>
    public int GeometryVersion { get; private set; }
    /// <summary>The version at which the triangles of <paramref name="submesh"/> were last set.</summary>
    public int SubmeshVersion(int submesh) => _submeshVersions[submesh];
    /// <summary>Whether the mesh's data can be read (and so rewritten, e.g. for smooth normals).</summary>
    public bool IsReadable { get; set; } = true;

    public Vector3[] Vertices { get => _vertices; set { _vertices = value; GeometryChanged(); } }
    public Vector3[] Normals { get => _normals; set { _normals = value; GeometryChanged(); } }
    /// <summary>Per-vertex colours, or null for white.</summary>
    public Color[]? Colors { get => _colors; set { _colors = value; GeometryChanged(); } }
    public int VertexCount => _vertices.Length;

    /// <summary>All triangles of all submeshes, concatenated in submesh order.</summary>
    public int[] Triangles
    {
        get
        {
            if (_submeshes.Count == 1) return _submeshes[0];
            int n = 0;
            foreach (var s in _submeshes) n += s.Length;
            var all = new int[n];
            int o = 0;
            foreach (var s in _submeshes) { s.CopyTo(all, o); o += s.Length; }
            return all;
        }
        set
        {
            _submeshes.Clear();
            _submeshes.Add(value);
            _submeshVersions.Clear();
            _submeshVersions.Add(++Version);
        }
    }

    public int SubMeshCount
    {
        get => _submeshes.Count;
        set
        {
            if (value < 1) value = 1;
            Changed();
            while (_submeshes.Count < value) { _submeshes.Add(Array.Empty<int>()); _submeshVersions.Add(Version); }
            while (_submeshes.Count > value) { _submeshes.RemoveAt(_submeshes.Count - 1); _submeshVersions.RemoveAt(_submeshVersions.Count - 1); }
        }
    }

    public int[] GetTriangles(int submesh) => _submeshes[submesh];

    public void SetTriangles(int[] triangles, int submesh)
    {
        Changed();
        while (_submeshes.Count <= submesh) { _submeshes.Add(Array.Empty<int>()); _submeshVersions.Add(Version); }
        _submeshes[submesh] = triangles;
        _submeshVersions[submesh] = Version;
    }

    /// <summary>Number of components (2 or 3) stored in a UV channel; 0 when the channel is empty.</summary>
    public int GetUvDimension(int channel) => _uvs[channel] == null ? 0 : _uvDims[channel];

    /// <summary>UV channel as 3-component vectors (z is 0 for 2-component data); null when empty.</summary>
    public Vector3[]? GetUVs(int channel) => _uvs[channel];

    public void SetUVs(int channel, Vector3[]? uvs)
    {
        _uvs[channel] = uvs;
        _uvDims[channel] = 3;
        Changed();
    }

    public void SetUVs(int channel, Vector2[]? uvs)
    {
        _uvs[channel] = uvs == null ? null : Array.ConvertAll(uvs, v => new Vector3(v, 0f));
        _uvDims[channel] = 2;
        Changed();
    }

    /// <summary>Axis-aligned bounds of the vertices in the mesh's own space.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (_vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            return (min, max);
        }
    }

    /// <summary>Flat normals from the triangles (each vertex gets its triangles' normal summed).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var sub in _submeshes)
            for (int i = 0; i + 2 < sub.Length; i += 3)
            {
                var a = _vertices[sub[i]]; var b = _vertices[sub[i + 1]]; var c = _vertices[sub[i + 2]];
                var fn = Vector3.Cross(b - a, c - a);
                n[sub[i]] += fn; n[sub[i + 1]] += fn; n[sub[i + 2]] += fn;
            }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }

    /// <summary>The data was changed in place: everything made of it is made again.</summary>
    public void MarkChanged()
    {
        GeometryChanged();
        for (int i = 0; i < _submeshVersions.Count; i++) _submeshVersions[i] = Version;
    }

    private void Changed() => Version++;
    private void GeometryChanged() => GeometryVersion = ++Version;
}
