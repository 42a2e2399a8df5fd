using Engine;
using Game.Core;
using Game.Data.Json;
using Game.Data.Resources;

namespace Game.Units;

/// <summary>The balance numbers of the session's game: the raw document and its checked table.</summary>
public static class Balance
{
    private static GameSession S => GameSession.Current;

    public static string Version { get => S.BalanceVersion; set => S.BalanceVersion = value; }

    /// <summary>The root of the balance document "Balance/" + version, or none when it is missing.</summary>
    public static JsonObject? Stats() => Stats(Version);

    public static JsonObject? Stats(string version) => ResourcesManager.LoadJson("Balance/" + version);

    /// <summary>
    /// The balance table of <see cref="Version"/>, checked entry by entry once (the log names
    /// every entry corrected or left out); none when the document is missing or unusable.
    /// </summary>
    public static BalanceTable? Table()
    {
        var s = S;
        if (s.BalanceTable != null && s.BalanceTableVersion == s.BalanceVersion) return s.BalanceTable;
        var root = Stats();
        if (root == null) return null;
        try
        {
            s.BalanceTable = BalanceTable.From(root, "Balance/" + s.BalanceVersion);
        }
        catch (InvalidDataException e)
        {
            Log.Error("Cannot use " + e.Message);
            return null;
        }
        s.BalanceTableVersion = s.BalanceVersion;
        return s.BalanceTable;
    }

    /// <summary>
    /// Checks at start that the balance table can be read, so a broken one stops the game with
    /// its reason instead of starting a game nobody can win. Keeps the checked table.
    /// </summary>
    /// <exception cref="InvalidDataException">The table cannot be used.</exception>
    public static void Require(ResourceRegistry resources)
    {
        var s = S;
        s.BalanceTable = BalanceTable.Load(resources, "Balance/" + s.BalanceVersion);
        s.BalanceTableVersion = s.BalanceVersion;
    }
}
