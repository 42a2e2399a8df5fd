using System.Globalization;
using Engine;
using Game.Core;
using Game.Data.Maps;
using Game.Economy;

namespace Game.Data.Saves;

/// <summary>
/// Writes the state of every live saveable object, with a small picture of the screen, into a
/// new save file in the application's data folder.
/// </summary>
public static class SaveManager
{
    /// <summary>The game's folder under the user's data folder.</summary>
    public const string GameFolderName = "RtsGame";
    public const int PictureWidth = 360;

    /// <summary>"$XDG_DATA_HOME/RtsGame", else "~/.local/share/RtsGame".</summary>
    public static string DataFolder() => DataFolder(Environment.GetEnvironmentVariable);

    /// <summary>The same, reading the variable through <paramref name="environment"/>: the process's environment is shared by everything running in it.</summary>
    public static string DataFolder(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var xdg = environment("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, GameFolderName);
    }

    /// <summary>Height of the saved picture: 360 ÷ width × height in single precision, halves to even.</summary>
    public static int PictureHeight(int width, int height) => (int)MathF.Round(PictureWidth / (float)width * height, MidpointRounding.ToEven);

    /// <summary>"yyyy.MM.dd-HH.mm-" of the local time, a fresh 17-character identity, ".save".</summary>
    public static string FileName(DateTime localTime) =>
        localTime.ToString("yyyy.MM.dd-HH.mm-", CultureInfo.InvariantCulture) + RandomUtil.Id(Saveable.LocalIdLength, NameSource(localTime)) + ".save";

    // Outside the simulation: the moment of saving to the tick tells two runs' saves apart.
    private static GameRandom NameSource(DateTime localTime) => new((ulong)localTime.Ticks);

    /// <summary>Saves into <see cref="DataFolder"/>; see <see cref="Save(World, ISavePicture?, string, DateTime)"/>.</summary>
    public static string? Save(World world, ISavePicture? screenshot) => Save(world, screenshot, DataFolder(), DateTime.Now);

    /// <summary>
    /// Writes every active saveable of the world, the picture (resized to 360 wide, PNG; none
    /// gives an empty picture), the chosen map and difficulty and the gold into a new file in <paramref name="folder"/>, created when
    /// missing. The file appears under its final name only once it is complete. Returns its
    /// path, or none when the folder or the file cannot be written (the error is logged).
    /// </summary>
    public static string? Save(World world, ISavePicture? screenshot, string folder, DateTime localTime)
    {
        ArgumentNullException.ThrowIfNull(world);
        var saveables = world.FindAll<Saveable>();
        var document = new MapData(saveables, Picture(screenshot))
        {
            mapName = CrossSceneData.mapName,
            difficulty = (int)CrossSceneData.difficulty,
            gold = PlayerData.instance is { IsAlive: true, playerState: { } gold } ? gold.GetGold() : 0,
        };

        return WriteFile(folder, FileName(localTime), stream => SaveFileWriter.Write(stream, document));
    }

    /// <summary>
    /// Writes through a temporary file renamed at the end, so a write that fails halfway never
    /// leaves a file that looks complete; the folder and the file are the user's alone, and the
    /// folder is flushed after the rename, so a save that was reported survives a power cut.
    /// Returns the path, or none with the error logged.
    /// </summary>
    internal static string? WriteFile(string folder, string fileName, Action<Stream> write)
    {
        var target = Path.Combine(folder, fileName);
        try
        {
            AtomicFile.CreatePrivateDirectory(folder);
            AtomicFile.Write(target, write, userOnly: true, syncFolder: true);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error("Could not save the game to " + target + ": " + e.Message);
            return null;
        }
    }

    private static byte[] Picture(ISavePicture? screenshot)
    {
        if (screenshot == null) return Array.Empty<byte>();
        if (screenshot.Width <= 0 || screenshot.Height <= 0)
        {
            Log.Warning($"Save picture has no size ({screenshot.Width}x{screenshot.Height}); saving without one");
            return Array.Empty<byte>();
        }
        return screenshot.ResizeToPng(PictureWidth, PictureHeight(screenshot.Width, screenshot.Height));
    }
}
