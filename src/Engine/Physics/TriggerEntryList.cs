namespace Engine.Physics;

/// <summary>A trigger's entries: a plain array with a count, in the order they were listed.</summary>
internal static class TriggerEntryList
{
    public static void Add(ref TriggerEntry[]? entries, ref int count, in TriggerEntry entry)
    {
        entries ??= new TriggerEntry[16];
        if (count == entries.Length) Array.Resize(ref entries, count * 2);
        entries[count++] = entry;
    }
}
