/*
 * Starts one map that has an online channel, with and without a FakeConnection in the world, and
 * checks how the game scene reacts. The fake records joins and raises login and channel messages
 * by hand, so each test steps through connecting, logging in and joining in a fixed order. The
 * static handler counts of WebsocketConnect show which stage is being waited for and that nothing
 * stays subscribed.
 */
using Engine;
using Game;

namespace Game.Tests.Flow;

public class OnlineStartTests
{
    /// <summary>
    /// The connection object is kept across scene loads and its state is filled in before Start,
    /// because the game scene reads that state while starting.
    /// </summary>
    private static FlowWorld OnlineWorld(Action<ConnectionState> connection, out FakeConnection fake)
    {
        var w = FlowWorld.WithMaps(TestMaps.Only("Online", TestMaps.Online));
        CrossSceneData.mapName = "Online";
        var o = w.World.CreateObject("Connection");
        w.World.DontDestroyOnLoad(o);
        fake = o.AddComponent<FakeConnection>();
        connection(fake.State);
        w.Start("GameScene").Frames(1);
        return w;
    }

    [Fact]
    public void WithoutAConnectionEveryMapStartsOffline()
    {
        using var w = FlowWorld.WithMaps(TestMaps.Only("Online", TestMaps.Online));
        CrossSceneData.mapName = "Online";
        // Starting from a stopped clock makes the final 1 prove that the offline start sets the
        // time scale itself.
        w.World.Time.timeScale = 0;
        w.Start("GameScene").Frames(1);

        Assert.True(WebsocketConnect.isLocalOfflineMode);
        Assert.Equal(1f, w.World.Time.timeScale);
    }

    [Fact]
    public void WhileConnectingTimeStopsAndTheLoginJoinsTheMapsChannelOnce()
    {
        using var w = OnlineWorld(s => s.connecting = true, out var fake);
        Assert.Equal(0f, w.World.Time.timeScale);
        Assert.False(fake.State.isLocalOfflineMode);
        // A connection message while still connecting subscribes the same handler, not a second one.
        Message.Publish(new ConnectionStateChanged(fake.State));
        Assert.Equal(1, WebsocketConnect.UserConnectedHandlers);

        FakeConnection.UserLoggedIn(new UserData { username = "ann" });

        Assert.Equal(new[] { (7, "", true, 65535, "") }, fake.joins);
        // The login handler is gone after use and the wait has moved on to the channel join.
        Assert.Equal(0, WebsocketConnect.UserConnectedHandlers);
        Assert.Equal(1, WebsocketConnect.JoinedChannelHandlers);
    }

    [Fact]
    public void ALoggedInPlayerJoinsAtOnceAndTheJoinDecidesWhetherTheGameIsAlreadyOver()
    {
        using var w = OnlineWorld(s => { s.connectedToServer = true; s.user = new UserData { username = "ann" }; }, out var fake);
        Assert.Equal(new[] { (7, "", true, 65535, "") }, fake.joins);
        // The enemies are gone before the join message arrives, so the check made on joining finds
        // a beaten side and opens the end panel.
        foreach (var s in w.Side("Enemy")) s.SceneObject.SetActive(false);

        FakeConnection.ChannelJoined(7, 2);

        Assert.True(RTSUtil.gameEndPanel!.ActiveSelf);
    }

    [Fact]
    public void AGoneControllerNoLongerListensToTheConnection()
    {
        using var w = OnlineWorld(s => s.connecting = true, out _);
        GameManager.LoadMainScene();
        w.Frames(1);

        Assert.Equal(0, WebsocketConnect.UserConnectedHandlers);
        Assert.Equal(0, WebsocketConnect.JoinedChannelHandlers);
    }
}
