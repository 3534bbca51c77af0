using System.Runtime.InteropServices;

namespace MinaretRun.Engine.Physics;

/// <summary>
/// A bounding-volume tree over the colliders that do not move with a rigid body, one collider a leaf.
/// <see cref="Build"/> makes it top-down, splitting at the median centroid along the widest axis, so it
/// starts balanced; <see cref="Insert"/> and <see cref="Remove"/> then change it a leaf at a time (a trap's
/// volume switched on and off, a coin collected), refitting and rotating only the branch above, and
/// when a collider's placement changes its branch is refitted. Nodes sit in a pool with a free list, and
/// a leaf keeps its collider's box as of the last build or refit, so a query walks the nodes alone.
/// </summary>
/// <remarks>
/// Queries list their candidates in collider-id order: callers deliver trigger enters and break ray ties
/// in that order, and the tree's shape depends on the order colliders came and went in.
/// <para>
/// A collider that keeps moving (a trap's blade on a tween, with the volumes riding on it) leaves the
/// tree for a short flat list of loose items, each tested on its own by every query: refitting its
/// branch on every step would redo boxes up to the root, and its swings widen every box above it.
/// It goes back into the tree once it has been still for a while. Which of the two holds an item never
/// changes what a query answers.
/// </para>
/// <para>
/// A mover that queries on every step (a racer, the blast volume riding with the runner) can keep the
/// leaves met by a box a little larger than its own (<see cref="QueryNear"/>): while it stays inside that
/// box and no leaf has changed, its next query reads the short list instead of walking the tree.
/// </para>
/// </remarks>
internal sealed class StaticTree
{
    // Items per group at the bottom of a build; a group keeps its list order instead of being split by position.
    private const int LeafSize = 4;

    private Node[] _nodes = new Node[16];
    private int _nodeCount;
    private int _free = -1;
    private int _root = -1;
    private Collider[] _items = Array.Empty<Collider>();
    private float[] _keys = Array.Empty<float>();
    private int[] _stack = new int[64];
    private int _count;
    private int _insertsSinceBuild;
    // Room for every trap part of a long level moving at once, so a part coming loose mid-race never grows it.
    private Loose[] _loose = new Loose[256];
    private int _looseCount;

    // Grows with every change to the leaves or their boxes; a near list is good while it stays the same.
    private int _version = 1;

    // The near lists of every mover share one buffer, each a range of it; when it runs full every list
    // starts afresh (a new epoch) and each mover fills its own again on its next query.
    private Near[] _near = new Near[512];
    private int _nearUsed;
    private int _nearEpoch;

    // A near box reaches this far beyond the query box, plus an eighth of its size: a few steps of a runner.
    private const float NearMargin = 1.5f;

    /// <summary>A mover's leaves near its last query box; kept on the mover, filled and read by <see cref="QueryNear"/>.</summary>
    internal struct NearCache
    {
        public Bounds Box;
        public int Start;
        public int Count;
        public int Capacity;
        public int Version;
        public int Epoch;
    }

    // A second move within this many steps of the last makes an item loose; this many still steps put it back.
    internal const int LooseWithinSteps = 10;
    internal const int SettleAfterSteps = 50;

    private struct Near
    {
        public Bounds Bounds;
        public Collider? Item;
    }

    private struct Loose
    {
        public Bounds Bounds;
        public Collider Item;
        public int LastMoveStep;
    }

    private struct Node
    {
        public Bounds Bounds;
        public Collider? Item; // set on leaves only
        public int Parent;
        public int Left;
        public int Right;
        public int Height; // 0 on leaves
    }

    /// <summary>Items held, in the tree and loose.</summary>
    public int Count => _count;

    /// <summary>Items held apart from the tree because they keep moving.</summary>
    public int LooseCount => _looseCount;

    /// <summary>Whether <paramref name="c"/> is held, as a leaf or loose.</summary>
    public bool Contains(Collider c) => c.TreeSlot >= 0 || c.LooseSlot >= 0;

    /// <summary>
    /// Whether adding <paramref name="adding"/> colliders had better rebuild the tree than insert them: at
    /// scene load, or once inserts since the last build have come to outnumber half the tree.
    /// </summary>
    public bool ShouldRebuild(int adding) => _root < 0 || adding + _insertsSinceBuild > Math.Max(64, _count / 2);

    public void Build(List<Collider> colliders)
    {
        _count = colliders.Count;
        if (_items.Length < _count)
        {
            int capacity = Math.Max(_count, _items.Length * 2);
            _items = new Collider[capacity];
            _keys = new float[capacity];
        }
        EnsureNodes(_count * 2);
        // Everything goes into the tree; what keeps moving comes loose again on its next moves.
        for (int i = 0; i < _looseCount; i++) _loose[i].Item.LooseSlot = -1;
        Array.Clear(_loose, 0, _looseCount);
        _looseCount = 0;
        for (int i = 0; i < _count; i++) _items[i] = colliders[i];
        _nodeCount = 0;
        _free = -1;
        _root = _count > 0 ? BuildRange(0, _count, parent: -1) : -1;
        Array.Clear(_items, 0, _count);
        _insertsSinceBuild = 0;
        _version++;
    }

    /// <summary>Adds a leaf for <paramref name="c"/> at its current bounds; its <see cref="Collider.TreeSlot"/> names the leaf.</summary>
    public void Insert(Collider c)
    {
        int leaf = Allocate();
        ref Node node = ref _nodes[leaf];
        node.Bounds = c.Shape.Bounds;
        node.Item = c;
        node.Left = node.Right = -1;
        node.Height = 0;
        c.TreeSlot = leaf;
        _count++;
        _insertsSinceBuild++;
        _version++;
        InsertLeaf(leaf);
    }

    /// <summary>Takes <paramref name="c"/>'s leaf out, or its loose entry, if it has one.</summary>
    public void Remove(Collider c)
    {
        if (c.LooseSlot >= 0)
        {
            RemoveLoose(c);
            _count--;
            return;
        }
        int leaf = c.TreeSlot;
        c.TreeSlot = -1;
        if ((uint)leaf >= (uint)_nodeCount || _nodes[leaf].Item != c) return;
        _count--;
        _version++;
        RemoveLeaf(leaf);
        Release(leaf);
    }

    /// <summary>Refits the boxes from leaf <paramref name="slot"/> up, stopping where a box does not change.</summary>
    public void RefitItem(int slot)
    {
        if ((uint)slot >= (uint)_nodeCount || _nodes[slot].Item is not { } item) return;
        ref Node leaf = ref _nodes[slot];
        Bounds bounds = item.Shape.Bounds;
        if (bounds.Min == leaf.Bounds.Min && bounds.Max == leaf.Bounds.Max) return;
        leaf.Bounds = bounds;
        _version++;
        for (int index = leaf.Parent; index >= 0; index = _nodes[index].Parent)
        {
            ref Node node = ref _nodes[index];
            Bounds refitted = Bounds.Union(_nodes[node.Left].Bounds, _nodes[node.Right].Bounds);
            if (refitted.Min == node.Bounds.Min && refitted.Max == node.Bounds.Max) return;
            node.Bounds = refitted;
        }
    }

    /// <summary>
    /// <paramref name="c"/>'s placement changed on physics step <paramref name="step"/>. A loose item takes
    /// its new box at once; a leaf that moved a short while ago comes loose. Returns true when c is still
    /// a leaf, whose branch the caller refits (<see cref="RefitItem"/> or <see cref="Refit"/>).
    /// </summary>
    public bool Moved(Collider c, int step)
    {
        int last = c.LastMoveStep;
        c.LastMoveStep = step;
        if (c.LooseSlot >= 0)
        {
            ref Loose entry = ref _loose[c.LooseSlot];
            entry.Bounds = c.Shape.Bounds;
            entry.LastMoveStep = step;
            return false;
        }
        if ((uint)c.TreeSlot >= (uint)_nodeCount || _nodes[c.TreeSlot].Item != c) return false;
        if (step - last > LooseWithinSteps) return true;
        int leaf = c.TreeSlot;
        _version++;
        RemoveLeaf(leaf);
        Release(leaf);
        c.TreeSlot = -1;
        if (_looseCount == _loose.Length) Array.Resize(ref _loose, _looseCount * 2);
        c.LooseSlot = _looseCount;
        _loose[_looseCount++] = new Loose { Bounds = c.Shape.Bounds, Item = c, LastMoveStep = step };
        return false;
    }

    /// <summary>Loose items still since <see cref="SettleAfterSteps"/> before <paramref name="step"/> go back into the tree.</summary>
    public void Settle(int step)
    {
        for (int i = _looseCount - 1; i >= 0; i--)
        {
            if (step - _loose[i].LastMoveStep <= SettleAfterSteps) continue;
            Collider c = _loose[i].Item;
            Bounds bounds = _loose[i].Bounds;
            RemoveLoose(c);
            int leaf = Allocate();
            ref Node node = ref _nodes[leaf];
            node.Bounds = bounds;
            node.Item = c;
            node.Left = node.Right = -1;
            node.Height = 0;
            c.TreeSlot = leaf;
            _insertsSinceBuild++;
            _version++;
            InsertLeaf(leaf);
        }
    }

    private void RemoveLoose(Collider c)
    {
        int slot = c.LooseSlot;
        c.LooseSlot = -1;
        int last = --_looseCount;
        if (slot != last)
        {
            _loose[slot] = _loose[last];
            _loose[slot].Item.LooseSlot = slot;
        }
        _loose[last] = default;
    }

    /// <summary>Recomputes every node's box from the items' current bounds.</summary>
    public void Refit()
    {
        _version++;
        if (_root >= 0) RefitNode(_root);
    }

    /// <summary>Adds every item whose bounds meet <paramref name="box"/> to <paramref name="results"/>, in id order.</summary>
    public void Query(in Bounds box, List<Collider> results)
    {
        int first = results.Count;
        for (int i = 0; i < _looseCount; i++)
            if (_loose[i].Bounds.Intersects(box)) results.Add(_loose[i].Item);
        if (_root < 0)
        {
            SortById(results, first);
            return;
        }
        int top = 0;
        _stack[top++] = _root;
        while (top > 0)
        {
            ref Node node = ref _nodes[_stack[--top]];
            if (node.Item is { } item)
            {
                if (node.Bounds.Intersects(box)) results.Add(item);
                continue;
            }
            if (!node.Bounds.Intersects(box)) continue;
            if (top + 2 > _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
            _stack[top++] = node.Right;
            _stack[top++] = node.Left;
        }
        SortById(results, first);
    }

    /// <summary>
    /// As <see cref="Query"/>, for a mover that queries again and again: the leaves near its box are kept in
    /// <paramref name="cache"/> and read from there while <paramref name="box"/> stays inside the box they
    /// were gathered for and no leaf has changed since. The answer is the same as <see cref="Query"/>'s.
    /// </summary>
    public void QueryNear(in Bounds box, ref NearCache cache, List<Collider> results)
    {
        int first = results.Count;
        if (!NearHolds(cache, box)) FillNear(box, ref cache);
        for (int i = cache.Start, end = cache.Start + cache.Count; i < end; i++)
            if (_near[i].Bounds.Intersects(box)) results.Add(_near[i].Item!);
        for (int i = 0; i < _looseCount; i++)
            if (_loose[i].Bounds.Intersects(box)) results.Add(_loose[i].Item);
        SortById(results, first);
    }

    /// <summary>
    /// The box around a ray, for <see cref="QueryRayNear"/>; an axis the ray does not move along stays at
    /// the origin (0 × ∞ would be NaN). False when the near lists must not answer for this ray: past a
    /// million units a direction clamped in the slab test could stray further than their margin.
    /// </summary>
    public static bool TryRayBox(Vector3 origin, Vector3 direction, float maxDistance, out Bounds box)
    {
        Vector3 end = new(
            direction.X == 0f ? origin.X : origin.X + direction.X * maxDistance,
            direction.Y == 0f ? origin.Y : origin.Y + direction.Y * maxDistance,
            direction.Z == 0f ? origin.Z : origin.Z + direction.Z * maxDistance);
        box = new Bounds(Vector3.Min(origin, end), Vector3.Max(origin, end));
        return !float.IsNaN(box.Min.X + box.Min.Y + box.Min.Z + box.Max.X + box.Max.Y + box.Max.Z)
            && (maxDistance <= 1e6f || float.IsPositiveInfinity(maxDistance));
    }

    /// <summary>Whether <paramref name="cache"/> holds every leaf that may meet <paramref name="box"/>, with nothing to gather again.</summary>
    public bool NearHolds(in NearCache cache, in Bounds box)
        => cache.Version == _version && cache.Epoch == _nearEpoch && Encloses(cache.Box, box);

    /// <summary>
    /// As <see cref="QueryRay"/>, for rays cast again and again from about the same place (the runner's
    /// ground ray): the leaves near <paramref name="rayBox"/> (from <see cref="TryRayBox"/>) are kept in
    /// <paramref name="cache"/>, as for <see cref="QueryNear"/>. The answer is the same as <see cref="QueryRay"/>'s.
    /// </summary>
    public void QueryRayNear(Vector3 origin, Vector3 inverseDirection, float maxDistance, in Bounds rayBox, ref NearCache cache, List<Collider> results)
    {
        int first = results.Count;
        if (!NearHolds(cache, rayBox)) FillNear(rayBox, ref cache);
        for (int i = cache.Start, stop = cache.Start + cache.Count; i < stop; i++)
            if (_near[i].Bounds.IntersectsRay(origin, inverseDirection, maxDistance)) results.Add(_near[i].Item!);
        for (int i = 0; i < _looseCount; i++)
            if (_loose[i].Bounds.IntersectsRay(origin, inverseDirection, maxDistance)) results.Add(_loose[i].Item);
        SortById(results, first);
    }

    private void FillNear(in Bounds box, ref NearCache cache)
    {
        if (cache.Epoch != _nearEpoch) cache.Capacity = 0;
        if (_nearUsed > _near.Length * 3 / 4)
        {
            Array.Clear(_near, 0, _nearUsed);
            _nearUsed = 0;
            _nearEpoch++;
            cache.Capacity = 0;
        }
        Vector3 margin = new Vector3(NearMargin) + box.Size * 0.125f;
        var near = new Bounds(box.Min - margin, box.Max + margin);
        // Gathered past the used part; moved down into the cache's own range when it fits there.
        int start = _nearUsed;
        int end = start;
        if (_root >= 0)
        {
            int top = 0;
            _stack[top++] = _root;
            while (top > 0)
            {
                ref Node node = ref _nodes[_stack[--top]];
                if (!node.Bounds.Intersects(near)) continue;
                if (node.Item is { } item)
                {
                    if (end == _near.Length) Array.Resize(ref _near, end * 2);
                    _near[end++] = new Near { Bounds = node.Bounds, Item = item };
                    continue;
                }
                if (top + 2 > _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
                _stack[top++] = node.Right;
                _stack[top++] = node.Left;
            }
        }
        int count = end - start;
        if (count <= cache.Capacity)
        {
            // A handful each time: a plain loop, where Array.Copy's checks cost more than the copy.
            for (int i = 0; i < count; i++)
            {
                _near[cache.Start + i] = _near[start + i];
                _near[start + i] = default;
            }
        }
        else
        {
            cache.Start = start;
            cache.Capacity = count;
            _nearUsed = end;
        }
        cache.Count = count;
        cache.Box = near;
        cache.Version = _version;
        cache.Epoch = _nearEpoch;
    }

    private static bool Encloses(in Bounds outer, in Bounds inner)
        => outer.Min.X <= inner.Min.X && outer.Min.Y <= inner.Min.Y && outer.Min.Z <= inner.Min.Z
        && inner.Max.X <= outer.Max.X && inner.Max.Y <= outer.Max.Y && inner.Max.Z <= outer.Max.Z;

    /// <summary>Adds every item whose bounds the ray meets within <paramref name="maxDistance"/>, in id order.</summary>
    public void QueryRay(Vector3 origin, Vector3 inverseDirection, float maxDistance, List<Collider> results)
    {
        int first = results.Count;
        for (int i = 0; i < _looseCount; i++)
            if (_loose[i].Bounds.IntersectsRay(origin, inverseDirection, maxDistance)) results.Add(_loose[i].Item);
        if (_root < 0)
        {
            SortById(results, first);
            return;
        }
        int top = 0;
        _stack[top++] = _root;
        while (top > 0)
        {
            ref Node node = ref _nodes[_stack[--top]];
            if (node.Item is { } item)
            {
                if (node.Bounds.IntersectsRay(origin, inverseDirection, maxDistance)) results.Add(item);
                continue;
            }
            if (!node.Bounds.IntersectsRay(origin, inverseDirection, maxDistance)) continue;
            if (top + 2 > _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
            _stack[top++] = node.Right;
            _stack[top++] = node.Left;
        }
        SortById(results, first);
    }

    private static readonly Comparison<Collider> ById = static (a, b) => a.Id.CompareTo(b.Id);

    /// <summary>Sorts what a query appended to <paramref name="results"/>, from <paramref name="first"/> on, by collider id.</summary>
    private static void SortById(List<Collider> results, int first)
    {
        Span<Collider> span = CollectionsMarshal.AsSpan(results)[first..];
        if (span.Length > 16)
        {
            span.Sort(ById);
            return;
        }
        for (int i = 1; i < span.Length; i++)
        {
            Collider item = span[i];
            int j = i - 1;
            for (; j >= 0 && span[j].Id > item.Id; j--) span[j + 1] = span[j];
            span[j + 1] = item;
        }
    }

    /// <summary>Height of the tree, leaves 0: for tests that the inserts keep it balanced.</summary>
    internal int Height => _root < 0 ? -1 : _nodes[_root].Height;

    private int BuildRange(int start, int count, int parent)
    {
        if (count == 1)
        {
            int leaf = _nodeCount++;
            Collider item = _items[start];
            _nodes[leaf] = new Node { Bounds = item.Shape.Bounds, Item = item, Parent = parent, Left = -1, Right = -1 };
            item.TreeSlot = leaf;
            return leaf;
        }
        int index = _nodeCount++;
        int half = count / 2;
        if (count > LeafSize)
        {
            Bounds bounds = ItemBounds(start, count);
            Vector3 size = bounds.Size;
            int axis = size.X >= size.Y && size.X >= size.Z ? 0 : size.Y >= size.Z ? 1 : 2;
            for (int i = start; i < start + count; i++) _keys[i] = Geometry.At(_items[i].Shape.Bounds.Center, axis);
            SelectNth(start, start + count - 1, start + half);
        }
        int left = BuildRange(start, half, index);
        int right = BuildRange(start + half, count - half, index);
        _nodes[index] = new Node
        {
            Bounds = Bounds.Union(_nodes[left].Bounds, _nodes[right].Bounds),
            Parent = parent,
            Left = left,
            Right = right,
            Height = 1 + Math.Max(_nodes[left].Height, _nodes[right].Height),
        };
        return index;
    }

    private Bounds RefitNode(int index)
    {
        ref Node node = ref _nodes[index];
        node.Bounds = node.Item is { } item ? item.Shape.Bounds : Bounds.Union(RefitNode(node.Left), RefitNode(node.Right));
        return node.Bounds;
    }

    // Incremental changes, after Box2D's dynamic tree: the sibling that grows least, then AVL rotations on the way up.

    private void InsertLeaf(int leaf)
    {
        if (_root < 0)
        {
            _root = leaf;
            _nodes[leaf].Parent = -1;
            return;
        }
        Bounds box = _nodes[leaf].Bounds;
        int index = _root;
        while (_nodes[index].Item is null)
        {
            ref Node node = ref _nodes[index];
            float area = Area(node.Bounds);
            float combined = Area(Bounds.Union(node.Bounds, box));
            float cost = 2f * combined; // a new parent here
            float inherited = 2f * (combined - area); // what every node below pays for growing this one
            float leftCost = DescendCost(node.Left, box, inherited);
            float rightCost = DescendCost(node.Right, box, inherited);
            if (cost < leftCost && cost < rightCost) break;
            index = leftCost < rightCost ? node.Left : node.Right;
        }

        int sibling = index;
        int oldParent = _nodes[sibling].Parent;
        int parent = Allocate();
        ref Node joined = ref _nodes[parent];
        joined.Item = null;
        joined.Parent = oldParent;
        joined.Left = sibling;
        joined.Right = leaf;
        joined.Bounds = Bounds.Union(box, _nodes[sibling].Bounds);
        joined.Height = _nodes[sibling].Height + 1;
        if (oldParent < 0) _root = parent;
        else if (_nodes[oldParent].Left == sibling) _nodes[oldParent].Left = parent;
        else _nodes[oldParent].Right = parent;
        _nodes[sibling].Parent = parent;
        _nodes[leaf].Parent = parent;
        FixUpwards(_nodes[leaf].Parent);
    }

    private float DescendCost(int child, in Bounds box, float inherited)
    {
        ref Node node = ref _nodes[child];
        float union = Area(Bounds.Union(box, node.Bounds));
        return node.Item is not null ? union + inherited : union - Area(node.Bounds) + inherited;
    }

    private void RemoveLeaf(int leaf)
    {
        if (leaf == _root)
        {
            _root = -1;
            return;
        }
        int parent = _nodes[leaf].Parent;
        int grandParent = _nodes[parent].Parent;
        int sibling = _nodes[parent].Left == leaf ? _nodes[parent].Right : _nodes[parent].Left;
        _nodes[sibling].Parent = grandParent;
        Release(parent);
        if (grandParent < 0)
        {
            _root = sibling;
            return;
        }
        if (_nodes[grandParent].Left == parent) _nodes[grandParent].Left = sibling;
        else _nodes[grandParent].Right = sibling;
        FixUpwards(grandParent);
    }

    /// <summary>Rebalances and refits every node from <paramref name="index"/> to the root.</summary>
    private void FixUpwards(int index)
    {
        while (index >= 0)
        {
            index = Balance(index);
            ref Node node = ref _nodes[index];
            node.Height = 1 + Math.Max(_nodes[node.Left].Height, _nodes[node.Right].Height);
            node.Bounds = Bounds.Union(_nodes[node.Left].Bounds, _nodes[node.Right].Bounds);
            index = node.Parent;
        }
    }

    /// <summary>When <paramref name="a"/>'s children differ in height by more than one, lifts the taller child into a's place; returns the branch's top.</summary>
    private int Balance(int a)
    {
        if (_nodes[a].Item is not null || _nodes[a].Height < 2) return a;
        int balance = _nodes[_nodes[a].Right].Height - _nodes[_nodes[a].Left].Height;
        if (balance > 1) return RotateUp(a, liftRight: true);
        if (balance < -1) return RotateUp(a, liftRight: false);
        return a;
    }

    /// <summary>The lifted child takes a as its left child and keeps its own taller child; a takes the shorter one in the lifted child's place.</summary>
    private int RotateUp(int a, bool liftRight)
    {
        int up = liftRight ? _nodes[a].Right : _nodes[a].Left;
        int f = _nodes[up].Left;
        int g = _nodes[up].Right;
        int tall = _nodes[f].Height > _nodes[g].Height ? f : g;
        int low = tall == f ? g : f;

        int parent = _nodes[a].Parent;
        _nodes[up].Parent = parent;
        if (parent < 0) _root = up;
        else if (_nodes[parent].Left == a) _nodes[parent].Left = up;
        else _nodes[parent].Right = up;

        _nodes[up].Left = a;
        _nodes[up].Right = tall;
        _nodes[a].Parent = up;
        if (liftRight) _nodes[a].Right = low;
        else _nodes[a].Left = low;
        _nodes[low].Parent = a;

        ref Node nodeA = ref _nodes[a];
        nodeA.Bounds = Bounds.Union(_nodes[nodeA.Left].Bounds, _nodes[nodeA.Right].Bounds);
        nodeA.Height = 1 + Math.Max(_nodes[nodeA.Left].Height, _nodes[nodeA.Right].Height);
        ref Node nodeUp = ref _nodes[up];
        nodeUp.Bounds = Bounds.Union(nodeA.Bounds, _nodes[tall].Bounds);
        nodeUp.Height = 1 + Math.Max(nodeA.Height, _nodes[tall].Height);
        return up;
    }

    private static float Area(in Bounds b)
    {
        Vector3 size = b.Size;
        return size.X * size.Y + size.Y * size.Z + size.Z * size.X;
    }

    private int Allocate()
    {
        if (_free >= 0)
        {
            int index = _free;
            _free = _nodes[index].Parent;
            return index;
        }
        EnsureNodes(_nodeCount + 1);
        return _nodeCount++;
    }

    private void Release(int index)
    {
        ref Node node = ref _nodes[index];
        node.Item = null;
        node.Left = node.Right = -1;
        node.Height = -1;
        node.Parent = _free;
        _free = index;
    }

    private void EnsureNodes(int needed)
    {
        if (_nodes.Length < needed) Array.Resize(ref _nodes, Math.Max(needed, _nodes.Length * 2));
    }

    private Bounds ItemBounds(int start, int count)
    {
        Bounds bounds = _items[start].Shape.Bounds;
        for (int i = start + 1; i < start + count; i++) bounds = Bounds.Union(bounds, _items[i].Shape.Bounds);
        return bounds;
    }

    /// <summary>Reorders [left, right] so the item at <paramref name="nth"/> has the nth smallest key, smaller keys before it.</summary>
    private void SelectNth(int left, int right, int nth)
    {
        while (right > left)
        {
            float pivot = MedianOfThree(_keys[left], _keys[(left + right) / 2], _keys[right]);
            int i = left;
            int j = right;
            while (i <= j)
            {
                while (_keys[i] < pivot) i++;
                while (_keys[j] > pivot) j--;
                if (i <= j)
                {
                    Swap(i, j);
                    i++;
                    j--;
                }
            }
            if (nth <= j) right = j;
            else if (nth >= i) left = i;
            else return;
        }
    }

    private static float MedianOfThree(float a, float b, float c) => MathF.Max(MathF.Min(a, b), MathF.Min(MathF.Max(a, b), c));

    private void Swap(int i, int j)
    {
        (_items[i], _items[j]) = (_items[j], _items[i]);
        (_keys[i], _keys[j]) = (_keys[j], _keys[i]);
    }
}
