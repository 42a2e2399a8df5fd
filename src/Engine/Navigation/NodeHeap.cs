namespace Engine.Navigation;

/// <summary>
/// A binary min-heap of grid cells by key with decrease-key. The caller knows which cells are in
/// it (seen and not closed in the current search); their places live in the search's node array.
/// </summary>
internal sealed class NodeHeap
{
    private struct Entry
    {
        public float Key;
        public int Node;
    }

    private Entry[] _items = new Entry[256];
    private SearchNode[] _nodes = Array.Empty<SearchNode>();

    public int Count { get; private set; }

    /// <summary>Empties the heap for a search over <paramref name="nodes"/>.</summary>
    public void Reset(SearchNode[] nodes)
    {
        _nodes = nodes;
        Count = 0;
    }

    public void Push(int node, float key)
    {
        if (Count == _items.Length) Array.Resize(ref _items, Count * 2);
        SiftUp(Count++, node, key);
    }

    /// <summary>Lowers the key of a cell that is in the heap, if the new key is lower.</summary>
    public void Decrease(int node, float key)
    {
        int at = _nodes[node].Place;
        if (key >= _items[at].Key) return;
        SiftUp(at, node, key);
    }

    public int Pop()
    {
        var items = _items;
        var nodes = _nodes;
        int top = items[0].Node;
        int n = --Count;
        if (n == 0) return top;
        var last = items[n];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= n) break;
            if (child + 1 < n && items[child + 1].Key < items[child].Key) child++;
            if (items[child].Key >= last.Key) break;
            items[i] = items[child];
            nodes[items[i].Node].Place = i;
            i = child;
        }
        items[i] = last;
        nodes[last.Node].Place = i;
        return top;
    }

    private void SiftUp(int i, int node, float key)
    {
        var items = _items;
        var nodes = _nodes;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (items[parent].Key <= key) break;
            items[i] = items[parent];
            nodes[items[i].Node].Place = i;
            i = parent;
        }
        items[i].Key = key;
        items[i].Node = node;
        nodes[node].Place = i;
    }
}
