/*
 * Runs the game's network code over real sockets against a LoopbackPeer and checks login,
 * reconnecting, joining, forwarding and quitting. Game builds a world pointed at the peer, the
 * test starts a scene, and RunUntil steps frames while the peer works on other threads. Where
 * server replies are needed, AnswerAsTheServer plays that side and collects forwarded calls in a
 * concurrent queue the test reads. The client factory and connection state are static, so a test
 * must set its factory and map before it calls Start.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Game;
using Protocol.Accounts;
using Protocol.Packets;
using Xunit.Abstractions;

namespace Game.Tests.Network;

/// <summary>The real client against a real WebSocket server on 127.0.0.1.</summary>
public class LoopbackConnectionTests
{
    /// <summary>
    /// An upper bound in real time. Waits end as soon as their condition holds, so only a failing
    /// test takes this long.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly ITestOutputHelper _output;

    public LoopbackConnectionTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// A null token leaves the setting untouched, while an empty one is stored as an empty string.
    /// The caller may still replace the client factory before starting a scene.
    /// </summary>
    private static FlowWorld Game(LoopbackPeer peer, string? jwt, bool shippedMaps = false)
    {
        var w = shippedMaps ? FlowWorld.WithShippedMaps() : FlowWorld.WithMaps(TestMaps.Only("Online", TestMaps.Online));
        WebsocketConnect.clientFactory = ClientWebSocketClient.Create;
        w.World.Settings.SetString(ServerAddress.SettingKey, peer.Address);
        if (jwt != null) w.World.Settings.SetString(WebsocketConnect.JwtSetting, jwt);
        return w;
    }

    /// <summary>Steps frames, giving the network threads a moment each, until the condition holds or the wall clock runs out.</summary>
    private static bool RunUntil(FlowWorld w, Func<bool> condition)
    {
        // Measured by the wall clock because game time may stand still, as it does when timeScale
        // is 0.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Patience)
        {
            if (condition()) return true;
            w.Frames(1);
            Thread.Sleep(2);
        }
        // One last look, so a condition met by the final frame still counts.
        return condition();
    }

    [Theory]
    [InlineData("tok-123", "tok-123")]
    [InlineData("", null)]
    [InlineData(null, null)]
    // A token that cannot be a header value is left out rather than breaking the connection.
    [InlineData("bad\r\nx-injected: 1", null)]
    public void TheOpeningCarriesTheStoredTokenOnlyWhenThereIsOne(string? stored, string? header)
    {
        using var peer = new LoopbackPeer();
        using var w = Game(peer, stored);
        w.Start("MainScene");

        Assert.True(RunUntil(w, () => WebsocketConnect.connectedToServer));

        var connection = Assert.Single(peer.Connections);
        // A missing header becomes null here, so an expected null means the header was not sent at
        // all, which an empty value would not satisfy.
        Assert.Equal(header, connection.Headers.TryGetValue(WebsocketConnect.TokenHeader, out var v) ? v : null);
        Assert.False(connection.Headers.ContainsKey("x-injected"));
        // The warning is expected just for the token with a line break. A null token makes the
        // left side false, so null and empty tokens must stay silent.
        Assert.Equal(stored?.Contains('\n') == true, w.Log.Warnings.Any(l => l.Contains("token cannot be sent")));
    }

    [Fact]
    public void ADroppedConnectionIsReopenedAfterTheBackOffWhileGameTimeStands()
    {
        using var peer = new LoopbackPeer();
        using var w = Game(peer, "tok");
        w.Start("MainScene");
        Assert.True(RunUntil(w, () => WebsocketConnect.connectedToServer));
        // With game time stopped, the back-off can only end if it counts unscaled time.
        w.World.Time.timeScale = 0;
        var before = w.World.Time.unscaledTime;
        var gameTime = w.World.Time.time;

        peer.Connections[0].Abort();

        // The loss has to be seen first. Otherwise the next wait for a connection could be met at
        // once by the old one.
        Assert.True(RunUntil(w, () => !WebsocketConnect.connectedToServer));
        Assert.True(WebsocketConnect.connecting);
        Assert.True(RunUntil(w, () => WebsocketConnect.connectedToServer));
        Assert.Equal(2, peer.Connections.Count);
        Assert.Equal("tok", peer.Connections[1].Headers[WebsocketConnect.TokenHeader]);
        // A successful reopening sets the attempt counter back to zero.
        Assert.Equal(0, WebsocketConnect.instance!.attempt);
        Assert.True(w.World.Time.unscaledTime - before >= 0.5f);
        Assert.Equal(gameTime, w.World.Time.time);
    }

    [Fact]
    public void CrossroadsLogsInWithTheStoredTokenJoinsItsChannelStartsAndForwardsPositionsEveryThreeSeconds()
    {
        var forwarded = new System.Collections.Concurrent.ConcurrentQueue<ForwardedCall>();
        using var peer = new LoopbackPeer(c => AnswerAsTheServer(c, forwarded));
        using var w = Game(peer, "stored-token", shippedMaps: true);
        ForwardCountingClient? client = null;
        // Replaces the factory set by Game and keeps hold of the client, whose count of sent calls
        // is needed below. It must happen before Start, which leads to the connection being made.
        WebsocketConnect.clientFactory = uri => client = new ForwardCountingClient(ClientWebSocketClient.Create(uri));
        // Only this game's lines: the games of other tests log beside it.
        using var lines = Engine.Log.AddSink(e => { if (World.Current == w.World) _output.WriteLine(Engine.Log.Format(e)); });
        CrossSceneData.mapName = "Crossroads";
        w.Start("GameScene");

        // Waiting for the server, the game stands.
        w.Frames(1);
        Assert.Equal(0f, w.World.Time.timeScale);

        // The clock running again is the sign that login and join are done, so the asserts below
        // need no waits of their own.
        Assert.True(RunUntil(w, () => w.World.Time.timeScale == 1f));
        Assert.Equal("ann", WebsocketConnect.user!.username);
        Assert.Equal("renewed-token", w.World.Settings.GetString(WebsocketConnect.JwtSetting));
        Assert.Equal((1, 1), (WebsocketConnect.channelID, WebsocketConnect.playerID));
        Assert.True(PauseMenu.gameStarted);
        var join = Assert.IsType<JoinChannelRequest>(Parse(peer.Connections[0].Binaries.First()));
        Assert.Equal(new JoinChannelRequest(1, "", "", true, 65535), join);

        var own = w.Side("Own").Select(s => s.GetComponent<Unit>()).OfType<Unit>().ToList();
        own[0].MoveTo(own[0].Transform.Position + new Vector3(0, 0, 20), false);
        var batches = new List<(float time, int calls)>();
        // Ten seconds of game time, not real time, so a slow machine sees the same number of
        // batches.
        float end = w.World.Time.time + 10f;
        int seen = 0;
        while (w.World.Time.time < end)
        {
            w.Frames(1);
            // Every call sent in this frame reaches the peer before the game goes on, so each batch
            // is dated by the frame that sent it, however slow the machine.
            int sent = client!.ForwardedCalls;
            Assert.True(SpinWait.SpinUntil(() => forwarded.Count >= sent, Patience), $"the peer got {forwarded.Count} of {sent} forwarded calls");
            int now = forwarded.Count;
            // Calls that arrive in one frame form one batch, and frames without new calls add
            // none.
            if (now > seen) batches.Add((w.World.Time.time, now - seen));
            seen = now;
        }
        _output.WriteLine("batches at game time: " + string.Join(", ", batches.Select(b => $"{b.time:0.00}s ({b.calls} calls)")));
        // Ten seconds hold three or four sends three seconds apart, depending on the first:
        // starting at 0.5 gives 0.5, 3.5, 6.5 and 9.5, starting at 2 gives 2, 5 and 8.
        Assert.InRange(batches.Count, 3, 4);
        // Sends fall on frames, so a gap may run slightly over three seconds.
        for (int i = 1; i < batches.Count; i++) Assert.InRange(batches[i].time - batches[i - 1].time, 2.99f, 3.05f);
        var ownIds = own.Select(u => u.networkObject!.uid).ToHashSet();
        Assert.All(forwarded, c =>
        {
            Assert.Equal(("SyncPos", DeliveryTarget.OthersSaved, 1, 1), (c.FunctionName, c.Target, c.PlayerId, c.ChannelId));
            Assert.Contains(c.ObjectId, ownIds);
        });
    }

    [Fact]
    public void TheLeaveRequestSentOnQuittingReachesTheServerBeforeTheConnectionCloses()
    {
        var forwarded = new System.Collections.Concurrent.ConcurrentQueue<ForwardedCall>();
        using var peer = new LoopbackPeer(c => AnswerAsTheServer(c, forwarded));
        using var w = Game(peer, "stored-token");
        CrossSceneData.mapName = "Online";
        w.Start("GameScene");
        // The peer echoes the requested channel id, so 7 is what this map asked for.
        Assert.True(RunUntil(w, () => WebsocketConnect.channelID == 7));

        w.World.NotifyApplicationQuitting();
        WebsocketConnect.Shutdown(TimeSpan.FromSeconds(2));

        var connection = peer.Connections[0];
        // The packet id is the byte at index 4. Polling is needed because the peer's reader runs
        // on another thread.
        Assert.True(SpinWait.SpinUntil(() => connection.Binaries.Any(b => b[4] == (byte)PacketId.RequestLeaveChannel), Patience));
        Assert.True(SpinWait.SpinUntil(() => connection.Socket.State != System.Net.WebSockets.WebSocketState.Open, Patience));
        Assert.Null(WebsocketConnect.instance!.webSocket);
    }

    /// <summary>
    /// What the game server would answer: the user for a known token, then for a join request the
    /// channel with its other player and the own entry; forwarded calls are collected.
    /// </summary>
    private static async Task AnswerAsTheServer(PeerConnection c, System.Collections.Concurrent.ConcurrentQueue<ForwardedCall> forwarded)
    {
        // Sent before any reading, without waiting for a request. Another token gets no user
        // reply, but its join requests would still be answered.
        if (c.Headers.TryGetValue(WebsocketConnect.TokenHeader, out var token) && token == "stored-token")
            await c.SendTextAsync(AccountMessages.UserReply(new UserData { id = "u-1", username = "ann", jwt = "renewed-token" }));
        await c.ReadAllAsync(async bytes =>
        {
            switch (Parse(bytes))
            {
                case JoinChannelRequest j:
                    // The player list names only the other player, number 2. The client's own
                    // entry, number 1, follows as a separate packet, in that order.
                    await c.SendAsync(NetWorld.Bytes(new JoiningChannelResponse(j.ChannelId, 1, new[] { new ChannelPlayer(2, true, "bob") })));
                    await c.SendAsync(NetWorld.Bytes(new ChannelPlayerPacket(PacketId.ResponseJoinChannel, j.ChannelId, 1)));
                    break;
                case ForwardedCall f:
                    forwarded.Enqueue(f);
                    break;
            }
        });
    }

    /// <summary>
    /// Gives null for bytes that do not parse, which the switch above passes over.
    /// </summary>
    private static IPacket? Parse(byte[] bytes) => PacketParser.TryParse(bytes, out _, out var p, out _) ? p : null;
}
