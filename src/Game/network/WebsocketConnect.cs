using Engine;

namespace Game.Network;

/// <summary>
/// The game's connection to the game server. The rest of the game reads the connection only
/// through the static accessors and events below. Until a live instance exists every map is
/// played offline: the accessors give the answers of "no connection" and the senders send nothing.
/// </summary>
public class WebsocketConnect : Behaviour
{
    public delegate void OnUserConnected(UserData user);
    public delegate void OnJoinedChannel(int channelID, int playerID);

    /// <summary>The live instance; none before the first one is created.</summary>
    public static WebsocketConnect? instance;
    /// <summary>True once the live instance has initialised its store.</summary>
    public static bool instantiated;

    /// <summary>Raised when the server reports a logged-in user.</summary>
    public static event OnUserConnected? UserConnected;
    /// <summary>Raised when the player has joined a channel.</summary>
    public static event OnJoinedChannel? JoinedChannel;

    /// <summary>The live instance's connection state; none until the connection work creates it.</summary>
    protected ConnectionState? state;

    private static ConnectionState? Live => instance != null && instance.IsAlive ? instance.state : null;

    public static bool connecting => Live?.connecting ?? false;
    public static bool connectedToServer => Live?.connectedToServer ?? false;
    /// <summary>True without a live instance: with nobody to play against, every game is local.</summary>
    public static bool isLocalOfflineMode => Live?.isLocalOfflineMode ?? true;
    public static int channelID => Live?.channelID ?? 0;
    public static int playerID => Live?.playerID ?? 0;
    public static UserData? user => Live?.user;

    /// <summary>The logged-in user's name; none when nobody is logged in.</summary>
    public string? username => state?.user?.username;

    /// <summary>Sets the store's offline mode; does nothing without a live instance.</summary>
    public static void SetIsLocalOfflineMode(bool value)
    {
        var s = Live;
        if (s == null) return;
        s.isLocalOfflineMode = value;
        Message.Publish(new ConnectionStateChanged(s));
    }

    /// <summary>
    /// Asks the server to join a channel. Without a live connection there is nobody to ask, so
    /// nothing is sent and no <see cref="JoinedChannel"/> follows.
    /// </summary>
    public static void JoinChannel(int channelID, string levelName, bool persistent, int playerLimit, string password)
    {
        var live = instance != null && instance.IsAlive ? instance : null;
        live?.SendJoinChannel(channelID, levelName, persistent, playerLimit, password);
    }

    /// <summary>Sends the join request over the connection; the connection work provides it.</summary>
    protected virtual void SendJoinChannel(int channelID, string levelName, bool persistent, int playerLimit, string password) { }

    /// <summary>
    /// Asks the server to leave the current channel. In no channel, or without a live connection,
    /// nothing is sent.
    /// </summary>
    public static void LeaveChannel()
    {
        var live = instance != null && instance.IsAlive ? instance : null;
        if (live?.state == null || live.state.channelID == 0) return;
        live.SendLeaveChannel(live.state.channelID);
    }

    /// <summary>Sends the leave request over the connection; the connection work provides it.</summary>
    protected virtual void SendLeaveChannel(int channelID) { }

    protected static void RaiseUserConnected(UserData user) => UserConnected?.Invoke(user);
    protected static void RaiseJoinedChannel(int channelID, int playerID) => JoinedChannel?.Invoke(channelID, playerID);

    /// <summary>Number of handlers on each event; for tests.</summary>
    internal static int UserConnectedHandlers => UserConnected?.GetInvocationList().Length ?? 0;
    internal static int JoinedChannelHandlers => JoinedChannel?.GetInvocationList().Length ?? 0;

    /// <summary>Forgets the instance and every event handler; for tests.</summary>
    public static void Reset()
    {
        instance = null;
        instantiated = false;
        UserConnected = null;
        JoinedChannel = null;
    }
}
