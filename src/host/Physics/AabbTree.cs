/*
 * Keeps collider boxes in a binary tree whose inner nodes enclose both their children, so a query
 * can skip a whole branch with one box test. Insert places a leaf where it adds the least surface
 * area and Remove joins the leaf's sibling to its grandparent; Refit then walks up to the root,
 * rotating and recomputing heights and boxes. Rebuild keeps the leaves but frees the inner nodes
 * and has Build split the leaves top down. Ids are indexes into the shared node array, so they
 * survive growth, moves and rebuilds until Remove frees them. Node array, free list and scratch
 * buffers are shared, so calls must not overlap.
 */
using System.Numerics;

namespace Checkpoint.Host;

/// <summary>
/// Dynamic bounding-volume tree over fattened collider bounds (insert, remove, move, balanced by rotations).
/// Leaves hold bounds a little larger than the collider, so a collider that moves a little stays in its leaf
/// and the tree only changes when it leaves it. Nodes live in one array; nothing is allocated after growth.
/// </summary>
internal sealed class AabbTree
{
    /// <summary>
    /// An allocated node is a leaf when Child1 is below 0; otherwise both children are set and Item
    /// stays null. A freed node keeps its old child links, so test Height before reading them.
    /// </summary>
    internal struct Node
    {
        public Aabb Box;
        public int Parent; // next free node while on the free list
        public int Child1;
        public int Child2;
        public int Height; // -1 while free
        public Collider? Item;
    }

    /// <summary>
    /// Growth replaces this array, so hold ids, not refs to elements, across anything that may
    /// allocate.
    /// </summary>
    internal Node[] Nodes;
    internal int Root = -1;
    private int _free;
    /// <summary>
    /// Traversal stack kept between queries, so a query allocates only when it has to grow it.
    /// </summary>
    private int[] _stack = new int[64];

    public AabbTree()
    {
        Nodes = new Node[32];
        LinkFree(0);
    }

    /// <summary>
    /// Chains the slots from the given index to the end through Parent and makes that index the
    /// list head. The old head is overwritten, so call it only when the free list is empty. Growing
    /// from 32 to 64 links 32 to 63 and leaves the first 32 untouched.
    /// </summary>
    private void LinkFree(int from)
    {
        for (int i = from; i < Nodes.Length - 1; i++) { Nodes[i].Parent = i + 1; Nodes[i].Height = -1; }
        Nodes[^1].Parent = -1;
        Nodes[^1].Height = -1;
        _free = from;
    }

    private int Allocate()
    {
        if (_free < 0)
        {
            int old = Nodes.Length;
            Array.Resize(ref Nodes, old * 2);
            LinkFree(old);
        }
        int id = _free;
        _free = Nodes[id].Parent;
        Nodes[id] = new Node { Parent = -1, Child1 = -1, Child2 = -1, Height = 0 };
        return id;
    }

    /// <summary>
    /// Clears Item so the tree does not keep a removed collider alive, then pushes the slot on the
    /// free list. Parent is overwritten here, so read any links you need first.
    /// </summary>
    private void Free(int id)
    {
        Nodes[id].Item = null;
        Nodes[id].Height = -1;
        Nodes[id].Parent = _free;
        _free = id;
    }

    public int Insert(in Aabb box, Collider item)
    {
        int id = Allocate();
        Nodes[id].Box = box;
        Nodes[id].Item = item;
        InsertLeaf(id);
        LeafCount++;
        return id;
    }

    public void Remove(int id)
    {
        RemoveLeaf(id);
        Free(id);
        LeafCount--;
    }

    /// <summary>
    /// Unlinks and relinks the leaf under the same id, with no test whether the new box still fits
    /// the old one; that decision is the caller's. Unlinking frees an inner node that the relinking
    /// takes again, so the array does not grow.
    /// </summary>
    public void Move(int id, in Aabb box)
    {
        RemoveLeaf(id);
        Nodes[id].Box = box;
        InsertLeaf(id);
    }

    public Aabb GetBox(int id) => Nodes[id].Box;

    /// <summary>
    /// Returns the surface area, not an edge length: a 2 × 1 × 1 box gives 2 × (2 + 1 + 2) = 10. It
    /// means nothing for an inverted (empty) box.
    /// </summary>
    private static float Perimeter(in Aabb b)
    {
        var d = b.Max - b.Min;
        return 2f * (d.X * d.Y + d.Y * d.Z + d.Z * d.X);
    }

    private bool IsLeaf(int i) => Nodes[i].Child1 < 0;

    /// <summary>
    /// Walks down from the root to the cheapest sibling, then puts a new parent above that sibling
    /// and the leaf.
    /// </summary>
    private void InsertLeaf(int leaf)
    {
        Nodes[leaf].Parent = -1;
        if (Root < 0) { Root = leaf; return; }

        var leafBox = Nodes[leaf].Box;
        int index = Root;
        while (!IsLeaf(index))
        {
            int c1 = Nodes[index].Child1, c2 = Nodes[index].Child2;
            float area = Perimeter(Nodes[index].Box);
            float combinedArea = Perimeter(Nodes[index].Box.Union(leafBox));
            // Stopping here costs a new parent around both; going deeper costs the growth of this
            // box plus the child's own cost. With area 10, combined area 16 and child costs 8 and
            // 30, stopping costs 32 against 12 + 8 = 20 and 12 + 30 = 42, so the walk takes the
            // first child.
            float cost = 2f * combinedArea;
            float inheritance = 2f * (combinedArea - area);
            float cost1 = ChildCost(c1, leafBox) + inheritance;
            float cost2 = ChildCost(c2, leafBox) + inheritance;
            if (cost < cost1 && cost < cost2) break;
            index = cost1 < cost2 ? c1 : c2;
        }

        int sibling = index;
        int oldParent = Nodes[sibling].Parent;
        int newParent = Allocate();
        Nodes[newParent].Parent = oldParent;
        Nodes[newParent].Box = leafBox.Union(Nodes[sibling].Box);
        Nodes[newParent].Height = Nodes[sibling].Height + 1;
        Nodes[newParent].Child1 = sibling;
        Nodes[newParent].Child2 = leaf;
        Nodes[sibling].Parent = newParent;
        Nodes[leaf].Parent = newParent;
        if (oldParent < 0) Root = newParent;
        else if (Nodes[oldParent].Child1 == sibling) Nodes[oldParent].Child1 = newParent;
        else Nodes[oldParent].Child2 = newParent;

        // The ancestors still have their old boxes and heights; refitting from the new parent up
        // corrects them.
        Refit(Nodes[leaf].Parent);
    }

    /// <summary>
    /// A leaf child would need a new parent, so the whole united area counts; an inner child
    /// already has a box, so only its growth does.
    /// </summary>
    private float ChildCost(int child, in Aabb leafBox)
    {
        var union = leafBox.Union(Nodes[child].Box);
        return IsLeaf(child) ? Perimeter(union) : Perimeter(union) - Perimeter(Nodes[child].Box);
    }

    private void Refit(int index)
    {
        while (index >= 0)
        {
            // Balance may put another node in this place, so the walk goes on from the node it
            // returns. The children's heights are already right because the walk runs upwards.
            index = Balance(index);
            int c1 = Nodes[index].Child1, c2 = Nodes[index].Child2;
            Nodes[index].Height = 1 + Math.Max(Nodes[c1].Height, Nodes[c2].Height);
            Nodes[index].Box = Nodes[c1].Box.Union(Nodes[c2].Box);
            index = Nodes[index].Parent;
        }
    }

    /// <summary>
    /// Takes the leaf and its parent out of the tree but frees only the parent. The leaf's slot
    /// stays allocated for Move to reuse or Remove to free.
    /// </summary>
    private void RemoveLeaf(int leaf)
    {
        if (leaf == Root) { Root = -1; return; }
        int parent = Nodes[leaf].Parent;
        int grand = Nodes[parent].Parent;
        int sibling = Nodes[parent].Child1 == leaf ? Nodes[parent].Child2 : Nodes[parent].Child1;
        if (grand >= 0)
        {
            if (Nodes[grand].Child1 == parent) Nodes[grand].Child1 = sibling; else Nodes[grand].Child2 = sibling;
            Nodes[sibling].Parent = grand;
            Free(parent);
            Refit(grand);
        }
        else
        {
            Root = sibling;
            Nodes[sibling].Parent = -1;
            Free(parent);
        }
        Nodes[leaf].Parent = -1;
    }

    // Rotates a grand-child up when one side is two levels deeper than the other.
    private int Balance(int iA)
    {
        if (IsLeaf(iA) || Nodes[iA].Height < 2) return iA;
        int iB = Nodes[iA].Child1, iC = Nodes[iA].Child2;
        int balance = Nodes[iC].Height - Nodes[iB].Height;
        // A child two levels deeper than its sibling has a height of at least 2, so it is an inner
        // node and has the two children the rotation needs.
        if (balance > 1) return RotateUp(iA, iC, iB, rightSide: true);
        if (balance < -1) return RotateUp(iA, iB, iC, rightSide: false);
        return iA;
    }

    // Lifts the deep child `up` of `a` above it; `other` is a's remaining child.
    private int RotateUp(int a, int up, int other, bool rightSide)
    {
        int f = Nodes[up].Child1, g = Nodes[up].Child2;
        Nodes[up].Child1 = a;
        Nodes[up].Parent = Nodes[a].Parent;
        Nodes[a].Parent = up;
        // The parent still points to a, which shows which of its links to redirect.
        int p = Nodes[up].Parent;
        if (p < 0) Root = up;
        else if (Nodes[p].Child1 == a) Nodes[p].Child1 = up;
        else Nodes[p].Child2 = up;

        // Keep the taller grand-child beside a; give a the shorter one.
        int keep = Nodes[f].Height > Nodes[g].Height ? f : g;
        int give = keep == f ? g : f;
        Nodes[up].Child2 = keep;
        if (rightSide) Nodes[a].Child2 = give; else Nodes[a].Child1 = give;
        Nodes[give].Parent = a;
        // a is now below up, so its box and height must be done first. With other at height 0 and
        // grand-children at 1 and 0, a drops from 3 to 1 and up ends at 2.
        Nodes[a].Box = Nodes[other].Box.Union(Nodes[give].Box);
        Nodes[a].Height = 1 + Math.Max(Nodes[other].Height, Nodes[give].Height);
        Nodes[up].Box = Nodes[a].Box.Union(Nodes[keep].Box);
        Nodes[up].Height = 1 + Math.Max(Nodes[a].Height, Nodes[keep].Height);
        return up;
    }

    /// <summary>
    /// Rebuild scratch: leaf ids, and the sort keys that stand at the same positions.
    /// </summary>
    private int[] _leafBuf = new int[32];
    private float[] _keyBuf = new float[32];

    /// <summary>Number of leaves.</summary>
    public int LeafCount { get; private set; }

    /// <summary>
    /// Rebuilds the tree top down from its leaves (binned surface-area splits).
    /// Much tighter than a tree grown one insertion at a time; the world calls it after a scene's colliders
    /// have been added in bulk. Leaf ids stay valid.
    /// </summary>
    public void Rebuild()
    {
        if (_leafBuf.Length < LeafCount) { _leafBuf = new int[LeafCount * 2]; _keyBuf = new float[LeafCount * 2]; }
        int n = 0;
        for (int i = 0; i < Nodes.Length; i++)
        {
            // This test must come first, since a freed leaf still has Child1 below 0 and would be
            // collected as a live one.
            if (Nodes[i].Height < 0) continue;
            if (Nodes[i].Child1 < 0) _leafBuf[n++] = i;
            else Free(i);
        }
        // n leaves need n - 1 inner nodes, as many as were just freed, so building does not grow
        // the array.
        Root = n == 0 ? -1 : Build(0, n);
        if (Root >= 0) Nodes[Root].Parent = -1;
    }

    /// <summary>
    /// The bin buffers are shared by all levels of the recursion, which works because a level is
    /// done with them before it calls Build for its halves.
    /// </summary>
    private const int Bins = 12;
    private readonly Aabb[] _binBox = new Aabb[Bins];
    private readonly int[] _binCount = new int[Bins];
    private readonly float[] _rightArea = new float[Bins];

    // Splits where the surface-area cost (boxes' areas times the leaves inside) is least, over binned centres
    // on each axis; falls back to the median of the longest axis when all centres coincide.
    private int Build(int start, int count)
    {
        if (count == 1) return _leafBuf[start];
        var cmin = new Vector3(float.MaxValue);
        var cmax = new Vector3(float.MinValue);
        for (int i = start; i < start + count; i++)
        {
            var c = Nodes[_leafBuf[i]].Box.Center;
            cmin = Vector3.Min(cmin, c);
            cmax = Vector3.Max(cmax, c);
        }
        var extent = cmax - cmin;
        int bestAxis = -1, bestSplit = -1;
        float bestCost = float.MaxValue;
        // Two leaves can only be split one way, so they skip the search and take the median path.
        for (int axis = 0; axis < 3 && count > 2; axis++)
        {
            float lo = Axis(cmin, axis), size = Axis(extent, axis);
            if (size < 1e-6f) continue;
            // An inverted box is the neutral start for Union: the first real box replaces it, and
            // an empty bin changes nothing.
            for (int b = 0; b < Bins; b++) { _binCount[b] = 0; _binBox[b] = new Aabb(new Vector3(float.MaxValue), new Vector3(float.MinValue)); }
            for (int i = start; i < start + count; i++)
            {
                var box = Nodes[_leafBuf[i]].Box;
                // Maps the centre to bins 0 to 11. With lo 0 and size 10, a centre at 4.9 gives
                // 5.88, so bin 5; one at 10 gives 12 and is clamped to 11.
                int b = Math.Min(Bins - 1, (int)((Axis(box.Center, axis) - lo) / size * Bins));
                _binCount[b]++;
                _binBox[b] = _binBox[b].Union(box);
            }
            var acc = new Aabb(new Vector3(float.MaxValue), new Vector3(float.MinValue));
            int n = 0;
            for (int b = Bins - 1; b > 0; b--)
            {
                acc = acc.Union(_binBox[b]); n += _binCount[b];
                // Cost of everything in bins b and up, swept from the right so that each split
                // below reads it in one step. The zero case avoids taking the area of an inverted
                // box.
                _rightArea[b] = n == 0 ? 0f : Perimeter(acc) * n;
            }
            acc = new Aabb(new Vector3(float.MaxValue), new Vector3(float.MinValue));
            n = 0;
            for (int b = 0; b < Bins - 1; b++)
            {
                acc = acc.Union(_binBox[b]); n += _binCount[b];
                // A split with all leaves on one side divides nothing.
                if (n == 0 || n == count) continue;
                float cost = Perimeter(acc) * n + _rightArea[b + 1];
                if (cost < bestCost) { bestCost = cost; bestAxis = axis; bestSplit = b; }
            }
        }

        int half;
        if (bestAxis < 0)
        {
            int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
            for (int i = start; i < start + count; i++) _keyBuf[i] = Axis(Nodes[_leafBuf[i]].Box.Center, axis);
            Array.Sort(_keyBuf, _leafBuf, start, count);
            half = count / 2;
        }
        else
        {
            // Partition in place: leaves in bins up to the split first.
            float lo = Axis(cmin, bestAxis), size = Axis(extent, bestAxis);
            // Leaves before i belong left, those after j right. A leaf swapped in at i has not
            // been tested, so i stays put. For bins 7, 2, 5 and split 5, the order becomes 5, 2, 7
            // and half is 2.
            int i = start, j = start + count - 1;
            while (i <= j)
            {
                // Must stay the same formula as in the binning above, or leaves land on another
                // side than the one the cost was counted for.
                int b = Math.Min(Bins - 1, (int)((Axis(Nodes[_leafBuf[i]].Box.Center, bestAxis) - lo) / size * Bins));
                if (b <= bestSplit) i++;
                else { (_leafBuf[i], _leafBuf[j]) = (_leafBuf[j], _leafBuf[i]); j--; }
            }
            half = i - start;
            // Both halves must hold a leaf, or the recursion would not end.
            if (half == 0 || half == count) half = count / 2;
        }
        int left = Build(start, half);
        int right = Build(start + half, count - half);
        int node = Allocate();
        Nodes[node].Child1 = left;
        Nodes[node].Child2 = right;
        Nodes[left].Parent = node;
        Nodes[right].Parent = node;
        Nodes[node].Box = Nodes[left].Box.Union(Nodes[right].Box);
        Nodes[node].Height = 1 + Math.Max(Nodes[left].Height, Nodes[right].Height);
        return node;
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>Items whose leaf bounds overlap <paramref name="box"/>, appended to <paramref name="into"/>.</summary>
    public void Query(in Aabb box, List<Collider> into)
    {
        if (Root < 0) return;
        int top = 0;
        _stack[top++] = Root;
        while (top > 0)
        {
            int i = _stack[--top];
            if (!Nodes[i].Box.Overlaps(box)) continue;
            if (Nodes[i].Child1 < 0) { into.Add(Nodes[i].Item!); continue; }
            // Room for both children is made before either is pushed.
            if (top + 2 > _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
            _stack[top++] = Nodes[i].Child1;
            _stack[top++] = Nodes[i].Child2;
        }
    }

    /// <summary>Height of the tree (0 for a single leaf, -1 when empty); tests check the balance with it.</summary>
    public int Height => Root < 0 ? -1 : Nodes[Root].Height;

    /// <summary>Checks parent links, heights and enclosing boxes; tests call it after random edits.</summary>
    internal bool Validate(out string? problem)
    {
        // Stops at the first problem found. An empty tree is valid; balance, LeafCount and the
        // free list are not checked.
        problem = null;
        if (Root < 0) return true;
        if (Nodes[Root].Parent != -1) { problem = "root has a parent"; return false; }
        return ValidateNode(Root, ref problem);
    }

    private bool ValidateNode(int i, ref string? problem)
    {
        ref var n = ref Nodes[i];
        if (n.Child1 < 0)
        {
            if (n.Height != 0 || n.Item == null) { problem = $"bad leaf {i}"; return false; }
            return true;
        }
        int c1 = n.Child1, c2 = n.Child2;
        if (Nodes[c1].Parent != i || Nodes[c2].Parent != i) { problem = $"bad parent link under {i}"; return false; }
        if (n.Height != 1 + Math.Max(Nodes[c1].Height, Nodes[c2].Height)) { problem = $"bad height at {i}"; return false; }
        var u = Nodes[c1].Box.Union(Nodes[c2].Box);
        // Compares with the exact union, so a box that is too large fails as well. The limit is a
        // squared distance: corners may differ by 0.0001.
        if (Vector3.DistanceSquared(u.Min, n.Box.Min) > 1e-8f || Vector3.DistanceSquared(u.Max, n.Box.Max) > 1e-8f) { problem = $"box at {i} does not enclose its children"; return false; }
        return ValidateNode(c1, ref problem) && ValidateNode(c2, ref problem);
    }
}
