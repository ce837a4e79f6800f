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
        // Texture coordinates in metres and the surface they belong to (x; 0 for a plain colour): written when
        // a part is placed, since neither changes as it moves.
        public Vector2[] Uv = new Vector2[256];
        public Vector2[] Srf = new Vector2[256];
        public ushort[] Idx = new ushort[384];
        public int Vertices, Indices;
        public RlMesh[] Gpus = null!;
        public int[] VCap = null!, ICap = null!;
        public int Slot;
        public bool Dirty = true;
        // Vertices written since the last upload, when the rest of the chunk is as uploaded.
        public int DirtyFrom = int.MaxValue, DirtyTo;
        // Written into mapped memory: what each copy still lacks, as ranges of vertices placed (every attribute
        // and their triangles) and of positions, normals and colours written since.
        public Mapped? Gpu;
        public Extent[] Placed = null!, PlacedIdx = null!, WrittenPos = null!, WrittenNrm = null!, WrittenCol = null!;
    }

    /// <summary>From (inclusive) to (exclusive); empty when To is not past From.</summary>
    private struct Extent
    {
        public int From, To;
        public void Add(int from, int to)
        {
            if (To <= From) { From = from; To = to; return; }
            From = Math.Min(From, from);
            To = Math.Max(To, to);
        }
    }

    /// <summary>A chunk's buffers in mapped memory: per copy, one of vertices (position, normal, colour, UV, surface, each in a block of its own) and one of triangles.</summary>
    private sealed unsafe class Mapped
    {
        public int VCap, ICap;
        public readonly uint[] Vbo = new uint[MappedFrames.Copies], Ibo = new uint[MappedFrames.Copies], Vao = new uint[MappedFrames.Copies];
        public readonly nint[] V = new nint[MappedFrames.Copies], I = new nint[MappedFrames.Copies];
    }

    private readonly List<Chunk> _chunks = new();
    private int _used;

    /// <param name="streaming">Refilled every frame: rotates through a few GPU copies.</param>
    /// <param name="partial">Parts placed once and written one by one: each chunk starts with a spare vertex,
    /// so a part's upload never starts at the buffer's start, which the driver's thread would wait for.</param>
    /// <param name="mapped">Parts placed once and written one by one go straight into mapped memory, one copy a
    /// frame, with no upload call (a batch refilled every frame keeps uploading).</param>
    public BatchBuffer(bool streaming, bool partial = false, MappedFrames? mapped = null)
    {
        Streaming = streaming;
        _partial = partial;
        _frames = partial && !streaming ? mapped : null;
    }

    private readonly bool _partial;
    private readonly MappedFrames? _frames;

    /// <summary>Whether this batch writes into mapped memory instead of uploading.</summary>
    public bool WritesMapped => _frames != null;

    public bool Streaming { get; }
    public int VertexCount { get; private set; }
    public int ChunkCount => _used;

    public void Clear()
    {
        foreach (var c in _chunks) { c.Vertices = 0; c.Indices = 0; c.Dirty = true; c.DirtyFrom = int.MaxValue; c.DirtyTo = 0; }
        _used = 0;
        VertexCount = 0;
    }

    /// <summary>False when the submesh alone is too big for a batch.</summary>
    public bool Append(SubmeshData s, in Matrix4x4 world, in Matrix4x4 normalMatrix, Host.Color tint, int surface = 0)
    {
        if (s.Count > MaxVertices) return false;
        if (s.Count == 0) return true;
        var slot = Place(s, surface);
        var c = _chunks[slot.Chunk];
        Fill(c, slot.First, s, world, normalMatrix, tint);
        return true;
    }

    /// <summary>Where one submesh lives in a batch whose parts are written one by one (<see cref="Place"/>, <see cref="Write"/>).</summary>
    public readonly record struct Slot(int Chunk, int First, int FirstIndex = 0);

    /// <summary>
    /// Room for a submesh (at most <see cref="MaxVertices"/> vertices, none for an empty one), with its triangles;
    /// its vertices are written by <see cref="Write"/>, and only they are uploaded again when it is written anew.
    /// </summary>
    public Slot Place(SubmeshData s, int surface = 0)
    {
        int n = s.Count;
        if (_used == 0 || _chunks[_used - 1].Vertices + n + 1 > MaxVertices)
        {
            if (_used == _chunks.Count) _chunks.Add(NewChunk());
            _used++;
        }
        var c = _chunks[_used - 1];
        // What this call places, its chunk's spare vertex and triangle with it when they are new.
        int placedVertex = c.Vertices, placedIndex = c.Indices;
        if (_partial && c.Vertices == 0)
        {
            // The spare vertex, and a triangle of it alone that covers no pixel, so no upload starts at 0.
            Reserve(c, 1, 3);
            c.Pos[0] = c.Nrm[0] = Vector3.Zero;
            c.Col[0] = default;
            c.Uv[0] = c.Srf[0] = Vector2.Zero;
            c.Idx[0] = c.Idx[1] = c.Idx[2] = 0;
            c.Vertices = 1;
            c.Indices = 3;
            VertexCount++;
        }
        Reserve(c, c.Vertices + n, c.Indices + s.Indices.Length);
        int b = c.Vertices;
        var idx = s.Indices;
        for (int i = 0; i < idx.Length; i++) c.Idx[c.Indices + i] = (ushort)(b + idx[i]);
        var uvs = s.Uvs;
        var srf = new Vector2(uvs == null ? 0 : surface, 0);
        for (int i = 0; i < n; i++)
        {
            c.Uv[b + i] = uvs != null && i < uvs.Length ? uvs[i] : Vector2.Zero;
            c.Srf[b + i] = srf;
        }
        int firstIndex = c.Indices;
        c.Vertices += n;
        c.Indices += idx.Length;
        c.Dirty = true;
        VertexCount += n;
        if (_frames != null)
            for (int k = 0; k < MappedFrames.Copies; k++)
            {
                c.Placed[k].Add(placedVertex, c.Vertices);
                c.PlacedIdx[k].Add(placedIndex, c.Indices);
            }
        return new Slot(_used - 1, b, firstIndex);
    }

    /// <summary>
    /// The vertices of a placed submesh in world space, its normals where <paramref name="normals"/> (they
    /// change with the turn and scale alone) and its colours where <paramref name="colours"/> (they change with
    /// the tint alone); only this range is uploaded before the next draw.
    /// </summary>
    public void Write(Slot slot, SubmeshData s, in Matrix4x4 world, in Matrix4x4 normalMatrix, Host.Color tint, bool colours = true, bool normals = true)
    {
        var c = _chunks[slot.Chunk];
        int from = slot.First, to = slot.First + s.Count;
        FillPositions(c, from, s, world);
        if (normals) FillNormals(c, from, s, normalMatrix);
        if (colours) FillColours(c, from, s, tint);
        c.DirtyFrom = Math.Min(c.DirtyFrom, from);
        c.DirtyTo = Math.Max(c.DirtyTo, to);
        if (_frames != null)
            for (int k = 0; k < MappedFrames.Copies; k++)
            {
                c.WrittenPos[k].Add(from, to);
                if (normals) c.WrittenNrm[k].Add(from, to);
                if (colours) c.WrittenCol[k].Add(from, to);
            }
    }

    private static void Fill(Chunk c, int b, SubmeshData s, in Matrix4x4 world, in Matrix4x4 normalMatrix, Host.Color tint)
    {
        FillPositions(c, b, s, world);
        FillNormals(c, b, s, normalMatrix);
        FillColours(c, b, s, tint);
    }

    // Spans of the exact length and the matrices in locals: the loops run without bounds checks or reloads.
    private static void FillPositions(Chunk c, int b, SubmeshData s, in Matrix4x4 world)
    {
        int n = s.Count;
        var pos = s.Positions.AsSpan(0, n);
        var dp = c.Pos.AsSpan(b, n);
        var w = world;
        for (int i = 0; i < n; i++) dp[i] = Vector3.Transform(pos[i], w);
    }

    private static void FillNormals(Chunk c, int b, SubmeshData s, in Matrix4x4 normalMatrix)
    {
        int n = s.Count;
        var nrm = s.Normals.AsSpan(0, n);
        var dn = c.Nrm.AsSpan(b, n);
        var nm = normalMatrix;
        for (int i = 0; i < n; i++)
        {
            var wn = Vector3.TransformNormal(nrm[i], nm);
            float len = wn.Length();
            dn[i] = len > 1e-8f ? wn / len : Vector3.UnitY;
        }
    }

    private static void FillColours(Chunk c, int b, SubmeshData s, Host.Color tint)
    {
        int n = s.Count;
        var dc = c.Col.AsSpan(b, n);
        if (s.Colors is not { } cols)
        {
            dc.Fill(MeshCache.Convert(tint));
            return;
        }
        var src = cols.AsSpan(0, n);
        for (int i = 0; i < n; i++)
            dc[i] = MeshCache.Convert(new Host.Color(src[i].R * tint.R, src[i].G * tint.G, src[i].B * tint.B, src[i].A * tint.A));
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
    internal void ColorsChanged(int chunk)
    {
        var c = _chunks[chunk];
        c.Dirty = true;
        if (_frames != null)
            for (int k = 0; k < MappedFrames.Copies; k++) c.WrittenCol[k].Add(0, c.Vertices);
    }

    private Chunk NewChunk()
    {
        int slots = Streaming ? 3 : 1;
        var c = new Chunk { Gpus = new RlMesh[slots], VCap = new int[slots], ICap = new int[slots] };
        if (_frames != null)
        {
            c.Placed = new Extent[MappedFrames.Copies];
            c.PlacedIdx = new Extent[MappedFrames.Copies];
            c.WrittenPos = new Extent[MappedFrames.Copies];
            c.WrittenNrm = new Extent[MappedFrames.Copies];
            c.WrittenCol = new Extent[MappedFrames.Copies];
        }
        return c;
    }

    /// <summary>
    /// Uploads what changed, before the frame's first draw: with the driver on its own thread a large upload
    /// waits for the draws queued before it.
    /// </summary>
    public void Upload()
    {
        for (int i = 0; i < _used; i++) Prepare(i);
    }

    /// <summary>The GPU meshes to draw this frame, uploading what changed.</summary>
    public unsafe RlMesh Prepare(int chunk)
    {
        var c = _chunks[chunk];
        if (_frames != null) return PrepareMapped(c, _frames);
        if (c.Dirty)
        {
            c.Dirty = false;
            // Writing the index buffer binds it to the bound vertex array: leave none bound, or another
            // mesh's array would take these indices.
            Raylib_cs.Rlgl.DisableVertexArray();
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
                m.AllocVertices(); m.AllocTexCoords(); m.AllocNormals(); m.AllocColors(); m.AllocTexCoords2(); m.AllocIndices();
                Raylib_cs.Raylib.UploadMesh(ref m, Streaming);
                c.Gpus[s] = m;
                c.VCap[s] = vcap;
                c.ICap[s] = icap - icap % 3;
            }
            var gpu = c.Gpus[s];
            if (_partial && c.Vertices > 1)
            {
                // Past the spare vertex and its triangle: the driver's thread takes an upload that does not start
                // at a buffer's start without waiting for the draws before it.
                int nv = c.Vertices - 1, ni = c.Indices - 3;
                fixed (Vector3* p = &c.Pos[1]) Raylib_cs.Rlgl.UpdateVertexBuffer(gpu.VboId[0], p, nv * 12, 12);
                fixed (Vector3* p = &c.Nrm[1]) Raylib_cs.Rlgl.UpdateVertexBuffer(gpu.VboId[2], p, nv * 12, 12);
                fixed (RlColor* p = &c.Col[1]) Raylib_cs.Rlgl.UpdateVertexBuffer(gpu.VboId[3], p, nv * 4, 4);
                fixed (Vector2* p = &c.Uv[1]) Raylib_cs.Rlgl.UpdateVertexBuffer(gpu.VboId[1], p, nv * 8, 8);
                fixed (Vector2* p = &c.Srf[1]) Raylib_cs.Rlgl.UpdateVertexBuffer(gpu.VboId[5], p, nv * 8, 8);
                if (ni > 0) fixed (ushort* p = &c.Idx[3]) Raylib_cs.Rlgl.UpdateVertexBufferElements(gpu.VboId[6], p, ni * 2, 6);
            }
            else
            {
                Raylib_cs.Raylib.UpdateMeshBuffer(gpu, 0, new ReadOnlySpan<Vector3>(c.Pos, 0, c.Vertices), 0);
                Raylib_cs.Raylib.UpdateMeshBuffer(gpu, 2, new ReadOnlySpan<Vector3>(c.Nrm, 0, c.Vertices), 0);
                Raylib_cs.Raylib.UpdateMeshBuffer(gpu, 3, new ReadOnlySpan<RlColor>(c.Col, 0, c.Vertices), 0);
                Raylib_cs.Raylib.UpdateMeshBuffer(gpu, 1, new ReadOnlySpan<Vector2>(c.Uv, 0, c.Vertices), 0);
                Raylib_cs.Raylib.UpdateMeshBuffer(gpu, 5, new ReadOnlySpan<Vector2>(c.Srf, 0, c.Vertices), 0);
                Raylib_cs.Raylib.UpdateMeshBuffer(gpu, 6, new ReadOnlySpan<ushort>(c.Idx, 0, c.Indices), 0);
            }
            c.DirtyFrom = int.MaxValue; c.DirtyTo = 0;
        }
        else if (c.DirtyTo > c.DirtyFrom)
        {
            // Only the parts written since: the vertex buffers alone, from the first to the last of them.
            int from = c.DirtyFrom, n = c.DirtyTo - c.DirtyFrom;
            c.DirtyFrom = int.MaxValue; c.DirtyTo = 0;
            var gpu = c.Gpus[c.Slot];
            fixed (Vector3* p = &c.Pos[from]) Raylib_cs.Rlgl.UpdateVertexBuffer(gpu.VboId[0], p, n * 12, from * 12);
            fixed (Vector3* p = &c.Nrm[from]) Raylib_cs.Rlgl.UpdateVertexBuffer(gpu.VboId[2], p, n * 12, from * 12);
            fixed (RlColor* p = &c.Col[from]) Raylib_cs.Rlgl.UpdateVertexBuffer(gpu.VboId[3], p, n * 4, from * 4);
        }
        var draw = c.Gpus[c.Slot];
        draw.VertexCount = c.Vertices;
        draw.TriangleCount = c.Indices / 3;
        return draw;
    }

    /// <summary>This frame's copy of a chunk in mapped memory, brought up to date with what changed since it was last drawn.</summary>
    private static unsafe RlMesh PrepareMapped(Chunk c, MappedFrames frames)
    {
        var m = c.Gpu;
        if (m == null || c.Vertices > m.VCap || c.Indices > m.ICap) m = Remap(c, frames);
        int k = frames.Current;
        int vcap = m.VCap;
        byte* v = (byte*)m.V[k];
        // What was placed takes every attribute; what was written since, the attribute written.
        ref var placed = ref c.Placed[k];
        var all = placed;
        placed = default;
        Copy(c.Uv, all, c.Vertices, v + vcap * 28);
        Copy(c.Srf, all, c.Vertices, v + vcap * 36);
        Copy(c.Idx, c.PlacedIdx[k], c.Indices, (byte*)m.I[k]);
        c.PlacedIdx[k] = default;
        Copy(c.Pos, Union(all, ref c.WrittenPos[k]), c.Vertices, v);
        Copy(c.Nrm, Union(all, ref c.WrittenNrm[k]), c.Vertices, v + vcap * 12);
        Copy(c.Col, Union(all, ref c.WrittenCol[k]), c.Vertices, v + vcap * 24);
        return new RlMesh { VaoId = m.Vao[k], VertexCount = c.Vertices, TriangleCount = c.Indices / 3 };
    }

    /// <summary>Both ranges as one, the second emptied.</summary>
    private static Extent Union(Extent a, ref Extent b)
    {
        var u = a;
        if (b.To > b.From) u.Add(b.From, b.To);
        b = default;
        return u;
    }

    /// <summary>The range of <paramref name="source"/> (up to <paramref name="count"/>) to the same place in mapped memory.</summary>
    private static unsafe void Copy<T>(T[] source, Extent range, int count, byte* block) where T : unmanaged
    {
        int from = range.From, to = Math.Min(range.To, count);
        if (to > from) source.AsSpan(from, to - from).CopyTo(new Span<T>(block + (nint)from * sizeof(T), to - from));
    }

    private const int GL_FLOAT = 0x1406, GL_UNSIGNED_BYTE = 0x1401;

    /// <summary>Mapped buffers for a chunk grown past its room (or a first one), every copy then written in full.</summary>
    private static unsafe Mapped Remap(Chunk c, MappedFrames frames)
    {
        if (c.Gpu != null) Unmap(c.Gpu, frames);
        var m = new Mapped
        {
            VCap = Math.Min(MaxVertices, Math.Max(1024, NextPow2(c.Vertices))),
            ICap = Math.Max(1536, NextPow2(c.Indices)),
        };
        for (int k = 0; k < MappedFrames.Copies; k++)
        {
            uint vbo = frames.NewBuffer((nint)m.VCap * 44, indices: false, out m.V[k]);
            m.Vbo[k] = vbo;
            m.Vao[k] = Raylib_cs.Rlgl.LoadVertexArray();
            Raylib_cs.Rlgl.EnableVertexArray(m.Vao[k]);
            frames.Bind(indices: false, vbo);
            // raylib's attribute places, as its own meshes have them: position, UV, normal, colour, surface.
            Attribute(0, 3, GL_FLOAT, false, 0);
            Attribute(2, 3, GL_FLOAT, false, m.VCap * 12);
            Attribute(3, 4, GL_UNSIGNED_BYTE, true, m.VCap * 24);
            Attribute(1, 2, GL_FLOAT, false, m.VCap * 28);
            Attribute(5, 2, GL_FLOAT, false, m.VCap * 36);
            m.Ibo[k] = frames.NewBuffer((nint)m.ICap * 2, indices: true, out m.I[k]);
            Raylib_cs.Rlgl.DisableVertexArray();
            frames.Bind(indices: false, 0);
            c.Placed[k] = new Extent { From = 0, To = c.Vertices };
            c.PlacedIdx[k] = new Extent { From = 0, To = c.Indices };
            c.WrittenPos[k] = c.WrittenNrm[k] = c.WrittenCol[k] = default;
        }
        c.Gpu = m;
        return m;
    }

    private static void Attribute(uint index, int size, int type, bool normalized, int offset)
    {
        Raylib_cs.Rlgl.SetVertexAttribute(index, size, type, normalized, 0, offset);
        Raylib_cs.Rlgl.EnableVertexAttribute(index);
    }

    private static void Unmap(Mapped m, MappedFrames frames)
    {
        for (int k = 0; k < MappedFrames.Copies; k++)
        {
            if (m.Vao[k] != 0) Raylib_cs.Rlgl.UnloadVertexArray(m.Vao[k]);
            frames.DeleteBuffer(m.Vbo[k]);
            frames.DeleteBuffer(m.Ibo[k]);
            m.Vao[k] = m.Vbo[k] = m.Ibo[k] = 0;
        }
    }

    private static void Reserve(Chunk c, int vertices, int indices)
    {
        if (vertices > c.Pos.Length)
        {
            int cap = NextPow2(vertices);
            Array.Resize(ref c.Pos, cap);
            Array.Resize(ref c.Nrm, cap);
            Array.Resize(ref c.Col, cap);
            Array.Resize(ref c.Uv, cap);
            Array.Resize(ref c.Srf, cap);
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
        {
            for (int i = 0; i < c.Gpus.Length; i++)
                if (c.VCap[i] > 0) { Raylib_cs.Raylib.UnloadMesh(c.Gpus[i]); c.VCap[i] = 0; }
            if (c.Gpu != null && _frames != null) { Unmap(c.Gpu, _frames); c.Gpu = null; }
        }
        _chunks.Clear();
        _used = 0;
    }
}
