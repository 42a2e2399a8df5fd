/*
 * Follows forwarded calls from the sender through the server to the other members, to later
 * joiners and into the log. InitializeAsync gives each test a fresh server with Ann as player 1
 * and Bob as player 2 of channel 7, and the tests rely on those numbers. Receiving a relayed call
 * doubles as a signal that the server has handled it, which the tests use to fix the order of
 * calls sent over different connections.
 */
using System.Numerics;
using Protocol.Packets;

namespace Server.Tests.Channels;

/// <summary>Forwarded calls: who receives them, with whose numbers, and what later joiners get.</summary>
public sealed class RelayTests : IAsyncLifetime
{
    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(300);
    private TestServer _server = null!;
    private TestClient _ann = null!;
    private TestClient _bob = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        (_ann, _) = await TestClient.RegisteredAsync(_server.Url, "Ann");
        (_bob, _) = await TestClient.RegisteredAsync(_server.Url, "Bob");
        // The order of these two joins decides the numbers: Ann is 1, Bob is 2.
        await _ann.JoinAsync(7);
        await _bob.JoinAsync(7);
        // Read here so that Bob's arrival is not still waiting when a test expects silence from
        // Ann.
        await _ann.ExpectPacketAsync<PlayerJoinedResponse>();
    }

    public async Task DisposeAsync()
    {
        // The clients close before the server they are connected to.
        await _ann.DisposeAsync();
        await _bob.DisposeAsync();
        await _server.DisposeAsync();
        _server.DeleteData();
    }

    [Fact]
    public async Task A_SyncPos_reaches_the_other_with_the_servers_numbers_not_the_claimed_ones()
    {
        // Bob is player 2 of channel 7 but claims to be player 1 of channel 99.
        await _bob.SendPacketAsync(Players.SyncPos(5, new Vector3(1, 0, 2.5f), claimedPlayer: 1, claimedChannel: 99));
        var call = await _ann.ExpectPacketAsync<ForwardedCall>();
        Assert.Equal(DeliveryTarget.OthersSaved, call.Target);
        // The claimed 1 and 99 have been replaced by the 2 and 7 of Bob's seat, so a client cannot
        // speak for another player or channel.
        Assert.Equal(2, call.PlayerId);
        Assert.Equal(7, call.ChannelId);
        Assert.Equal("SyncPos", call.FunctionName);
        Assert.Equal(5u, call.ObjectId);
        // Only the numbers are rewritten; the argument arrives as it was sent.
        Assert.Equal(new Vector3(1, 0, 2.5f), Assert.IsType<Vector3>(Assert.Single(call.Args)));
        // Others: not back to the sender.
        await _bob.ExpectSilenceAsync(Quiet);
    }

    [Theory]
    [InlineData(DeliveryTarget.All)]
    [InlineData(DeliveryTarget.AllSaved)]
    [InlineData(DeliveryTarget.Others)]
    [InlineData(DeliveryTarget.OthersSaved)]
    public async Task Every_forward_target_reaches_the_others_and_only_them(DeliveryTarget target)
    {
        // All and AllSaved behave like the two Others targets here: the sender gets no copy from
        // the server.
        await _ann.SendPacketAsync(Players.SyncPos(3, Vector3.UnitX, target: target));
        var call = await _bob.ExpectPacketAsync<ForwardedCall>();
        // The target itself is passed on unchanged.
        Assert.Equal(target, call.Target);
        Assert.Equal(1, call.PlayerId);
        await _ann.ExpectSilenceAsync(Quiet);
    }

    [Fact]
    public async Task A_later_joiner_gets_the_saved_calls_the_latest_per_unit_in_order()
    {
        // Each waits for its delivery, so the server sees them in this order.
        await _ann.SendPacketAsync(Players.SyncPos(1, new Vector3(1, 0, 0)));
        await _bob.ExpectPacketAsync<ForwardedCall>();
        await _bob.SendPacketAsync(Players.SyncPos(2, new Vector3(2, 0, 0)));
        await _ann.ExpectPacketAsync<ForwardedCall>();
        await _ann.SendPacketAsync(Players.SyncPos(1, new Vector3(3, 0, 0)));
        await _bob.ExpectPacketAsync<ForwardedCall>();
        // Not saved: not for later joiners.
        await _ann.SendPacketAsync(Players.SyncPos(4, new Vector3(4, 0, 0), target: DeliveryTarget.Others));
        await _bob.ExpectPacketAsync<ForwardedCall>();

        var (cid, _) = await TestClient.RegisteredAsync(_server.Url, "Cid");
        await using var ownC = cid;
        await cid.SendPacketAsync(Players.Join(7));
        var joining = await cid.ExpectPacketAsync<JoiningChannelResponse>();
        Assert.Equal(3, joining.PlayerId);
        var first = await cid.ExpectPacketAsync<ForwardedCall>();
        var second = await cid.ExpectPacketAsync<ForwardedCall>();
        // Ann's second call for unit 1 replaced her first and took its place at the end, so the
        // list is unit 2, then unit 1 at (3, 0, 0). Had it kept the old place, unit 1 would come
        // first.
        Assert.Equal((2, 2u, new Vector3(2, 0, 0)), (first.PlayerId, first.ObjectId, (Vector3)first.Args[0]!));
        Assert.Equal((1, 1u, new Vector3(3, 0, 0)), (second.PlayerId, second.ObjectId, (Vector3)second.Args[0]!));
        // The join ends right after those two, so the call for unit 4, sent to Others, was not
        // kept.
        Assert.Equal(PacketId.ResponseJoinChannel, (await cid.ExpectPacketAsync<ChannelPlayerPacket>()).Id);
    }

    [Fact]
    public async Task The_saved_calls_of_a_player_gone_for_good_are_not_handed_on()
    {
        await _bob.SendPacketAsync(Players.SyncPos(2, new Vector3(2, 0, 0)));
        await _ann.ExpectPacketAsync<ForwardedCall>();
        await _bob.SendPacketAsync(new LeaveChannelRequest(7));
        // Once Ann has this notice, Bob's leave has been handled, so Cid's join is sure to come
        // after it.
        await _ann.ExpectPacketAsync<PlayerLeftResponse>();

        var (cid, _) = await TestClient.RegisteredAsync(_server.Url, "Cid");
        await using var ownC = cid;
        await cid.JoinAsync(7);
    }

    [Fact]
    public async Task The_relay_log_shows_the_forwarded_positions()
    {
        await _bob.SendPacketAsync(Players.SyncPos(5, Vector3.One));
        await _ann.ExpectPacketAsync<ForwardedCall>();
        await _bob.SendPacketAsync(new LeaveChannelRequest(7));
        // The log is read without waiting, so the line has to be written by the time the leave is
        // answered.
        await _bob.ExpectPacketAsync<ChannelPlayerPacket>();
        Assert.Contains(_server.Log.Lines, l => l.Contains("(Bob) forwarded 1 call(s) in channel 7: SyncPos x1"));
    }

    [Fact]
    public async Task A_burst_is_logged_soon_after_it_arrived_not_only_when_the_next_one_comes()
    {
        // Two calls sent close together must be summed in one line, "2 call(s)" and "x2"; a line
        // for each call would not match. No packet marks the moment of writing, so the test checks
        // the log repeatedly for up to ten seconds.
        await _bob.SendPacketAsync(Players.SyncPos(5, Vector3.One));
        await _bob.SendPacketAsync(Players.SyncPos(6, Vector3.One));
        await _ann.ExpectPacketAsync<ForwardedCall>();
        await _ann.ExpectPacketAsync<ForwardedCall>();

        // Bob stays in the channel and sends nothing more: the line comes by itself.
        Assert.True(SpinWait.SpinUntil(() => _server.Log.Lines.Any(l => l.Contains("(Bob) forwarded 2 call(s) in channel 7: SyncPos x2")),
            TimeSpan.FromSeconds(10)));
    }
}
