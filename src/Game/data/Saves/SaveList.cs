using Engine;

namespace Game.Data.Saves;

/// <summary>The saved games of a folder, newest first, damaged ones included with their reason.</summary>
public static class SaveList
{
    public const string Extension = ".save";

    public static List<SaveSlot> Read() => Read(SaveManager.DataFolder());

    /// <summary>Every "*.save" file of <paramref name="folder"/>; none when the folder does not exist or cannot be listed (logged).</summary>
    public static List<SaveSlot> Read(string folder)
    {
        string[] files;
        try
        {
            if (!Directory.Exists(folder)) return new List<SaveSlot>();
            files = Directory.GetFiles(folder, "*" + Extension);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not list the saved games in " + folder + ": " + e.Message);
            return new List<SaveSlot>();
        }
        return files
            // The pattern also matches longer extensions on some systems (".save.tmp" is not a save).
            .Where(f => f.EndsWith(Extension, StringComparison.Ordinal))
            .Select(SaveFileReader.Load)
            .OrderByDescending(s => s.savedAt)
            .ThenByDescending(s => s.fileName, StringComparer.Ordinal)
            .ToList();
    }
}
