using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Checkpoint.Game;

/// <summary>
/// Smooth normals by exact position: every vertex sharing its position with others gets the normalised
/// sum of their normals. One open-addressing table keyed on the coordinates' bits, one hashed pass and
/// one plain pass, no sorting and no per-group objects: a million-vertex mesh costs the table and the result.
/// </summary>
public static class SmoothNormalGrouping
{
    // While the passes run, a later member of a group keeps, in its own result entry, the index of the
    // group's first vertex (in X) and one of these two NaN patterns (in Y). Real normals are never read
    // as such without the position check that confirms the link.
    internal const int LinkFirstMember = unchecked((int)0xFFC5_A17E);
    internal const int LinkMember = unchecked((int)0xFFC5_A17F);
    private const int Batch = 64;
    // Twice this is the largest power-of-two table an int can index.
    public const int MaxVertices = 1 << 29;
    private static int s_touched;

    /// <summary>
    /// Writes the smooth normals of <paramref name="positions"/> into <paramref name="result"/>. Positions are
    /// equal only when all three coordinates compare equal (so −0 equals +0 and a NaN coordinate equals nothing).
    /// A vertex alone at its position keeps its normal exactly; a group whose sum is no longer than 1e-5 gets zero.
    /// </summary>
    public static void Compute(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, Span<Vector3> result)
    {
        int n = positions.Length;
        if (normals.Length != n) throw new ArgumentException($"smooth normals need one normal per vertex: {normals.Length} normals for {n} vertices", nameof(normals));
        if (result.Length != n) throw new ArgumentException($"result holds {result.Length} entries for {n} vertices", nameof(result));
        normals.CopyTo(result);
        Group(positions, normals, result);
    }

    /// <summary>As <see cref="Compute(ReadOnlySpan{Vector3}, ReadOnlySpan{Vector3}, Span{Vector3})"/>, with <paramref name="result"/> already holding a copy of the normals.</summary>
    internal static void Group(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, Span<Vector3> result)
    {
        int n = positions.Length;
        if (normals.Length != n || result.Length != n) throw new ArgumentException($"{n} vertices need as many normals and results: {normals.Length} normals, {result.Length} results");
        if (n < 2) return;
        if (n > MaxVertices) throw new ArgumentException($"{n} vertices are more than the {MaxVertices} smooth normals can be grouped for", nameof(positions));

        // Slot: first vertex of a position's group + 1, negated once a second vertex joins; 0 is empty.
        // At most one half full even when every position is unique, so probe chains stay short. Renting the
        // table spares every large mesh the page faults of a fresh multi-megabyte array.
        int capacity = (int)BitOperations.RoundUpToPowerOf2((uint)n * 2u);
        var rented = ArrayPool<int>.Shared.Rent(capacity);
        try
        {
            var table = rented.AsSpan(0, capacity);
            table.Clear();
            GroupWith(positions, normals, result, table);
        }
        finally
        {
            ArrayPool<int>.Shared.Return(rented);
        }
    }

    private static void GroupWith(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, Span<Vector3> result, Span<int> table)
    {
        int n = positions.Length;
        uint mask = (uint)table.Length - 1u;

        // Hashed pass: the group's first vertex collects the sum; each later member links back to it.
        // Slots are looked up a batch ahead: the independent loads overlap their cache misses instead of
        // waiting for each other behind the probe loop's branches.
        Span<uint> hashes = stackalloc uint[Batch];
        int touched = 0;
        for (int start = 0; start < n; start += Batch)
        {
            int count = Math.Min(Batch, n - start);
            for (int k = 0; k < count; k++) hashes[k] = Hash(positions[start + k]) & mask;
            // A tight loop of loads alone, so that the whole batch's misses are in flight at once.
            for (int k = 0; k < count; k++) touched |= table[(int)hashes[k]];
            for (int k = 0; k < count; k++)
            {
                var p = positions[start + k];
                // A position with a NaN coordinate equals nothing and stays out of the table: many copies of
                // one NaN position would otherwise pile up in a single probe chain.
                if (!HasNaN(p)) Insert(positions, normals, result, table, mask, start + k, p, hashes[k]);
            }
        }
        s_touched = touched; // keeps the look-ahead loads from being dropped
        Spread(positions, result);
    }

    private static void Spread(ReadOnlySpan<Vector3> positions, Span<Vector3> result)
    {
        int n = positions.Length;
        // Plain pass in vertex order: the first member of a group normalises the sum, every member copies it.
        // Vertices alone at their position were never linked and keep their normal.
        for (int i = 0; i < n; i++)
        {
            ref var entry = ref result[i];
            int tag = Unsafe.As<float, int>(ref entry.Y);
            if (tag != LinkFirstMember && tag != LinkMember) continue;
            int head = Unsafe.As<float, int>(ref entry.X);
            // A stored normal could carry the same NaN pattern; only a real link points back to an equal position.
            if ((uint)head >= (uint)i || !SamePosition(positions[head], positions[i])) continue;
            if (tag == LinkFirstMember)
            {
                var sum = result[head];
                float length = sum.Length();
                result[head] = length > 1e-5f ? sum / length : Vector3.Zero;
            }
            entry = result[head];
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Insert(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, Span<Vector3> result, Span<int> table, uint mask, int i, Vector3 p, uint h)
    {
        while (true)
        {
            int slot = table[(int)h];
            if (slot == 0)
            {
                table[(int)h] = i + 1;
                return;
            }
            int head = (slot < 0 ? -slot : slot) - 1;
            if (SamePosition(positions[head], p))
            {
                result[head] += normals[i];
                bool first = slot > 0;
                if (first) table[(int)h] = -slot;
                ref var link = ref result[i];
                Unsafe.As<float, int>(ref link.X) = head;
                Unsafe.As<float, int>(ref link.Y) = first ? LinkFirstMember : LinkMember;
                return;
            }
            h = (h + 1u) & mask;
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
