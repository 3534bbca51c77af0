using System.Runtime.InteropServices;

namespace MinaretRun.Engine.Physics;

/// <summary>
/// A bounding-volume tree over the colliders that do not move with a rigid body. Built top-down by
/// splitting at the median centroid along the widest axis, so it stays balanced; when a collider's
/// placement changes the boxes are refitted bottom-up without rebuilding. Nodes sit in pre-order, so a
/// node's children always come after it and one backward pass refits the whole tree. Queries list
/// their candidates in collider-id order: callers deliver trigger enters and break ray ties in that
/// order, and it must not hang on how the tree happens to be built.
/// </summary>
internal sealed class StaticTree
{
    private const int LeafSize = 4;

    private Collider[] _items = Array.Empty<Collider>();

    // The items' boxes side by side, as of the last build or refit: a query walks these, not the colliders.
    private Bounds[] _itemBounds = Array.Empty<Bounds>();
    private float[] _keys = Array.Empty<float>();
    private Node[] _nodes = Array.Empty<Node>();
    private int[] _parents = Array.Empty<int>();
    private int[] _leafOf = Array.Empty<int>();
    private readonly int[] _stack = new int[64];
    private int _count;
    private int _nodeCount;

    private struct Node
    {
        public Bounds Bounds;
        public int Start;
        public int Count; // > 0: a leaf holding items [Start, Start + Count)
        public int Right; // inner nodes: the right child; the left child is the next node
    }

    public int Count => _count;

    public void Build(List<Collider> colliders)
    {
        _count = colliders.Count;
        if (_items.Length < _count)
        {
            int capacity = Math.Max(_count, _items.Length * 2);
            _items = new Collider[capacity];
            _itemBounds = new Bounds[capacity];
            _keys = new float[capacity];
            _nodes = new Node[capacity * 2];
            _parents = new int[capacity * 2];
            _leafOf = new int[capacity];
        }
        else if (_nodes.Length == 0)
        {
            _nodes = new Node[2];
            _parents = new int[2];
        }
        for (int i = 0; i < _count; i++)
        {
            _items[i] = colliders[i];
            _itemBounds[i] = colliders[i].Shape.Bounds;
        }
        Array.Clear(_items, _count, _items.Length - _count);
        _nodeCount = 0;
        if (_count > 0) BuildRange(0, _count, parent: -1);
        for (int n = 0; n < _nodeCount; n++)
        {
            ref Node node = ref _nodes[n];
            for (int i = node.Start; i < node.Start + node.Count; i++)
            {
                _leafOf[i] = n;
                _items[i].TreeSlot = i;
            }
        }
    }

    /// <summary>Refits the boxes from the leaf holding item <paramref name="slot"/> up, stopping where a box does not change.</summary>
    public void RefitItem(int slot)
    {
        if ((uint)slot >= (uint)_count) return;
        _itemBounds[slot] = _items[slot].Shape.Bounds;
        int index = _leafOf[slot];
        while (index >= 0)
        {
            ref Node node = ref _nodes[index];
            Bounds refitted = node.Count > 0 ? ItemBounds(node.Start, node.Count) : Bounds.Union(_nodes[index + 1].Bounds, _nodes[node.Right].Bounds);
            if (refitted.Min == node.Bounds.Min && refitted.Max == node.Bounds.Max) return;
            node.Bounds = refitted;
            index = _parents[index];
        }
    }

    /// <summary>Recomputes every node's box from the items' current bounds.</summary>
    public void Refit()
    {
        for (int i = 0; i < _count; i++) _itemBounds[i] = _items[i].Shape.Bounds;
        for (int i = _nodeCount - 1; i >= 0; i--)
        {
            ref Node node = ref _nodes[i];
            node.Bounds = node.Count > 0 ? ItemBounds(node.Start, node.Count) : Bounds.Union(_nodes[i + 1].Bounds, _nodes[node.Right].Bounds);
        }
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

    /// <summary>Adds every item whose bounds meet <paramref name="box"/> to <paramref name="results"/>, in id order.</summary>
    public void Query(in Bounds box, List<Collider> results)
    {
        if (_nodeCount == 0) return;
        int first = results.Count;
        int top = 0;
        _stack[top++] = 0;
        while (top > 0)
        {
            int index = _stack[--top];
            ref Node node = ref _nodes[index];
            if (!node.Bounds.Intersects(box)) continue;
            if (node.Count > 0)
            {
                for (int i = node.Start; i < node.Start + node.Count; i++)
                    if (_itemBounds[i].Intersects(box)) results.Add(_items[i]);
                continue;
            }
            _stack[top++] = node.Right;
            _stack[top++] = index + 1;
        }
        SortById(results, first);
    }

    /// <summary>Adds every item whose bounds the ray meets within <paramref name="maxDistance"/>, in id order.</summary>
    public void QueryRay(Vector3 origin, Vector3 inverseDirection, float maxDistance, List<Collider> results)
    {
        if (_nodeCount == 0) return;
        int first = results.Count;
        int top = 0;
        _stack[top++] = 0;
        while (top > 0)
        {
            int index = _stack[--top];
            ref Node node = ref _nodes[index];
            if (!node.Bounds.IntersectsRay(origin, inverseDirection, maxDistance)) continue;
            if (node.Count > 0)
            {
                for (int i = node.Start; i < node.Start + node.Count; i++)
                    if (_itemBounds[i].IntersectsRay(origin, inverseDirection, maxDistance)) results.Add(_items[i]);
                continue;
            }
            _stack[top++] = node.Right;
            _stack[top++] = index + 1;
        }
        SortById(results, first);
    }

    private int BuildRange(int start, int count, int parent)
    {
        int index = _nodeCount++;
        _parents[index] = parent;
        Bounds bounds = ItemBounds(start, count);
        if (count <= LeafSize)
        {
            _nodes[index] = new Node { Bounds = bounds, Start = start, Count = count };
            return index;
        }
        Vector3 size = bounds.Size;
        int axis = size.X >= size.Y && size.X >= size.Z ? 0 : size.Y >= size.Z ? 1 : 2;
        for (int i = start; i < start + count; i++) _keys[i] = Geometry.At(_itemBounds[i].Center, axis);
        int half = count / 2;
        SelectNth(start, start + count - 1, start + half);
        BuildRange(start, half, index);
        int right = BuildRange(start + half, count - half, index);
        _nodes[index] = new Node { Bounds = bounds, Start = start, Count = 0, Right = right };
        return index;
    }

    private Bounds ItemBounds(int start, int count)
    {
        Bounds bounds = _itemBounds[start];
        for (int i = start + 1; i < start + count; i++) bounds = Bounds.Union(bounds, _itemBounds[i]);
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
        (_itemBounds[i], _itemBounds[j]) = (_itemBounds[j], _itemBounds[i]);
        (_keys[i], _keys[j]) = (_keys[j], _keys[i]);
    }
}
