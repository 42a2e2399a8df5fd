namespace Engine.Physics;

/// <summary>
/// One thread's findings while reading moved colliders: the slots it measured, those that moved
/// for the first time this step, those the caller must still see to (a jump, new cells), and the
/// height range of what it measured.
/// </summary>
internal sealed class SyncScratch
{
    public readonly List<int> Measured = new();
    public readonly List<int> Moved = new();
    public readonly List<int> Pending = new();
    /// <summary>Slots whose family may have changed: the caller measures them alone.</summary>
    public readonly List<int> Regroup = new();
    public float SolidMinY, SolidMaxY, TriggerMinY, TriggerMaxY;

    /// <summary>Forgets the last step's findings; room for <paramref name="slots"/> slots, so that no share of the work grows a list.</summary>
    public void Begin(int slots)
    {
        // Which thread takes which families changes from step to step: any of them may read them all.
        Measured.EnsureCapacity(slots);
        Moved.EnsureCapacity(slots);
        Pending.EnsureCapacity(slots);
        Measured.Clear();
        Moved.Clear();
        Pending.Clear();
        Regroup.Clear();
        SolidMinY = TriggerMinY = float.PositiveInfinity;
        SolidMaxY = TriggerMaxY = float.NegativeInfinity;
    }

    /// <summary>As <see cref="SpatialHash.NoteHeight"/> does, for the hash the collider is in.</summary>
    public void NoteHeight(bool trigger, float minY, float maxY)
    {
        if (trigger)
        {
            if (minY < TriggerMinY) TriggerMinY = minY;
            if (maxY > TriggerMaxY) TriggerMaxY = maxY;
        }
        else
        {
            if (minY < SolidMinY) SolidMinY = minY;
            if (maxY > SolidMaxY) SolidMaxY = maxY;
        }
    }
}
