/*
 * Runs real clients against a real server and checks what each player of a channel is told as
 * others come and go. Seats are numbered from 1 in order of joining, and the tests name players by
 * those numbers. xunit makes a new ChannelFlowTests for each test, so each has its own server and
 * can reuse the names and channels. Tests that need other settings start a second server
 * themselves. SavedCallLimitTests does the same to check how many saved calls a later joiner is
 * handed.
 */
using System.Numerics;
using Protocol.Packets;

namespace Server.Tests.Channels;

/// <summary>Joining, leaving, dropping and returning, seen by the players of a channel.</summary>
public sealed class ChannelFlowTests : IAsyncLifetime
{
    /// <summary>
    /// Silence can only be shown by waiting. This stays below the half-second grace period of the
    /// shared setup, so a silence check does not by itself outlast a held seat.
    /// </summary>
    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(300);
    /// <summary>
    /// Set by InitializeAsync, which xunit awaits before the test body runs.
    /// </summary>
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    /// <summary>
    /// xunit also calls this after a failed test, so the data folder goes either way.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _server.DeleteData();
    }

    [Fact]
    public async Task Two_players_join_and_see_each_other()
    {
        var (ann, _) = await TestClient.RegisteredAsync(_server.Url, "Ann");
        var (bob, _) = await TestClient.RegisteredAsync(_server.Url, "Bob");
        await using var a = ann;
        await using var b = bob;

        var (annPlayer, annSaw) = await a.JoinAsync(7);
        Assert.Equal(1, annPlayer);
        Assert.Empty(annSaw);

        var (bobPlayer, bobSaw) = await b.JoinAsync(7);
        Assert.Equal(2, bobPlayer);
        Assert.Equal([new ChannelPlayer(1, true, "Ann")], bobSaw);

        var joined = await a.ExpectPacketAsync<PlayerJoinedResponse>();
        Assert.Equal(new PlayerJoinedResponse(7, 2, "Bob"), joined);
        // Bob gets no PlayerJoinedResponse about himself; his own join answer already told him his
        // number.
        await b.ExpectSilenceAsync(Quiet);
    }

    [Fact]
    public async Task A_player_who_leaves_is_gone_for_good_for_the_other()
    {
        var (a, _) = await TestClient.RegisteredAsync(_server.Url, "Ann");
        var (b, _) = await TestClient.RegisteredAsync(_server.Url, "Bob");
        await using var ownA = a;
        await using var ownB = b;
        await a.JoinAsync(3);
        await b.JoinAsync(3);
        await a.ExpectPacketAsync<PlayerJoinedResponse>();

        await b.SendPacketAsync(new LeaveChannelRequest(3));
        var own = await b.ExpectPacketAsync<ChannelPlayerPacket>();
        // The leaver gets a ResponseLeaveChannel with his own number, while the others get a
        // PlayerLeftResponse. Its last value is false when the seat is given up for good and true
        // while the player may still return.
        Assert.Equal(new ChannelPlayerPacket(PacketId.ResponseLeaveChannel, 3, 2), own);
        Assert.Equal(new PlayerLeftResponse(3, 2, false), await a.ExpectPacketAsync<PlayerLeftResponse>());
    }

    [Fact]
    public async Task A_dropped_player_may_return_until_the_grace_period_ends()
    {
        var (a, _) = await TestClient.RegisteredAsync(_server.Url, "Ann");
        var (b, _) = await TestClient.RegisteredAsync(_server.Url, "Bob");
        await using var ownA = a;
        await using var ownB = b;
        await a.JoinAsync(4);
        await b.JoinAsync(4);
        await a.ExpectPacketAsync<PlayerJoinedResponse>();

        // Ends the connection without a LeaveChannelRequest, so the seat is held first: Ann hears
        // true at once and false when the grace period runs out.
        b.Drop();
        Assert.Equal(new PlayerLeftResponse(4, 2, true), await a.ExpectPacketAsync<PlayerLeftResponse>());
        // The grace period is half a second here.
        Assert.Equal(new PlayerLeftResponse(4, 2, false), await a.ExpectPacketAsync<PlayerLeftResponse>());
        // The final notice comes once; nothing may follow it.
        await a.ExpectSilenceAsync(Quiet);
    }

    [Fact]
    public async Task A_player_back_within_the_grace_period_gets_the_same_seat()
    {
        // Thirty seconds, so that the seat cannot expire while Bob reconnects; the shared server's
        // half second could.
        await using var server = await TestServer.StartAsync("--Server:GracePeriodSeconds=30");
        var (a, _) = await TestClient.RegisteredAsync(server.Url, "Ann");
        var (b, bobUser) = await TestClient.RegisteredAsync(server.Url, "Bob");
        await using var ownA = a;
        await a.JoinAsync(5);
        await b.JoinAsync(5);
        await a.ExpectPacketAsync<PlayerJoinedResponse>();
        // Ann's saved position waits for Bob's return.
        await a.SendPacketAsync(Players.SyncPos(9, new Vector3(1, 0, 1), target: DeliveryTarget.OthersSaved));
        // Bob's copy arriving shows that the server has handled the call before he drops.
        await b.ExpectPacketAsync<ForwardedCall>();

        b.Drop();
        Assert.Equal(new PlayerLeftResponse(5, 2, true), await a.ExpectPacketAsync<PlayerLeftResponse>());

        await using var back = await TestClient.ConnectAsync(server.Url, bobUser.jwt);
        // Wait until the token has logged Bob in: a join without a login is refused.
        await back.ExpectUserAsync();
        // Sends the bare join packet so that each answer can be checked in turn: first the
        // JoiningChannelResponse with number and players, then the saved calls, then the
        // ChannelPlayerPacket that ends the join.
        await back.SendPacketAsync(Players.Join(5));
        var joining = await back.ExpectPacketAsync<JoiningChannelResponse>();
        Assert.Equal(2, joining.PlayerId);
        Assert.Equal([new ChannelPlayer(1, true, "Ann")], joining.Players);
        var saved = await back.ExpectPacketAsync<ForwardedCall>();
        Assert.Equal(1, saved.PlayerId);
        await back.ExpectPacketAsync<ChannelPlayerPacket>();
        // A return is announced like a first join, but with the old number 2.
        Assert.Equal(new PlayerJoinedResponse(5, 2, "Bob"), await a.ExpectPacketAsync<PlayerJoinedResponse>());
        server.DeleteData();
    }

    [Fact]
    public async Task The_same_account_on_a_new_connection_takes_its_seat_over()
    {
        var (a, _) = await TestClient.RegisteredAsync(_server.Url, "Ann");
        var (b, bobUser) = await TestClient.RegisteredAsync(_server.Url, "Bob");
        await using var ownA = a;
        await using var ownB = b;
        await a.JoinAsync(12);
        await b.JoinAsync(12);
        await a.ExpectPacketAsync<PlayerJoinedResponse>();

        // Bob's game restarted before the server noticed the old connection was dead.
        await using var again = await TestClient.ConnectAsync(_server.Url, bobUser.jwt);
        await again.ExpectUserAsync();
        // The old connection is still open here, yet the join succeeds with number 2 rather than a
        // new 3: the seat belongs to the account, not to the connection.
        var (player, others) = await again.JoinAsync(12);
        Assert.Equal(2, player);
        Assert.Equal([new ChannelPlayer(1, true, "Ann")], others);
        // The replaced connection is told that it is out of the channel, with the same packet that
        // answers a leave.
        Assert.Equal(new ChannelPlayerPacket(PacketId.ResponseLeaveChannel, 12, 2), await b.ExpectPacketAsync<ChannelPlayerPacket>());
        Assert.Equal(new PlayerJoinedResponse(12, 2, "Bob"), await a.ExpectPacketAsync<PlayerJoinedResponse>());

        // The old connection's end is no leave: Ann hears nothing more, and Bob's new seat relays.
        b.Drop();
        // If the old connection still held the seat, its drop would send Ann a PlayerLeftResponse
        // with true.
        await a.ExpectSilenceAsync(Quiet);
        await again.SendPacketAsync(Players.SyncPos(1, Vector3.One));
        // Number 2 on the relayed call shows that the seat now works for the new connection.
        Assert.Equal(2, (await a.ExpectPacketAsync<ForwardedCall>()).PlayerId);
    }

    [Fact]
    public async Task Joining_needs_a_login()
    {
        // Ann is the witness: she would receive the stranger's call if it were relayed.
        var (a, _) = await TestClient.RegisteredAsync(_server.Url, "Ann");
        await using var ownA = a;
        await a.JoinAsync(6);

        await using var stranger = await TestClient.ConnectAsync(_server.Url);
        await stranger.SendPacketAsync(Players.Join(6));
        Assert.Contains("log in", await stranger.ExpectErrorAsync());
        // A refused join is answered with a ResponseLeaveChannel for player 0. Seats start at 1,
        // so 0 means that none was given.
        Assert.Equal(new ChannelPlayerPacket(PacketId.ResponseLeaveChannel, 6, 0), await stranger.ExpectPacketAsync<ChannelPlayerPacket>());
        // Not a member: its forwarded calls go nowhere.
        await stranger.SendPacketAsync(Players.SyncPos(1, Vector3.One, 1, 6));
        await a.ExpectSilenceAsync(Quiet);
    }

    [Fact]
    public async Task The_first_joiners_player_limit_holds()
    {
        var (a, _) = await TestClient.RegisteredAsync(_server.Url, "Ann");
        var (b, _) = await TestClient.RegisteredAsync(_server.Url, "Bob");
        var (c, _) = await TestClient.RegisteredAsync(_server.Url, "Cid");
        await using var ownA = a;
        await using var ownB = b;
        await using var ownC = c;
        await a.JoinAsync(8, limit: 2);
        // Bob asks for 10, but the limit of 2 set by Ann's join stands, so his seat fills the
        // channel.
        await b.JoinAsync(8, limit: 10);
        await a.ExpectPacketAsync<PlayerJoinedResponse>();

        await c.SendPacketAsync(Players.Join(8));
        Assert.Contains("full", await c.ExpectErrorAsync());
        Assert.Equal(new ChannelPlayerPacket(PacketId.ResponseLeaveChannel, 8, 0), await c.ExpectPacketAsync<ChannelPlayerPacket>());
        // Those inside are not told about a refused join.
        await a.ExpectSilenceAsync(Quiet);
    }

    [Fact]
    public async Task A_wrong_channel_password_is_refused()
    {
        var (a, _) = await TestClient.RegisteredAsync(_server.Url, "Ann");
        var (b, _) = await TestClient.RegisteredAsync(_server.Url, "Bob");
        await using var ownA = a;
        await using var ownB = b;
        // The first joiner's password becomes the channel's. The two packets read next are the
        // answers to a successful join.
        await a.SendPacketAsync(Players.Join(9, password: "secret"));
        await a.ExpectPacketAsync<JoiningChannelResponse>();
        await a.ExpectPacketAsync<ChannelPlayerPacket>();

        await b.SendPacketAsync(Players.Join(9, password: "guess"));
        Assert.Contains("password", await b.ExpectErrorAsync());
        // The refusal also brings a packet after the error text, as for a full channel.
        await b.ExpectPacketAsync<ChannelPlayerPacket>();
        await a.ExpectSilenceAsync(Quiet);
    }

    [Fact]
    public async Task Logging_out_leaves_the_channel_for_good()
    {
        var (a, _) = await TestClient.RegisteredAsync(_server.Url, "Ann");
        var (b, _) = await TestClient.RegisteredAsync(_server.Url, "Bob");
        await using var ownA = a;
        await using var ownB = b;
        await a.JoinAsync(10);
        await b.JoinAsync(10);
        await a.ExpectPacketAsync<PlayerJoinedResponse>();

        // Bob's connection stays open, but logging out gives up the seat at once: Ann gets false
        // with no true before it, because the grace period is only for lost connections.
        await b.SendTextAsync(Protocol.Accounts.AccountMessages.Logout());
        await b.ExpectLoggedOutAsync();
        Assert.Equal(new PlayerLeftResponse(10, 2, false), await a.ExpectPacketAsync<PlayerLeftResponse>());
    }

    [Fact]
    public async Task Numbers_are_not_given_twice_and_an_emptied_channel_starts_afresh()
    {
        var (a, _) = await TestClient.RegisteredAsync(_server.Url, "Ann");
        var (b, _) = await TestClient.RegisteredAsync(_server.Url, "Bob");
        await using var ownA = a;
        await using var ownB = b;
        await a.JoinAsync(11);
        await b.JoinAsync(11);
        await b.SendPacketAsync(new LeaveChannelRequest(11));
        await b.ExpectPacketAsync<ChannelPlayerPacket>();
        // Ann is 1 and Bob was 2. Having left for good, he gets 3, so number 2 never means two
        // different stays in the same channel.
        var (again, _) = await b.JoinAsync(11);
        Assert.Equal(3, again);

        await a.SendPacketAsync(new LeaveChannelRequest(11));
        // Read before Bob leaves, so that his leave is certain to be the one that empties the
        // channel.
        Assert.Equal(new PlayerLeftResponse(11, 1, false), await b.ExpectPacketAsync<PlayerLeftResponse>());
        await b.SendPacketAsync(new LeaveChannelRequest(11));
        await b.ExpectPacketAsync<ChannelPlayerPacket>();
        // The emptied channel is forgotten, and its numbering with it: Bob is 1 again and finds
        // nobody.
        var (fresh, others) = await b.JoinAsync(11);
        Assert.Equal(1, fresh);
        Assert.Empty(others);
    }
}

/// <summary>Saved calls are bounded per player, by count and by bytes; the oldest go first.</summary>
public sealed class SavedCallLimitTests
{
    [Theory]
    [InlineData("--Server:MaxSavedCallsPerPlayer=3", 3)]
    // A SyncPos message is 39 bytes: two fit in 100, three do not.
    [InlineData("--Server:MaxSavedBytesPerPlayer=100", 2)]
    public async Task A_later_joiner_gets_only_the_newest_within_the_limit(string setting, int kept)
    {
        await using var server = await TestServer.StartAsync(setting);
        var (a, _) = await TestClient.RegisteredAsync(server.Url, "Ann");
        await using var ownA = a;
        await a.JoinAsync(1);
        // Six different units, because a later call for the same unit replaces the earlier one and
        // would hide the limit.
        for (uint unit = 1; unit <= 6; unit++) await a.SendPacketAsync(Players.SyncPos(unit, new System.Numerics.Vector3(unit, 0, 0)));
        // A connection's messages are handled in order: once this join is answered, the calls are kept.
        await a.JoinAsync(1);

        var (b, _) = await TestClient.RegisteredAsync(server.Url, "Bob");
        await using var ownB = b;
        // Sent as a bare packet so that the saved calls can be read one by one between the two
        // join answers.
        await b.SendPacketAsync(Players.Join(1));
        await b.ExpectPacketAsync<JoiningChannelResponse>();
        var units = new List<uint>();
        // The calls come before the packet that ends the join, so the first packet that is not a
        // call marks the end of the list.
        while (true)
        {
            var next = await b.ExpectAsync();
            if (next.Packet is ForwardedCall call) units.Add(call.ObjectId);
            else break;
        }
        // The newest calls, oldest of them first: keeping 3 gives units 4, 5, 6. With 100 bytes, 2
        // x 39 = 78 fits and 3 x 39 = 117 does not, which leaves 5 and 6.
        Assert.Equal(Enumerable.Range(7 - kept, kept).Select(u => (uint)u), units);
        server.DeleteData();
    }
}
