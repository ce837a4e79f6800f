/*
 * Times OutlineNew.SmoothNormals against a LINQ baseline that gives vertices at the same position
 * one shared, averaged normal. Setup builds the mesh for the chosen VertexCount and runs both
 * once, so a disagreement stops the run before anything is timed. For the large meshes,
 * Multiplicities first decides how many copies each position gets, then Faceted places the copies
 * and shuffles them block by block. A fixed seed makes the mesh the same in each run.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Checkpoint.Game;
using Checkpoint.Host;

namespace Checkpoint.Bench;

/// <summary>
/// Smooth normals of a split cube and of large faceted meshes, the hashed single pass of the outline
/// against grouping the positions with LINQ. The faceted meshes share every position among 4 to 6
/// vertices (4, 5, 6 in turn), with the copies of neighbouring positions mixed within blocks of 64
/// positions, as a triangle soup lists them.
/// </summary>
[MemoryDiagnoser]
public class SmoothNormalsBenchmark
{
    private Mesh _mesh = null!;
    private Vector3[] _positions = null!;
    private Vector3[] _normals = null!;

    [Params(24, 100_000, 1_000_000)]
    public int VertexCount;

    [GlobalSetup]
    public void Setup()
    {
        _mesh = VertexCount == 24 ? MeshFactory.Box(1f, 1f, 1f) : Faceted(VertexCount, seed: 12345);
        _positions = _mesh.Vertices;
        _normals = _mesh.Normals;
        var a = OutlineNew.SmoothNormals(_mesh);
        var b = LinqGroupBy();
        // The comparison is exact, without tolerance, so both sides must add the normals of a
        // group in an order that rounds alike.
        for (int i = 0; i < a.Count; i++)
            if (!a[i].Equals(b[i])) throw new InvalidOperationException($"results differ at vertex {i}: {a[i]} vs {b[i]}");
    }

    [Benchmark(Baseline = true)]
    public Vector3[] LinqGroupBy()
    {
        // Working on a copy leaves the mesh's normals intact for the sums, and a vertex alone at
        // its position keeps its normal as it was.
        var result = (Vector3[])_normals.Clone();
        var groups = _positions.Select((p, i) => new KeyValuePair<Vector3, int>(p, i)).GroupBy(pair => pair.Key);
        foreach (var group in groups)
        {
            if (group.Count() == 1) continue;
            var sum = Vector3.Zero;
            foreach (var pair in group) sum += _normals[pair.Value];
            float length = sum.Length();
            // Normals that cancel, such as (0, 1, 0) and (0, -1, 0), give a zero vector here
            // instead of a division by zero.
            var n = length > 1e-5f ? sum / length : Vector3.Zero;
            foreach (var pair in group) result[pair.Value] = n;
        }
        return result;
    }

    [Benchmark]
    public List<Vector3> Hashed() => OutlineNew.SmoothNormals(_mesh);

    /// <summary>Positions on a wavy torus, each repeated 4, 5 or 6 times with its own face-like normal.</summary>
    public static Mesh Faceted(int vertexCount, int seed)
    {
        var multiplicities = Multiplicities(vertexCount);
        var random = new Random(seed);
        var vertices = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        // A ring * ring grid has room for each position, so no two share a grid cell: 100,000
        // vertices make 20,000 positions, ring is 142, and 142 * 142 = 20,164.
        int ring = (int)MathF.Sqrt(multiplicities.Count) + 1;
        int v = 0;
        const int block = 64;
        for (int start = 0; start < multiplicities.Count; start += block)
        {
            int first = v;
            for (int k = start; k < Math.Min(start + block, multiplicities.Count); k++)
            {
                float u = MathF.Tau * (k % ring) / ring, w = MathF.Tau * (k / ring) / ring;
                float r = 1f + 0.05f * MathF.Sin(7f * u);
                var p = new Vector3((3f + r * MathF.Cos(u)) * MathF.Cos(w), r * MathF.Sin(u), (3f + r * MathF.Cos(u)) * MathF.Sin(w));
                for (int c = 0; c < multiplicities[k]; c++)
                {
                    vertices[v] = p;
                    normals[v] = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) + Vector3.Normalize(p) * 0.2f);
                    v++;
                }
            }
            // Copies of neighbouring positions interleave, as the triangles of a faceted mesh list them.
            for (int i = v - 1; i > first; i--)
            {
                int j = first + random.Next(i - first + 1);
                (vertices[i], vertices[j]) = (vertices[j], vertices[i]);
                (normals[i], normals[j]) = (normals[j], normals[i]);
            }
        }
        // Rounded down to whole triangles: 100,000 vertices give 99,999 indices, and the last
        // vertex belongs to no triangle.
        var triangles = new int[vertexCount / 3 * 3];
        for (int i = 0; i < triangles.Length; i++) triangles[i] = i;
        return new Mesh("Faceted") { Vertices = vertices, Normals = normals, Triangles = triangles };
    }

    /// <summary>
    /// Returns group sizes that add up to vertexCount: rounds of 4, 5 and 6 while at least 15
    /// remain, then a fixed split of the rest. 100,000 gives 6,666 rounds and a rest of 10, split
    /// into 4 and 6. A rest of 1, 2, 3 or 7 throws.
    /// </summary>
    private static List<int> Multiplicities(int vertexCount)
    {
        var list = new List<int>();
        int remaining = vertexCount;
        while (remaining >= 15) { list.Add(4); list.Add(5); list.Add(6); remaining -= 15; }
        int[] tail = remaining switch
        {
            0 => Array.Empty<int>(),
            4 or 5 or 6 => new[] { remaining },
            8 => new[] { 4, 4 },
            9 => new[] { 4, 5 },
            10 => new[] { 4, 6 },
            11 => new[] { 5, 6 },
            12 => new[] { 6, 6 },
            13 => new[] { 4, 4, 5 },
            14 => new[] { 4, 4, 6 },
            _ => throw new ArgumentException($"{vertexCount} vertices cannot be split into groups of 4 to 6", nameof(vertexCount)),
        };
        list.AddRange(tail);
        return list;
    }
}
