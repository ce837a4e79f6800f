using System.Numerics;
using System.Runtime.CompilerServices;

namespace Checkpoint.Game;

/// <summary>
/// Smooth normals by exact position: every vertex sharing its position with others gets the normalised
/// sum of their normals. One open-addressing table keyed on the coordinates' bits, two linear passes,
/// no sorting and no per-group objects, so a million-vertex mesh costs one table and the result.
/// </summary>
public static class SmoothNormalGrouping
{
    private struct Slot
    {
        public int Head; // first vertex of the group + 1; 0 marks an empty slot
        public int Count;
    }

    /// <summary>
    /// Writes the smooth normals of <paramref name="positions"/> into <paramref name="result"/>. Positions are
    /// equal only when all three coordinates compare equal (so −0 equals +0 and a NaN coordinate equals nothing).
    /// A vertex alone at its position keeps its normal exactly; a group whose sum is shorter than 1e-5 gets zero.
    /// </summary>
    public static void Compute(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, Span<Vector3> result)
    {
        int n = positions.Length;
        if (normals.Length != n) throw new ArgumentException($"smooth normals need one normal per vertex: {normals.Length} normals for {n} vertices", nameof(normals));
        if (result.Length != n) throw new ArgumentException($"result holds {result.Length} entries for {n} vertices", nameof(result));
        normals.CopyTo(result);
        if (n < 2) return;

        // Load factor at most one half keeps probe chains short even when every position is unique.
        int capacity = (int)BitOperations.RoundUpToPowerOf2((uint)n * 2u);
        var table = new Slot[capacity];
        uint mask = (uint)capacity - 1u;

        // Pass 1: find or open each position's slot and add the normal into the group's first vertex.
        for (int i = 0; i < n; i++)
        {
            var p = positions[i];
            if (HasNaN(p)) continue;
            uint h = Hash(p) & mask;
            while (true)
            {
                ref var s = ref table[h];
                if (s.Head == 0)
                {
                    s.Head = i + 1;
                    s.Count = 1;
                    break;
                }
                int head = s.Head - 1;
                if (SamePosition(positions[head], p))
                {
                    s.Count++;
                    result[head] += normals[i];
                    break;
                }
                h = (h + 1u) & mask;
            }
        }

        // Pass 2: a group's first vertex has the lowest index, so it is normalised before any other member copies it.
        for (int i = 0; i < n; i++)
        {
            var p = positions[i];
            if (HasNaN(p)) continue;
            uint h = Hash(p) & mask;
            while (!SamePosition(positions[table[h].Head - 1], p)) h = (h + 1u) & mask;
            ref var s = ref table[h];
            if (s.Count == 1) continue;
            int head = s.Head - 1;
            if (head == i)
            {
                var sum = result[i];
                float length = sum.Length();
                result[i] = length > 1e-5f ? sum / length : Vector3.Zero;
            }
            else
            {
                result[i] = result[head];
            }
        }
    }

    /// <summary>The smooth normals as a new array.</summary>
    public static Vector3[] Compute(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals)
    {
        var result = new Vector3[positions.Length];
        Compute(positions, normals, result);
        return result;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool HasNaN(Vector3 p) => float.IsNaN(p.X) || float.IsNaN(p.Y) || float.IsNaN(p.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool SamePosition(Vector3 a, Vector3 b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Hash(Vector3 p)
    {
        // Adding +0 turns −0 into +0, so the two zeros that compare equal also hash equal.
        uint x = BitConverter.SingleToUInt32Bits(p.X + 0f);
        uint y = BitConverter.SingleToUInt32Bits(p.Y + 0f);
        uint z = BitConverter.SingleToUInt32Bits(p.Z + 0f);
        uint h = x * 0x9E3779B1u;
        h = BitOperations.RotateLeft(h ^ (y * 0x85EBCA77u), 13);
        h ^= z * 0xC2B2AE3Du;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        return h;
    }
}
