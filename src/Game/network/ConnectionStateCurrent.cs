using Game.Core;
using Protocol.Accounts;

namespace Game.Network;

/// <summary>
/// The connection state store. Only the server connection writes to it; every setter publishes
/// one <see cref="ConnectionStateChanged"/> carrying the live record. Nothing is checked: any
/// channel or player number is taken as the server sent it.
/// </summary>
public sealed class ConnectionStateCurrent : StateStore<ConnectionState, ConnectionStateChanged>
{
    /// <summary>The unscaled clock in seconds, for <see cref="NetworkPlayerData.leftAt"/>; the connection sets it to the engine's.</summary>
    public Func<float> clock = () => 0f;

    protected override ConnectionStateChanged CreateChangedMessage(ConnectionState state) => new(state);

    public bool connecting => State.connecting;
    public bool connectedToServer => State.connectedToServer;
    public int channelID => State.channelID;
    public int playerID => State.playerID;
    public UserData? user => State.user;
    public bool isLocalOfflineMode => State.isLocalOfflineMode;

    /// <summary>The live record; for tests (the panels read it from the message).</summary>
    internal ConnectionState Record => State;

    /// <summary>True also drops the channel, the open connection and the user: a new attempt starts from nothing.</summary>
    public void SetConnecting(bool connecting) => UpdateState(s =>
    {
        s.connecting = connecting;
        if (!connecting) return;
        s.channelID = 0;
        s.connectedToServer = false;
        s.user = null;
    });

    /// <summary>True also ends <see cref="connecting"/>.</summary>
    public void SetConnectedToServer(bool connectedToServer) => UpdateState(s =>
    {
        s.connectedToServer = connectedToServer;
        if (connectedToServer) s.connecting = false;
    });

    public void SetChannelID(int channelID) => UpdateState(s => s.channelID = channelID);

    public void SetPlayerID(int playerID) => UpdateState(s => s.playerID = playerID);

    public void SetUser(UserData? user) => UpdateState(s => s.user = user);

    public void SetIsLocalOfflineMode(bool isLocalOfflineMode) => UpdateState(s => s.isLocalOfflineMode = isLocalOfflineMode);

    /// <summary>Forgets the channel and the players recorded in it, as a new membership of it begins.</summary>
    public void ResetChannel(int channelID) => UpdateState(s => s.channels.Remove(channelID));

    /// <summary>
    /// Records one player of one channel, adding the channel and the player when new. An empty
    /// name keeps the name already known; not connected stamps the unscaled clock.
    /// </summary>
    public void SetPlayerConnected(int channelID, int playerID, bool connected, bool left, string? username)
    {
        float now = clock();
        UpdateState(s =>
        {
            if (!s.channels.TryGetValue(channelID, out var channel)) s.channels[channelID] = channel = new NetworkChannel();
            if (!channel.players.TryGetValue(playerID, out var player))
            {
                channel.players[playerID] = new NetworkPlayerData(playerID, connected, left, username, now);
                return;
            }
            player.connected = connected;
            player.left = left;
            if (!connected) player.leftAt = now;
            if (!string.IsNullOrEmpty(username)) player.username = username;
        });
    }
}
