using Engine;
using Game.Core;
using Game.Orders;
using Protocol.Orders;
using Protocol.Replays;

namespace Game.Flow;

/// <summary>A recorded game as the game plays it back: where and how it started, and its orders by step.</summary>
public sealed record Replay(ReplayHeader Header, CrossSceneData.DIFFICULTY Difficulty, IReadOnlyList<LoggedOrder> Orders)
{
    /// <summary>The build that records, named in every replay it writes.</summary>
    public static string GameVersion => typeof(Replay).Assembly.GetName().Version?.ToString() ?? "0";

    /// <summary>The replay file of a game: its start, its order log and how it stands now.</summary>
    public static byte[] Write(World world, string map, CrossSceneData.DIFFICULTY difficulty, ulong seed)
    {
        var log = world.GetSystem<OrderQueue>().Log;
        var orders = new List<ReplayOrder>(log.Count);
        foreach (var o in log) orders.Add(new ReplayOrder((uint)o.Step, OrderCodec.ToBytes(o.Order)));
        var header = new ReplayHeader(GameVersion, map, (byte)difficulty, seed, (uint)world.Time.fixedStepCount, WorldHash.Of(world));
        return ReplayFile.Write(header, orders);
    }

    /// <summary>
    /// Reads a replay file; refuses, with a sentence for the player, one that is damaged, from
    /// another version, of a map this game does not have, or holding an order it cannot read.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> file, IReadOnlyCollection<string> maps, out Replay? replay, out string error)
    {
        replay = null;
        if (!ReplayFile.TryRead(file, out var header, out var raw, out error)) return false;
        if (!Enum.IsDefined(typeof(CrossSceneData.DIFFICULTY), (int)header!.Difficulty))
            return Refuse("its difficulty " + header.Difficulty + " is not one of this game's", out error);
        if (!maps.Contains(header.Map, StringComparer.Ordinal)) return Refuse("its map \"" + header.Map + "\" is not installed", out error);
        var orders = new List<LoggedOrder>(raw!.Count);
        for (int i = 0; i < raw.Count; i++)
        {
            if (!OrderCodec.TryRead(raw[i].Payload, out var order, out var why))
                return Refuse("order " + (i + 1) + " cannot be read (" + why + ")", out error);
            orders.Add(new LoggedOrder(raw[i].Step, order!));
        }
        replay = new Replay(header, (CrossSceneData.DIFFICULTY)header.Difficulty, orders);
        return true;
    }

    /// <summary>Reads a replay from a file of at most the size a replay may have; see <see cref="TryRead(ReadOnlySpan{byte}, IReadOnlyCollection{string}, out Replay?, out string)"/>.</summary>
    public static bool TryLoad(string path, IReadOnlyCollection<string> maps, out Replay? replay, out string error)
    {
        replay = null;
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return Refuse("there is no file " + path, out error);
            if (info.Length > ReplayFile.MaxFileBytes) return Refuse("it is larger than " + (ReplayFile.MaxFileBytes >> 20) + " MiB", out error);
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse("it cannot be read: " + e.Message, out error);
        }
        return TryRead(bytes, maps, out replay, out error);
    }

    private static bool Refuse(string why, out string error)
    {
        error = "The replay cannot be played: " + why + ".";
        return false;
    }
}
