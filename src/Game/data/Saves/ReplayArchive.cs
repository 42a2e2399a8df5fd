using System.Globalization;
using Engine;

namespace Game.Data.Saves;

/// <summary>
/// The replays of the player's last games, kept in the data folder's "Replays" folder: every
/// game adds one, and the oldest beyond <see cref="Kept"/> go. Names start with the local time,
/// so they sort oldest first.
/// </summary>
public static class ReplayArchive
{
    public const string FolderName = "Replays";
    public const string Extension = ".rpl";
    public const int Kept = 20;

    public static string DefaultFolder() => Path.Combine(SaveManager.DataFolder(), FolderName);

    /// <summary>
    /// Writes a replay as a new file of <paramref name="folder"/> and forgets the oldest past
    /// <see cref="Kept"/>. Returns its path, or none when it cannot be written (logged): a game
    /// is never stopped by its replay.
    /// </summary>
    public static string? Keep(byte[] replay, string map, string folder, DateTime localTime)
    {
        ArgumentNullException.ThrowIfNull(replay);
        string stem = localTime.ToString("yyyy.MM.dd-HH.mm.ss-", CultureInfo.InvariantCulture) + SafeName(map);
        string name = stem + Extension;
        for (int n = 2; File.Exists(Path.Combine(folder, name)); n++) name = stem + "-" + n + Extension;
        var path = SaveManager.WriteFile(folder, name, s => s.Write(replay));
        if (path != null) Prune(folder);
        return path;
    }

    /// <summary>The kept replays, newest first; none when the folder is missing or cannot be read.</summary>
    public static List<string> List(string folder)
    {
        try
        {
            if (!Directory.Exists(folder)) return new List<string>();
            var files = Directory.GetFiles(folder, "*" + Extension).ToList();
            files.Sort(StringComparer.Ordinal);
            files.Reverse();
            return files;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Cannot list the replays in " + folder + ": " + e.Message);
            return new List<string>();
        }
    }

    private static void Prune(string folder)
    {
        foreach (var old in List(folder).Skip(Kept))
        {
            try { File.Delete(old); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Cannot remove the old replay " + old + ": " + e.Message);
            }
        }
    }

    // Map names are resource names, but a file name is no place to trust one.
    private static string SafeName(string map)
    {
        var chars = map.Where(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_').Take(32).ToArray();
        return chars.Length == 0 ? "game" : new string(chars);
    }
}
