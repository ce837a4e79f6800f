using System.Numerics;

namespace Checkpoint.Host;

/// <summary>
/// Enabled colliders, ray casts and trigger overlaps.
/// <list type="bullet">
/// <item>Ray casts return the nearest hit within the length on the layers of the mask (triggers included
/// unless asked otherwise); a ray that starts inside a shape does not hit that shape. A bounding-volume tree
/// over the colliders' bounds keeps them cheap; it is updated only when a collider moves or changes shape.</item>
/// <item>Triggers are computed once per fixed step. A moving collider (one under an enabled
/// <see cref="KinematicBody"/>, or a <see cref="CharacterController"/>) and any other collider it overlaps,
/// where at least one of the two is a trigger, start, keep or stop overlapping; the components of both
/// objects (and of each side's body object) are told with the other's collider. Exits are told first, then
/// enters and stays, in the order the colliders entered the world. Two colliders of the same body never pair.</item>
/// <item>A moving collider's bounds are swept from its previous step, so a fast body cannot skip a thin volume;
/// a jump of more than <see cref="TeleportDistance"/> in one step is a teleport and is not swept.</item>
/// <item>A collider that is disabled or deactivated inside a volume leaves it without an exit event.</item>
/// </list>
/// </summary>
public sealed class PhysicsWorld
{
    public const int AllLayers = ~0;
    /// <summary>Movement of a body within one fixed step beyond which it is treated as placed, not swept.</summary>
    public const float TeleportDistance = 1f;
    // Leaves are this much larger than their collider, so small moves leave the tree alone.
    private const float FatMargin = 0.1f;
    private const float MoverMargin = 0.5f;

    private enum Contact : byte { Enter, Stay, Exit }

    private struct Pair
    {
        public Collider Trigger;
        public Collider Other;
        public int Stamp;
    }

    private struct TriggerEvent
    {
        public Collider Trigger;
        public Collider Other;
        public Contact Kind;
    }

    private readonly GameHost _host;
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _movers = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<Collider> _moved = new();
    private readonly AabbTree _tree = new();
    private readonly List<Collider> _candidates = new();
    private readonly List<Pair> _pairs = new();
    private readonly Dictionary<long, int> _pairIndex = new();
    private readonly List<TriggerEvent> _events = new();
    private int[] _rayStack = new int[64];
    private int[] _leafNodes = new int[64];
    private float[] _leafT = new float[64];
    private int _stamp;
    private int _insertsSinceRebuild;
    private int _nextId;

    internal PhysicsWorld(GameHost host) => _host = host;

    public IReadOnlyList<Collider> Colliders => _colliders;
    /// <summary>Height of the broad-phase tree (tests watch its balance).</summary>

    public int TreeHeight { get { Sync(); return _tree.Height; } }
    /// <summary>Checks the tree's links and boxes (diagnostics and tests).</summary>
    public bool ValidateTree(out string? problem) { Sync(); return _tree.Validate(out problem); }

    internal void Add(Collider c)
    {
        if (c.WorldIndex >= 0) return;
        if (c.Id < 0) c.Id = _nextId++;
        c.WorldIndex = _colliders.Count;
        _colliders.Add(c);
        c.HasPrevious = false;
        c.Object.ColliderCount++;
        // Exact bounds at first: most colliders never move. A collider that moves gets a margin from then on.
        c.FatBounds = c.Bounds;
        c.SyncCentre = c.FatBounds.Center;
        c.Proxy = _tree.Insert(c.FatBounds, c);
        _insertsSinceRebuild++;
        UpdateRole(c);
    }

    internal void Remove(Collider c)
    {
        if (c.WorldIndex < 0) return;
        int i = c.WorldIndex;
        int last = _colliders.Count - 1;
        _colliders[i] = _colliders[last];
        _colliders[i].WorldIndex = i;
        _colliders.RemoveAt(last);
        c.WorldIndex = -1;
        c.Object.ColliderCount--;
        _tree.Remove(c.Proxy);
        c.Proxy = -1;
        if (c.IsMover) { _movers.Remove(c); c.IsMover = false; }
        if (c.ListedTrigger) { _triggers.Remove(c); c.ListedTrigger = false; }
        // Leaving without an exit event.
        bool any = false;
        for (int p = 0; p < _pairs.Count; p++)
        {
            if (_pairs[p].Trigger == c || _pairs[p].Other == c) { var x = _pairs[p]; x.Stamp = int.MinValue; _pairs[p] = x; any = true; }
        }
        if (any) DropPairs(int.MinValue);
    }

    /// <summary>A collider changed its trigger flag or body; its role in the world follows.</summary>
    internal void Refresh(Collider c)
    {
        if (c.WorldIndex >= 0) UpdateRole(c);
    }

    /// <summary>A body was switched or the hierarchy changed: every collider at or below <paramref name="obj"/> re-reads its body.</summary>
    internal void RefreshBelow(SceneObject obj)
    {
        if (obj.ColliderCount > 0)
        {
            var comps = obj.Components;
            for (int i = 0; i < comps.Count; i++) if (comps[i] is Collider c) Refresh(c);
        }
        var children = obj.ChildList;
        for (int i = 0; i < children.Count; i++) RefreshBelow(children[i]);
    }

    private void UpdateRole(Collider c)
    {
        if (c.IsTrigger != c.ListedTrigger)
        {
            c.ListedTrigger = c.IsTrigger;
            if (c.IsTrigger) InsertById(_triggers, c); else _triggers.Remove(c);
        }
        c.CachedBody = c.Body;
        bool mover = c is CharacterController || c.CachedBody != null;
        if (mover == c.IsMover) return;
        c.IsMover = mover;
        if (mover)
        {
            // Keep movers in the order they entered the world, so reports come in a stable order.
            InsertById(_movers, c);
            c.HasPrevious = false;
        }
        else _movers.Remove(c);
    }

    private static void InsertById(List<Collider> list, Collider c)
    {
        int at = list.Count;
        while (at > 0 && list[at - 1].Id > c.Id) at--;
        list.Insert(at, c);
    }

    /// <summary>The transform of <paramref name="obj"/> changed; its colliders' bounds are refreshed before the next query.</summary>
    internal void ObjectMoved(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && c.WorldIndex >= 0) QueueMoved(c);
    }

    internal void QueueMoved(Collider c)
    {
        if (c.MovedQueued) return;
        c.MovedQueued = true;
        _moved.Add(c);
    }

    // Brings the tree up to date with every collider that moved since the last query.
    private void Sync()
    {
        // Many colliders added at once (a scene coming in): build the tree afresh, top down.
        if (_insertsSinceRebuild >= 16 && _insertsSinceRebuild * 4 >= _tree.LeafCount)
        {
            _insertsSinceRebuild = 0;
            _tree.Rebuild();
        }
        for (int i = 0; i < _moved.Count; i++)
        {
            var c = _moved[i];
            c.MovedQueued = false;
            if (c.WorldIndex < 0) continue;
            var b = c.Bounds;
            var centre = b.Center;
            var step = centre - c.SyncCentre;
            c.SyncCentre = centre;
            if (c.FatBounds.Contains(b)) continue;
            var fat = b.Expanded(c.IsMover ? MoverMargin : FatMargin);
            if (c.IsMover)
            {
                // Stretch the leaf ahead along the last step, so a steady mover stays in it for many frames.
                var ahead = step * 10f;
                if (ahead.LengthSquared() > 4f) ahead = Vector3.Normalize(ahead) * 2f;
                fat = fat.Union(new Aabb(fat.Min + ahead, fat.Max + ahead));
            }
            c.FatBounds = fat;
            _tree.Move(c.Proxy, fat);
        }
        _moved.Clear();
    }

    /// <summary>Nearest hit along the ray within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit, bool hitTriggers = true)
    {
        hit = default;
        if (ray.Direction.LengthSquared() < 1e-12f || !(maxDistance > 0f) || !float.IsFinite(ray.Origin.X + ray.Origin.Y + ray.Origin.Z)) return false;
        if (_moved.Count > 0 || _insertsSinceRebuild >= 16) Sync();
        if (_tree.Root < 0) return false;
        var dir = Vector3.Normalize(ray.Direction);
        var r = new Ray(ray.Origin, dir);
        var inv = Aabb.SafeInverse(dir);
        // Two passes: gather the leaves whose boxes the ray crosses (a tight loop with no calls), then test the
        // shapes nearest first and stop at the first box that starts beyond the nearest hit.
        if (_leafNodes.Length < _colliders.Count || _rayStack.Length < 2 * _tree.Height + 4) GrowRayBuffers();
        int leaves = GatherLeaves(r.Origin, inv, maxDistance);

        float best = maxDistance;
        bool found = false;
        var nodes = _tree.Nodes;
        for (int i = 0; i < leaves; i++)
        {
            // Nearest box first (leaves are few: an insertion pick is enough).
            int pick = i;
            for (int j = i + 1; j < leaves; j++) if (_leafT[j] < _leafT[pick]) pick = j;
            float tEnter = _leafT[pick];
            int node = _leafNodes[pick];
            _leafT[pick] = _leafT[i]; _leafNodes[pick] = _leafNodes[i];
            if (tEnter > best) break;
            var c = nodes[node].Item!;
            if ((layerMask & (1 << (c.Object.Layer & 31))) == 0 || (c.IsTrigger && !hitTriggers)) continue;
            if (c.Raycast(r, best, out var h) && h.Distance <= best)
            {
                best = h.Distance;
                hit = h;
                found = true;
            }
        }
        return found;
    }

    private void GrowRayBuffers()
    {
        int stack = 2 * _tree.Height + 4;
        if (_rayStack.Length < stack) _rayStack = new int[stack * 2];
        if (_leafNodes.Length < _colliders.Count) { _leafNodes = new int[_colliders.Count * 2]; _leafT = new float[_colliders.Count * 2]; }
    }

    private int GatherLeaves(Vector3 o, Vector3 inv, float maxDistance)
    {
        var nodes = _tree.Nodes;
        var stack = _rayStack;
        var leafNodes = _leafNodes;
        var leafT = _leafT;
        int top = 0, leaves = 0;
        int root = _tree.Root;
        float t0 = EntryOrInfinity(nodes[root].Box, o, inv, maxDistance);
        if (t0 > maxDistance) return 0;
        stack[top++] = root;
        while (top > 0)
        {
            ref var node = ref nodes[stack[--top]];
            int a = node.Child1;
            if (a < 0) continue; // only the root can be a leaf here; handled below
            int b = node.Child2;
            float ta = EntryOrInfinity(nodes[a].Box, o, inv, maxDistance);
            float tb = EntryOrInfinity(nodes[b].Box, o, inv, maxDistance);
            if (ta <= maxDistance)
            {
                if (nodes[a].Child1 < 0) { leafNodes[leaves] = a; leafT[leaves++] = ta; }
                else stack[top++] = a;
            }
            if (tb <= maxDistance)
            {
                if (nodes[b].Child1 < 0) { leafNodes[leaves] = b; leafT[leaves++] = tb; }
                else stack[top++] = b;
            }
        }
        if (nodes[root].Child1 < 0) { leafNodes[0] = root; leafT[0] = t0; return 1; }
        return leaves;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static float EntryOrInfinity(in Aabb box, Vector3 o, Vector3 inv, float best)
    {
        var a = (box.Min - o) * inv;
        var b = (box.Max - o) * inv;
        var lo = Vector3.MinNative(a, b);
        var hi = Vector3.MaxNative(a, b);
        float tmin = float.MaxNative(float.MaxNative(lo.X, lo.Y), float.MaxNative(lo.Z, 0f));
        float tmax = float.MinNative(float.MinNative(hi.X, hi.Y), float.MinNative(hi.Z, best));
        // A miss becomes +inf through a max, not a branch.
        return float.MaxNative(tmin, tmax >= tmin ? 0f : float.PositiveInfinity);
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask = AllLayers)
        => Raycast(new Ray(origin, direction), maxDistance, layerMask, out _);

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask = AllLayers)
        => Raycast(new Ray(origin, direction), maxDistance, layerMask, out hit);

    /// <summary>Colliders whose shape overlaps <paramref name="box"/>, in the order they entered the world.</summary>
    public void OverlapBox(in Aabb box, List<Collider> into, int layerMask = AllLayers, bool hitTriggers = true)
    {
        into.Clear();
        Sync();
        _tree.Query(box, into);
        int w = 0;
        for (int i = 0; i < into.Count; i++)
        {
            var c = into[i];
            if ((layerMask & (1 << (c.Object.Layer & 31))) == 0 || (c.IsTrigger && !hitTriggers) || !c.Overlaps(box)) continue;
            into[w++] = c;
        }
        into.RemoveRange(w, into.Count - w);
        SortById(into);
    }

    /// <summary>Solid colliders whose bounds overlap <paramref name="box"/> (the character controller's broad phase).</summary>
    internal void QuerySolids(in Aabb box, Collider exclude, List<Collider> into)
    {
        into.Clear();
        Sync();
        _tree.Query(box, into);
        int w = 0;
        for (int i = 0; i < into.Count; i++)
        {
            var c = into[i];
            if (c.IsTrigger || c == exclude || c is CharacterController || !c.Bounds.Overlaps(box)) continue;
            into[w++] = c;
        }
        into.RemoveRange(w, into.Count - w);
        SortById(into);
    }

    private static void SortById(List<Collider> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Id > c.Id) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }
    }

    /// <summary>One fixed step of trigger bookkeeping.</summary>
    internal void Step()
    {
        if (_movers.Count == 0 && _pairs.Count == 0) return;
        Sync();
        int stamp = ++_stamp;
        _events.Clear();
        for (int m = 0; m < _movers.Count; m++)
        {
            var mover = _movers[m];
            var now = mover.Bounds;
            var swept = now;
            if (mover.HasPrevious && Vector3.DistanceSquared(now.Center, mover.PreviousBounds.Center) <= TeleportDistance * TeleportDistance)
                swept = now.Union(mover.PreviousBounds);
            mover.PreviousBounds = now;
            mover.HasPrevious = true;
            if (!mover.ReportsTriggers) continue;

            // A solid body only meets triggers: with few of them a plain pass beats the tree.
            _candidates.Clear();
            if (!mover.IsTrigger && _triggers.Count <= 64)
            {
                for (int t = 0; t < _triggers.Count; t++)
                    if (_triggers[t].FatBounds.Overlaps(swept)) _candidates.Add(_triggers[t]);
            }
            else
            {
                _tree.Query(swept, _candidates);
                SortById(_candidates);
            }
            for (int k = 0; k < _candidates.Count; k++)
            {
                var other = _candidates[k];
                if (other == mover || !other.ReportsTriggers) continue;
                if (!mover.IsTrigger && !other.IsTrigger) continue;
                if (mover.CachedBody != null && other.CachedBody == mover.CachedBody) continue;
                // Two movers pair once: in the loop of the one that entered the world first.
                if (other.IsMover && other.Id < mover.Id) continue;
                if (!other.Overlaps(swept)) continue;
                Collider trig, with;
                if (other.IsTrigger && (!mover.IsTrigger || other.Id < mover.Id)) { trig = other; with = mover; }
                else { trig = mover; with = other; }
                long key = ((long)trig.Id << 32) | (uint)with.Id;
                if (_pairIndex.TryGetValue(key, out int at))
                {
                    var p = _pairs[at];
                    if (p.Stamp == stamp) continue;
                    p.Stamp = stamp;
                    _pairs[at] = p;
                    _events.Add(new TriggerEvent { Trigger = trig, Other = with, Kind = Contact.Stay });
                }
                else
                {
                    _pairIndex[key] = _pairs.Count;
                    _pairs.Add(new Pair { Trigger = trig, Other = with, Stamp = stamp });
                    _events.Add(new TriggerEvent { Trigger = trig, Other = with, Kind = Contact.Enter });
                }
            }
        }

        // Exits first, in the order the pairs began; then enters and stays in the order found.
        int enterStay = _events.Count;
        for (int p = 0; p < _pairs.Count; p++)
            if (_pairs[p].Stamp != stamp) _events.Add(new TriggerEvent { Trigger = _pairs[p].Trigger, Other = _pairs[p].Other, Kind = Contact.Exit });
        if (_events.Count > enterStay) DropPairsNot(stamp);

        for (int e = enterStay; e < _events.Count; e++) Deliver(_events[e]);
        for (int e = 0; e < enterStay; e++) Deliver(_events[e]);
        _events.Clear();
    }

    private void Deliver(in TriggerEvent ev)
    {
        // A reaction may have switched one of the two off: it has left without an exit.
        if (ev.Trigger.WorldIndex < 0 || ev.Other.WorldIndex < 0) return;
        if (ev.Kind != Contact.Exit && !_pairIndex.ContainsKey(((long)ev.Trigger.Id << 32) | (uint)ev.Other.Id)) return;
        Notify(ev.Trigger, ev.Other, ev.Kind);
    }

    private void DropPairsNot(int stamp)
    {
        int w = 0;
        for (int p = 0; p < _pairs.Count; p++) if (_pairs[p].Stamp == stamp) _pairs[w++] = _pairs[p];
        _pairs.RemoveRange(w, _pairs.Count - w);
        RebuildPairIndex();
    }

    private void DropPairs(int stamp)
    {
        int w = 0;
        for (int p = 0; p < _pairs.Count; p++) if (_pairs[p].Stamp != stamp) _pairs[w++] = _pairs[p];
        _pairs.RemoveRange(w, _pairs.Count - w);
        RebuildPairIndex();
    }

    private void RebuildPairIndex()
    {
        _pairIndex.Clear();
        for (int p = 0; p < _pairs.Count; p++) _pairIndex[((long)_pairs[p].Trigger.Id << 32) | (uint)_pairs[p].Other.Id] = p;
    }

    private void Notify(Collider trigger, Collider other, Contact kind)
    {
        Tell(trigger.Object, other, kind);
        Tell(other.Object, trigger, kind);
        var tb = trigger.CachedBody;
        if (tb != null && tb.Object != trigger.Object && tb.Object != other.Object) Tell(tb.Object, other, kind);
        var ob = other.CachedBody;
        if (ob != null && ob.Object != other.Object && ob.Object != trigger.Object && ob != tb) Tell(ob.Object, trigger, kind);
    }

    private void Tell(SceneObject obj, Collider other, Contact kind)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (kind == Contact.Enter) c.OnTriggerEnter(other);
                else if (kind == Contact.Stay) c.OnTriggerStay(other);
                else c.OnTriggerExit(other);
            }
            catch (Exception e) { _host.Lifecycle.Report(c, kind == Contact.Enter ? "OnTriggerEnter" : kind == Contact.Stay ? "OnTriggerStay" : "OnTriggerExit", e); }
        }
    }
}
