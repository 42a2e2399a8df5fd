using Game.Core;

namespace Game.Network;

/// <summary>
/// The networking service that network objects send their remote calls through. The game never
/// connects it to a server and never joins a channel with it, so the local player is the only
/// player: calls to everyone run at once in the sending game, calls to the others go nowhere, and
/// creation requests create nothing. It also keeps the registry of network objects by id.
/// </summary>
public static class NetworkSession
{
    /// <summary>Stands for "no player": an object whose owner is this belongs to the local player.</summary>
    public const int NoPlayer = -1;

    // Call identifiers keep only the low 24 bits of an object id.
    private const uint MaxId = 0xFFFFFF;

    private static GameSession S => GameSession.Current;
    private static Dictionary<uint, NetworkObject> Objects => S.NetworkObjects;

    /// <summary>The local player's id.</summary>
    public static int playerID => S.NetworkPlayerId;

    /// <summary>The channel joined last; 0, since the session never joins one.</summary>
    public static int channelID => S.NetworkChannelId;

    public static bool IsLocalPlayer(int player) => player == playerID;

    /// <summary>
    /// Asks the other games of <paramref name="channel"/> to create an object from <paramref name="path"/>
    /// and complete it with the creation function <paramref name="funcName"/>. Without a connection
    /// there is no other game, and the caller's game builds its own copy, so nothing is created here.
    /// </summary>
    public static void RequestCreate(int channel, string funcName, string path, bool persistent, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(funcName);
        ArgumentNullException.ThrowIfNull(path);
    }

    /// <summary>The live network object with <paramref name="uid"/> in <paramref name="channel"/>, or none.</summary>
    public static NetworkObject? Find(int channel, uint uid)
    {
        var obj = Find(uid);
        return obj != null && obj.channelID == channel ? obj : null;
    }

    /// <summary>The live network object with <paramref name="uid"/> in any channel, or none.</summary>
    public static NetworkObject? Find(uint uid)
    {
        // An object destroyed before it ever woke gets no destruction moment and stays listed; it
        // is dead, so it is not found, and its id is given out again only once the ids wrap round.
        return Objects.TryGetValue(uid, out var obj) && obj.IsAlive ? obj : null;
    }

    // Ids come from the game whose world is making the object (it is current while it builds),
    // in the order its objects are made; the object is not attached to its world yet.
    internal static uint Register(NetworkObject obj)
    {
        var s = S;
        var objects = s.NetworkObjects;
        for (uint tries = 0; tries < MaxId; tries++)
        {
            uint id = s.NextNetworkId;
            s.NextNetworkId = id >= MaxId ? 1 : id + 1;
            if (objects.TryGetValue(id, out var holder) && holder.IsAlive) continue;
            objects[id] = obj;
            return id;
        }
        throw new InvalidOperationException("No free network id left");
    }

    internal static void Unregister(NetworkObject obj)
    {
        var objects = GameSession.Of(obj.World).NetworkObjects;
        if (objects.TryGetValue(obj.uid, out var holder) && ReferenceEquals(holder, obj)) objects.Remove(obj.uid);
    }
}
