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
    // Between the passes, a later member of a group keeps in its own result entry the index of the group's
    // first vertex (in X) and one of these two NaN patterns (in Y). Should some normal carry the same
    // pattern, the second pass confirms every link by its position instead of trusting the pattern.
    internal const int LinkFirstMember = unchecked((int)0xFFC5_A17E);
    internal const int LinkMember = unchecked((int)0xFFC5_A17F);
    // Twice this is the largest power-of-two table an int can index.
    public const int MaxVertices = 1 << 29;
    private const int Batch = 64;
    private static int s_touched;

    /// <summary>
    /// Writes the smooth normals of <paramref name="positions"/> into <paramref name="result"/> (every entry is
    /// written). Positions are equal only when all three coordinates compare equal, so −0 equals +0 and a NaN
    /// coordinate equals nothing. A vertex alone at its position keeps its normal exactly; a group whose sum
    /// is no longer than 1e-5 gets the zero vector.
    /// </summary>
    public static void Compute(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, Span<Vector3> result)
    {
        int n = positions.Length;
        if (normals.Length != n) throw new ArgumentException($"smooth normals need one normal per vertex: {normals.Length} normals for {n} vertices", nameof(normals));
        if (result.Length != n) throw new ArgumentException($"result holds {result.Length} entries for {n} vertices", nameof(result));
        if (n > MaxVertices) throw new ArgumentException($"{n} vertices are more than the {MaxVertices} whose smooth normals can be grouped", nameof(positions));
        if (n == 0) return;

        // Slot: first vertex of a position's group + 1, negated once a second vertex joins; 0 is empty.
        // At most one half full even when every position is unique, so probe chains stay short. Renting the
        // table spares every large mesh the page faults of a fresh multi-megabyte array.
        int capacity = (int)BitOperations.RoundUpToPowerOf2((uint)n * 2u);
        var rented = ArrayPool<int>.Shared.Rent(capacity);
        try
        {
            var table = rented.AsSpan(0, capacity);
            table.Clear();
            bool lookalikes = Link(positions, normals, result, table);
            Spread(positions, result, lookalikes);
        }
        finally
        {
            ArrayPool<int>.Shared.Return(rented);
        }
    }

    /// <summary>The smooth normals as a new array.</summary>
    public static Vector3[] Compute(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals)
    {
        var result = new Vector3[positions.Length];
        Compute(positions, normals, result);
        return result;
    }

    /// <summary>
    /// Hashed pass: a vertex that opens a group takes its normal as the group's sum; each later member adds
    /// its normal to the sum and links back to the group's first vertex.
    /// </summary>
    /// <returns>Whether some normal carries one of the link patterns (then every link is checked).</returns>
    private static bool Link(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, Span<Vector3> result, Span<int> table)
    {
        bool lookalikes = false;
        int n = positions.Length;
        uint mask = (uint)table.Length - 1u;
        // Slots are read a batch ahead in a tight loop of loads, so that the batch's cache misses overlap
        // instead of waiting one by one behind the probe loop's branches.
        Span<uint> hashes = stackalloc uint[Batch];
        int touched = 0;
        for (int start = 0; start < n; start += Batch)
        {
            int count = Math.Min(Batch, n - start);
            for (int k = 0; k < count; k++) hashes[k] = Hash(positions[start + k]) & mask;
            for (int k = 0; k < count; k++) touched |= table[(int)hashes[k]];
            for (int k = 0; k < count; k++)
            {
                int i = start + k;
                var p = positions[i];
                // A NaN coordinate equals nothing and stays out of the table: many copies of one NaN
                // position would otherwise pile up in a single probe chain.
                var normal = normals[i];
                // A NaN carries through a sum, so a look-alike anywhere, kept or added, can end up in the result.
                lookalikes |= IsLinkTag(BitConverter.SingleToInt32Bits(normal.Y));
                if (HasNaN(p) || Insert(positions, normals, result, table, mask, i, p, hashes[k])) result[i] = normal;
            }
        }
        s_touched = touched; // keeps the look-ahead loads from being dropped
        return lookalikes;
    }

    /// <returns>True when <paramref name="i"/> opens a group (its normal is then stored as it is), false when it joined one.</returns>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Insert(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, Span<Vector3> result, Span<int> table, uint mask, int i, Vector3 p, uint h)
    {
        while (true)
        {
            int slot = table[(int)h];
            if (slot == 0)
            {
                table[(int)h] = i + 1;
                return true;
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
                return false;
            }
            h = (h + 1u) & mask;
        }
    }

    /// <summary>
    /// Plain pass in vertex order: a group's first member normalises the sum, every member copies it. A group's
    /// first vertex has the lowest index, so it is final before any member copies it; vertices alone at their
    /// position were never linked and keep their normal.
    /// </summary>
    private static void Spread(ReadOnlySpan<Vector3> positions, Span<Vector3> result, bool checkLinks)
    {
        int n = positions.Length;
        for (int i = 0; i < n; i++)
        {
            ref var entry = ref result[i];
            int tag = Unsafe.As<float, int>(ref entry.Y);
            if (!IsLinkTag(tag)) continue;
            int head = Unsafe.As<float, int>(ref entry.X);
            // Without look-alike normals every tagged entry is a link; with them, only one that points back to an equal position.
            if (checkLinks && ((uint)head >= (uint)i || !SamePosition(positions[head], positions[i]))) continue;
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
    private static bool IsLinkTag(int bits) => bits == LinkFirstMember || bits == LinkMember;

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
