namespace Engine.Physics;

/// <summary>
/// A trigger's entries: a plain array with a count, in the order they were listed. Whatever makes
/// an entry due sooner goes through here, so that the trigger's <see cref="Collider.NextDue"/>
/// stays a reading no entry is due before.
/// </summary>
internal static class TriggerEntryList
{
    public static void Add(Collider trigger, in TriggerEntry entry)
    {
        var entries = trigger.Entries ??= new TriggerEntry[16];
        if (trigger.EntryCount == entries.Length) Array.Resize(ref trigger.Entries, entries.Length * 2);
        trigger.Entries[trigger.EntryCount++] = entry;
        trigger.NextDue = Math.Min(trigger.NextDue, entry.Due);
    }

    /// <summary>Makes the entry at <paramref name="index"/> due at once.</summary>
    public static void DueNow(Collider trigger, int index)
    {
        trigger.Entries![index].Due = double.NegativeInfinity;
        trigger.NextDue = double.NegativeInfinity;
    }
}
