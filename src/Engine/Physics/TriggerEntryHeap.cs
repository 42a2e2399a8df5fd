namespace Engine.Physics;

/// <summary>A trigger's entries as a binary heap, soonest due first, so a step reads only what is due.</summary>
internal static class TriggerEntryHeap
{
    public static void Push(ref TriggerEntry[]? heap, ref int count, in TriggerEntry entry)
    {
        heap ??= new TriggerEntry[16];
        if (count == heap.Length) Array.Resize(ref heap, count * 2);
        heap[count] = entry;
        SiftUp(heap, count++);
    }

    public static TriggerEntry Pop(TriggerEntry[] heap, ref int count)
    {
        var top = heap[0];
        heap[0] = heap[--count];
        if (count > 0) SiftDown(heap, 0, count);
        return top;
    }

    /// <summary>Makes the entry at <paramref name="index"/> due at once.</summary>
    public static void DueNow(TriggerEntry[] heap, int index)
    {
        heap[index].Due = double.NegativeInfinity;
        SiftUp(heap, index);
    }

    private static void SiftUp(TriggerEntry[] heap, int i)
    {
        var item = heap[i];
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (heap[parent].Due <= item.Due) break;
            heap[i] = heap[parent];
            i = parent;
        }
        heap[i] = item;
    }

    private static void SiftDown(TriggerEntry[] heap, int i, int count)
    {
        var item = heap[i];
        while (true)
        {
            int child = 2 * i + 1;
            // The smaller child without a branch on which one it is: those guesses fail half the time.
            if (child + 1 < count) child += heap[child + 1].Due < heap[child].Due ? 1 : 0;
            else if (child >= count) break;
            if (heap[child].Due >= item.Due) break;
            heap[i] = heap[child];
            i = child;
        }
        heap[i] = item;
    }
}
