namespace Engine.Navigation;

/// <summary>
/// A binary min-heap of grid cells by key with decrease-key: each cell is in it at most once,
/// and its place is kept per cell so a better key moves it up instead of adding a copy.
/// </summary>
internal sealed class NodeHeap
{
    private struct Entry
    {
        public float Key;
        public int Node;
    }

    private Entry[] _items = new Entry[256];
    private int[] _place = Array.Empty<int>();   // heap index + 1 of each cell, 0 when absent

    public int Count { get; private set; }

    /// <summary>Sizes the per-cell index for a grid of <paramref name="cells"/> cells.</summary>
    public void Reset(int cells)
    {
        if (_place.Length != cells) _place = new int[cells];
        else for (int i = 0; i < Count; i++) _place[_items[i].Node] = 0;
        Count = 0;
    }

    /// <summary>Adds the cell, or lowers its key if it is already in and the new key is lower.</summary>
    public void PushOrDecrease(int node, float key)
    {
        int at = _place[node] - 1;
        if (at >= 0)
        {
            if (key >= _items[at].Key) return;
            SiftUp(at, node, key);
            return;
        }
        if (Count == _items.Length) Array.Resize(ref _items, Count * 2);
        SiftUp(Count++, node, key);
    }

    public int Pop()
    {
        var items = _items;
        int top = items[0].Node;
        _place[top] = 0;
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
            _place[items[i].Node] = i + 1;
            i = child;
        }
        items[i] = last;
        _place[last.Node] = i + 1;
        return top;
    }

    private void SiftUp(int i, int node, float key)
    {
        var items = _items;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (items[parent].Key <= key) break;
            items[i] = items[parent];
            _place[items[i].Node] = i + 1;
            i = parent;
        }
        items[i].Key = key;
        items[i].Node = node;
        _place[node] = i + 1;
    }
}
