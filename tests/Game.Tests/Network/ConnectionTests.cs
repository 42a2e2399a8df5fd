/*
 * Tests the life of the single server connection on scripted sockets: opening from the main scene,
 * surviving scene changes, refusing second copies and reconnecting after failures. NetWorld sets
 * the client factory and settings before the scene starts, because the connection is made during
 * that start. A test then posts opens, errors and closes to a socket and steps frames so that they
 * are delivered. Connection status is read through static members, which all scenes share.
 */
using Engine;
using Game;

namespace Game.Tests.Network;

public class ConnectionTests
{
    [Fact]
    public void TheMenuConnectsAtOnceWithTheStoredTokenAndTheConnectionOutlivesTheScene()
    {
        using var w = NetWorld.Create(jwt: "secret-token").Start();
        var first = w.Connection;
        var socket = w.Socket;

        Assert.True(socket.openCalled);
        Assert.Equal("secret-token", socket.headers[WebsocketConnect.TokenHeader]);
        Assert.True(socket.keepAlive > TimeSpan.Zero);
        Assert.Equal(new Uri(ServerAddress.Default), socket.Address);
        Assert.True(WebsocketConnect.connecting);
        // The token is a credential, so no log entry may contain it.
        Assert.DoesNotContain(w.Log.Entries, e => e.Text.Contains("secret-token"));

        w.Open();
        Assert.True(WebsocketConnect.connectedToServer);
        Assert.False(WebsocketConnect.connecting);

        // The game scene holds its own copy; it destroys itself and the first one stays.
        GameManager.LoadScene("GameScene");
        w.Frames(2);
        Assert.Same(first, WebsocketConnect.instance);
        Assert.True(first.IsAlive);
        Assert.Single(w.Sockets.all);
        Assert.Single(w.World.FindAll<WebsocketConnect>());
        Assert.True(WebsocketConnect.connectedToServer);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void WithoutAStoredTokenTheOpeningCarriesNoTokenHeader(string? jwt)
    {
        using var w = NetWorld.Create(jwt: jwt).Start();
        Assert.Empty(w.Socket.headers);
    }

    [Theory]
    [InlineData("not an address")]
    [InlineData("http://127.0.0.1:1338")]
    [InlineData("ws://")]
    public void AnUnreadableAddressLogsOneErrorAndIsNeverTried(string address)
    {
        using var w = NetWorld.Create(address: address).Start();
        // Twelve seconds is longer than the longest wait between attempts, 5 s, so a retry would
        // show up as a socket.
        w.Step(12f);

        Assert.Empty(w.Sockets.all);
        Assert.Single(w.Log.Errors, e => e.Contains("Server address"));
        // The state still says connecting, although no socket exists.
        Assert.True(WebsocketConnect.connecting);
        Assert.False(WebsocketConnect.connectedToServer);
    }

    [Fact]
    public void APlainAddressOfAnotherMachineIsWarnedAboutOnce()
    {
        using var w = NetWorld.Create(address: "ws://games.example:1338").Start();
        w.Socket.Drop();
        // One second covers the first wait of 500 ms, so a second attempt uses the same address
        // and could repeat the warning.
        w.Step(1f);
        Assert.Equal(2, w.Sockets.all.Count);
        Assert.Single(w.Log.Warnings, e => e.Contains("wss://"));
    }

    [Fact]
    public void ReconnectsAfterTheBackOffOnRealTimeEvenWhileGameTimeStands()
    {
        using var w = NetWorld.Create().Start();
        // A fixed random value makes the waits predictable; the figures below hold for 0.5.
        w.Connection.random = () => 0.5f;
        w.World.Time.timeScale = 0;

        // The wait grows with each failure in a row and stays at 5000 ms once it gets there, hence
        // the repeated last value.
        AssertWaits(w, 500, 1500, 3000, 5000, 5000);
        Assert.Equal(0f, w.World.Time.time);

        // After an open the next failure starts again at 500 ms.
        w.Open();
        Assert.Equal(0, w.Connection.attempt);
        AssertWaits(w, 500);
    }

    /// <summary>
    /// Fails the current socket once per expected wait and checks, on the engine's real clock, that
    /// the next attempt came in the first frame (1/30 s) at or after that many milliseconds.
    /// </summary>
    private static void AssertWaits(NetWorld w, params int[] expectedMs)
    {
        foreach (int expected in expectedMs)
        {
            int count = w.Sockets.all.Count;
            w.Socket.Drop();
            // The drop is handled when a frame runs, so the wait is timed from the end of that
            // frame.
            w.Frames(1);
            float failedAt = w.World.Time.unscaledTime;
            Assert.True(w.Flow.Host.RunUntil(() => w.Sockets.all.Count > count, 400));
            Assert.Equal(count + 1, w.Sockets.all.Count);
            float waitedMs = (w.World.Time.unscaledTime - failedAt) * 1000f;
            // An attempt can start only on a frame, so up to one frame of 33.3 ms is added, plus 1
            // ms for rounding: a wait of 500 passes from 499 to about 534.
            Assert.InRange(waitedMs, expected - 1f, expected + 1000f / 30f + 1f);
        }
    }

    [Fact]
    public void AnErrorThenACloseReconnectsOnceAndTheOldSocketIsClosedAndIgnored()
    {
        using var w = NetWorld.Create().Start().Open();
        var old = w.Socket;
        old.Drop();
        // The error and the close are both waiting when the next frame runs; counting each as a
        // failure would give two attempts.
        old.PostClosed(1006, "gone");
        w.Frames(1);
        w.Step(2f);

        Assert.Equal(2, w.Sockets.all.Count);
        Assert.True(old.closeCalled);
        Assert.Equal(1, w.Connection.attempt);

        // A late open of the dropped socket changes nothing.
        old.isOpen = true;
        old.PostOpen();
        // The handlers are also called directly, so the check for an outdated socket is tested in
        // the handlers themselves and not just in the delivery of posted events.
        w.Connection.OnOpen(old);
        w.Connection.OnError(old, "late");
        w.Frames(1);
        Assert.False(WebsocketConnect.connectedToServer);
        Assert.Equal(2, w.Sockets.all.Count);
        Assert.Equal(1, w.Connection.attempt);
    }

    [Fact]
    public void ASecondCopyDestroysItselfAndLeavesTheConnectionAndStoreAlone()
    {
        using var w = NetWorld.Create().Start().Open();
        var store = w.Store;
        // The copy is created and removed inside the counted action, so a change it made to the
        // shared state on the way in or out would be noticed.
        int messages = w.MessagesDuring(() =>
        {
            var copy = w.World.CreateObject("Copy").AddComponent<WebsocketConnect>();
            w.Frames(1);
            Assert.False(copy.IsAlive);
        });

        Assert.Equal(0, messages);
        Assert.Single(w.Sockets.all);
        Assert.Same(store, w.Store);
        Assert.True(WebsocketConnect.connectedToServer);
    }

    [Fact]
    public void ASecondMenuVisitDoesNotOpenASecondConnection()
    {
        using var w = NetWorld.Create().Start().Open();
        GameManager.LoadMainScene();
        w.Frames(2);
        Assert.Single(w.Sockets.all);
        // Returning to the menu must neither add a socket nor close the one in use.
        Assert.False(w.Socket.closeCalled);
    }

    [Fact]
    public void WithoutAClientFactoryTheScenesMakeNoConnection()
    {
        // FlowWorld is used directly because NetWorld would set the client factory, and its
        // absence is the case under test.
        using var w = FlowWorld.WithMaps(TestMaps.Only("Online", TestMaps.Online));
        w.Start("MainScene").Frames(1);
        Assert.Null(WebsocketConnect.instance);
        Assert.True(WebsocketConnect.isLocalOfflineMode);
    }
}
