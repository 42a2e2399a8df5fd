using Protocol.Accounts;

namespace Game.Network;

/// <summary>What the game knows about its server connection.</summary>
public sealed class ConnectionState
{
    /// <summary>A connection attempt is under way or scheduled.</summary>
    public bool connecting;
    /// <summary>The WebSocket connection is open.</summary>
    public bool connectedToServer;
    /// <summary>The current game is played offline on this device.</summary>
    public bool isLocalOfflineMode;
    /// <summary>The channel the player is in; 0 for none.</summary>
    public int channelID;
    /// <summary>The player's number in that channel.</summary>
    public int playerID;
    /// <summary>The logged-in user, or none.</summary>
    public UserData? user;
    /// <summary>Every channel the server has reported, by number; entries are never removed.</summary>
    public Dictionary<int, NetworkChannel> channels = new();
}
