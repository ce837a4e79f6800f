using System.Numerics;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Checkpoint.Desktop;

/// <summary>
/// Triangles of many objects already in world space, drawn with one call per 65,535 vertices (the index
/// type raylib uses). Static batches are filled when a scene is built; the dynamic ones are refilled every
/// frame (small moving meshes cost a CPU transform, which is far cheaper here than a draw call each).
/// </summary>
internal sealed class BatchBuffer : IDisposable
{
    public const int MaxVertices = 65535;

    private sealed class Chunk
    {
        public Vector3[] Pos = new Vector3[256];
        public Vector3[] Nrm = new Vector3[256];
        public RlColor[] Col = new RlColor[256];
        public ushort[] Idx = new ushort[384];
        public int Vertices, Indices;
        public RlMesh[] Gpus = null!;
        public int[] VCap = null!, ICap = null!;
        public int Slot;
        public bool Dirty = true;
    }

    private readonly List<Chunk> _chunks = new();
    private int _used;

    public BatchBuffer(bool streaming) => Streaming = streaming;

    public bool Streaming { get; }
    public int VertexCount { get; private set; }
    public int ChunkCount => _used;

    public void Clear()
    {
        foreach (var c in _chunks) { c.Vertices = 0; c.Indices = 0; c.Dirty = true; }
        _used = 0;
        VertexCount = 0;
    }

    /// <summary>False when the submesh alone is too big for a batch.</summary>
    public bool Append(SubmeshData s, in Matrix4x4 world, in Matrix4x4 normalMatrix, Host.Color tint)
    {
        int n = s.Count;
        if (n > MaxVertices) return false;
        if (n == 0) return true;
        if (_used == 0 || _chunks[_used - 1].Vertices + n > MaxVertices)
        {
            if (_used == _chunks.Count) _chunks.Add(NewChunk());
            _used++;
        }
        var c = _chunks[_used - 1];
        Reserve(c, c.Vertices + n, c.Indices + s.Indices.Length);
        var pos = s.Positions; var nrm = s.Normals; var cols = s.Colors;
        var plain = MeshCache.Convert(tint);
        int b = c.Vertices;
        for (int i = 0; i < n; i++)
        {
            int o = b + i;
            c.Pos[o] = Vector3.Transform(pos[i], world);
            var wn = Vector3.TransformNormal(nrm[i], normalMatrix);
            float len = wn.Length();
            c.Nrm[o] = len > 1e-8f ? wn / len : Vector3.UnitY;
            c.Col[o] = cols == null ? plain : MeshCache.Convert(new Host.Color(
                cols[i].R * tint.R, cols[i].G * tint.G, cols[i].B * tint.B, cols[i].A * tint.A));
        }
        var idx = s.Indices;
        for (int i = 0; i < idx.Length; i++) c.Idx[c.Indices + i] = (ushort)(b + idx[i]);
        c.Vertices += n;
        c.Indices += idx.Length;
        c.Dirty = true;
        VertexCount += n;
        return true;
    }

    /// <summary>
    /// Room in the first chunk for this many vertices and indices (at most a chunk's worth), so that filling
    /// the batch up to them later allocates nothing.
    /// </summary>
    public void Reserve(int vertices, int indices)
    {
        if (_chunks.Count == 0) _chunks.Add(NewChunk());
        Reserve(_chunks[0], Math.Min(vertices, MaxVertices), Math.Min(indices, 3 * MaxVertices));
    }

    /// <summary>The world-space vertices and triangles of one chunk, for a pass over the geometry (the occlusion bake).</summary>
    internal readonly record struct ChunkView(Vector3[] Positions, Vector3[] Normals, RlColor[] Colors, ushort[] Indices, int Vertices, int IndexCount);

    internal ChunkView View(int chunk)
    {
        var c = _chunks[chunk];
        return new ChunkView(c.Pos, c.Nrm, c.Col, c.Idx, c.Vertices, c.Indices);
    }

    /// <summary>A chunk's colours were changed in place: upload it again before the next draw.</summary>
    internal void ColorsChanged(int chunk) => _chunks[chunk].Dirty = true;

    private Chunk NewChunk()
    {
        int slots = Streaming ? 3 : 1;
        return new Chunk { Gpus = new RlMesh[slots], VCap = new int[slots], ICap = new int[slots] };
    }

    /// <summary>The GPU meshes to draw this frame, uploading what changed.</summary>
    public unsafe RlMesh Prepare(int chunk)
    {
        var c = _chunks[chunk];
        if (c.Dirty)
        {
            c.Dirty = false;
            // Streaming batches rotate through a few buffers: rewriting the one the GPU is still reading
            // from would wait for the previous frame to finish.
            if (Streaming) c.Slot = (c.Slot + 1) % c.Gpus.Length;
            int s = c.Slot;
            bool fits = Streaming ? c.Vertices <= c.VCap[s] && c.Indices <= c.ICap[s]
                                  : c.Vertices == c.VCap[s] && c.Indices == c.ICap[s];
            if (!fits)
            {
                if (c.VCap[s] > 0) Raylib_cs.Raylib.UnloadMesh(c.Gpus[s]);
                int vcap = Streaming ? Math.Max(1024, NextPow2(c.Vertices)) : Math.Max(3, c.Vertices);
                int icap = Streaming ? Math.Max(1536, NextPow2(c.Indices)) : Math.Max(3, c.Indices);
                vcap = Math.Min(vcap, MaxVertices);
                var m = new RlMesh(vcap, icap / 3);
                m.AllocVertices(); m.AllocNormals(); m.AllocColors(); m.AllocIndices();
                Raylib_cs.Raylib.UploadMesh(ref m, Streaming);
                c.Gpus[s] = m;
                c.VCap[s] = vcap;
                c.ICap[s] = icap - icap % 3;
            }
            var gpu = c.Gpus[s];
            Raylib_cs.Raylib.UpdateMeshBuffer(gpu, 0, new ReadOnlySpan<Vector3>(c.Pos, 0, c.Vertices), 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(gpu, 2, new ReadOnlySpan<Vector3>(c.Nrm, 0, c.Vertices), 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(gpu, 3, new ReadOnlySpan<RlColor>(c.Col, 0, c.Vertices), 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(gpu, 6, new ReadOnlySpan<ushort>(c.Idx, 0, c.Indices), 0);
        }
        var draw = c.Gpus[c.Slot];
        draw.VertexCount = c.Vertices;
        draw.TriangleCount = c.Indices / 3;
        return draw;
    }

    private static void Reserve(Chunk c, int vertices, int indices)
    {
        if (vertices > c.Pos.Length)
        {
            int cap = NextPow2(vertices);
            Array.Resize(ref c.Pos, cap);
            Array.Resize(ref c.Nrm, cap);
            Array.Resize(ref c.Col, cap);
        }
        if (indices > c.Idx.Length) Array.Resize(ref c.Idx, NextPow2(indices));
    }

    private static int NextPow2(int n)
    {
        int p = 1;
        while (p < n) p <<= 1;
        return p;
    }

    public void Dispose()
    {
        foreach (var c in _chunks)
            for (int i = 0; i < c.Gpus.Length; i++)
                if (c.VCap[i] > 0) { Raylib_cs.Raylib.UnloadMesh(c.Gpus[i]); c.VCap[i] = 0; }
        _chunks.Clear();
        _used = 0;
    }
}
