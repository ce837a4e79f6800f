using System.Numerics;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Checkpoint.Desktop;

/// <summary>
/// Triangles of many objects already in world space, drawn with one call. Static batches are filled when a
/// scene is built; the dynamic ones are refilled every frame (small moving meshes cost a CPU transform,
/// which is far cheaper here than a draw call each).
/// </summary>
internal sealed class BatchBuffer : IDisposable
{
    private Vector3[] _pos = new Vector3[256];
    private Vector3[] _nrm = new Vector3[256];
    private RlColor[] _col = new RlColor[256];
    private RlMesh _gpu;
    private int _capacity;
    private bool _dirty;

    public BatchBuffer(bool streaming) => Streaming = streaming;

    public bool Streaming { get; }
    public int Count { get; private set; }

    public void Clear() { Count = 0; _dirty = true; }

    public void Append(SubmeshData s, in Matrix4x4 world, in Matrix4x4 normalMatrix, Host.Color tint)
    {
        int n = s.Count;
        Reserve(Count + n);
        var pos = s.Positions; var nrm = s.Normals; var cols = s.Colors;
        var plain = MeshCache.Convert(tint);
        for (int i = 0; i < n; i++)
        {
            int o = Count + i;
            _pos[o] = Vector3.Transform(pos[i], world);
            var wn = Vector3.TransformNormal(nrm[i], normalMatrix);
            float len = wn.Length();
            _nrm[o] = len > 1e-8f ? wn / len : Vector3.UnitY;
            _col[o] = cols == null ? plain : MeshCache.Convert(new Host.Color(
                cols[i].R * tint.R, cols[i].G * tint.G, cols[i].B * tint.B, cols[i].A * tint.A));
        }
        Count += n;
        _dirty = true;
    }

    /// <summary>Sends the triangles to the GPU if they changed; returns the mesh to draw (vertex count trimmed).</summary>
    public unsafe RlMesh Prepare()
    {
        if (_dirty)
        {
            _dirty = false;
            if (Count > _capacity || (!Streaming && Count != _capacity))
            {
                if (_capacity > 0) Raylib_cs.Raylib.UnloadMesh(_gpu);
                int cap = Streaming ? Math.Max(1024, NextPow2(Count)) : Math.Max(3, Count);
                var m = new RlMesh(cap, cap / 3);
                m.AllocVertices(); m.AllocNormals(); m.AllocColors();
                Raylib_cs.Raylib.UploadMesh(ref m, Streaming);
                _gpu = m;
                _capacity = cap;
            }
            if (Count > 0)
            {
                Raylib_cs.Raylib.UpdateMeshBuffer(_gpu, 0, new ReadOnlySpan<Vector3>(_pos, 0, Count), 0);
                Raylib_cs.Raylib.UpdateMeshBuffer(_gpu, 2, new ReadOnlySpan<Vector3>(_nrm, 0, Count), 0);
                Raylib_cs.Raylib.UpdateMeshBuffer(_gpu, 3, new ReadOnlySpan<RlColor>(_col, 0, Count), 0);
            }
        }
        var draw = _gpu;
        draw.VertexCount = Count;
        draw.TriangleCount = Count / 3;
        return draw;
    }

    private void Reserve(int n)
    {
        if (n <= _pos.Length) return;
        int cap = NextPow2(n);
        Array.Resize(ref _pos, cap);
        Array.Resize(ref _nrm, cap);
        Array.Resize(ref _col, cap);
    }

    private static int NextPow2(int n)
    {
        int p = 1;
        while (p < n) p <<= 1;
        return p;
    }

    public void Dispose()
    {
        if (_capacity > 0) Raylib_cs.Raylib.UnloadMesh(_gpu);
        _capacity = 0;
    }
}
