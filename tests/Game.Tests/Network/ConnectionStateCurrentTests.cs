/*
 * Checks which fields of the connection record change, and which survive, when
 * ConnectionStateCurrent is told about connecting, being connected and players coming or going.
 * The tests call the store's setters and read the result from its Record. The store takes its time
 * from a clock delegate, so leave times can be asserted exactly without waiting.
 */
using Engine;
using Game;

namespace Game.Tests.Network;

public class ConnectionStateCurrentTests
{
    /// <summary>
    /// The clock returns the parameter, which stays fixed after the call. A test that needs time to
    /// pass builds its own store.
    /// </summary>
    private static (ConnectionStateCurrent store, ConnectionState s) Store(float now = 0f)
    {
        // A new world is a new game with a bus of its own.
        _ = new World();
        var store = new ConnectionStateCurrent { clock = () => now };
        store.Init();
        return (store, store.Record);
    }

    [Fact]
    public void ConnectingDropsChannelConnectionAndUserButKeepsPlayerAndChannels()
    {
        var (store, s) = Store();
        store.Init(new ConnectionState { channelID = 5, playerID = 2, connectedToServer = true, isLocalOfflineMode = true, user = new UserData() });
        store.SetPlayerConnected(5, 2, true, false, "Ann");
        // Read again because s was taken before Init was given another state.
        s = store.Record;
        int messages = 0;
        // Subscribed after the setup, so only SetConnecting is counted: several fields change, but
        // one message is sent.
        Message.Subscribe<ConnectionStateChanged>(_ => messages++, this);

        store.SetConnecting(true);

        Assert.Equal(1, messages);
        Assert.True(s.connecting);
        Assert.Equal(0, s.channelID);
        Assert.False(s.connectedToServer);
        Assert.Null(s.user);
        Assert.Equal(2, s.playerID);
        Assert.True(s.isLocalOfflineMode);
        Assert.True(s.channels[5].players.ContainsKey(2));
    }

    [Fact]
    public void ConnectingFalseAndDisconnectedChangeOnlyTheirField()
    {
        var (store, s) = Store();
        store.SetConnecting(true);
        store.SetConnectedToServer(false);
        Assert.True(s.connecting);
        store.SetConnectedToServer(true);
        Assert.False(s.connecting);
        // Written straight into the record, so that SetConnecting(false) has a channel it could
        // wrongly clear.
        s.channelID = 4;
        store.SetConnecting(false);
        Assert.Equal(4, s.channelID);
        Assert.True(s.connectedToServer);
    }

    [Fact]
    public void APlayerKeepsNameAndLeaveTimeAcrossLaterRecords()
    {
        float now = 0;
        // A new world is a new game with a bus of its own.
        _ = new World();
        // The clock reads the local variable, so each later assignment to now moves the store's
        // time.
        var store = new ConnectionStateCurrent { clock = () => now };
        store.Init();
        store.SetPlayerConnected(5, 2, true, false, "Ann");
        var p = store.Record.channels[5].players[2];
        Assert.Equal((true, false, 0f, "Ann"), (p.connected, p.left, p.leftAt, p.username));

        now = 12.5f;
        // Going offline stamps the leave time, and a null name keeps the known one.
        store.SetPlayerConnected(5, 2, false, false, null);
        Assert.Equal((false, false, 12.5f, "Ann"), (p.connected, p.left, p.leftAt, p.username));

        now = 20f;
        // Coming back at 20 keeps the old leave time of 12.5, and an empty name is treated like
        // null.
        store.SetPlayerConnected(5, 2, true, false, "");
        Assert.Equal((true, false, 12.5f, "Ann"), (p.connected, p.left, p.leftAt, p.username));

        // A player first recorded as gone gets the current time, 20, and has no earlier name to
        // keep.
        store.SetPlayerConnected(5, 9, false, true, null);
        Assert.Equal(20f, store.Record.channels[5].players[9].leftAt);
        Assert.Null(store.Record.channels[5].players[9].username);
    }
}
