using Protocol.Match;
using Protocol.Packets;

namespace Server.Tests.Matches;

/// <summary>A match from the seats' side: the start, turns of stamped orders, what is refused, and the hash check.</summary>
public sealed class MatchFlowTests
{
    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(300);

    [Fact]
    public async Task Both_seats_get_one_start_and_each_turn_with_every_seats_orders_stamped()
    {
        var (table, ann, bob) = await MatchTable.StartedAsync();
        await using var own = table;
        Assert.Equal(ann.Seed, bob.Seed);
        Assert.Equal(MatchTable.Version, ann.SimulationVersion);
        Assert.Equal((5, 3000, 10), (ann.TurnSteps, ann.StartDelayMilliseconds, ann.HashIntervalTurns));
        Assert.Equal([new MatchSeat(0, 1, "Ann"), new MatchSeat(1, 2, "Bob")], ann.Seats);
        Assert.Equal(ann.Seats, bob.Seats);

        await table.Ann.SendPacketAsync(new MatchOrderRequest(MatchTable.Stop(0, 11)));
        await table.Bob.SendPacketAsync(new MatchOrderRequest(MatchTable.Stop(1, 22)));
        await table.UntilPendingAsync(2);
        table.Clock.Tick();

        var annTurn = await table.Ann.ExpectAsync();
        var bobTurn = await table.Bob.ExpectAsync();
        Assert.Equal(annTurn.Bytes, bobTurn.Bytes);
        var turn = Assert.IsType<MatchTurn>(annTurn.Packet);
        Assert.Equal(0, turn.Turn);
        Assert.Equal(new[] { MatchTable.Stop(0, 11), MatchTable.Stop(1, 22) }.Select(MatchTable.Bytes).Order(), turn.Orders.Select(MatchTable.Bytes).Order());

        // A turn nobody ordered in still goes out, empty.
        table.Clock.Tick();
        var empty = await table.Bob.ExpectPacketAsync<MatchTurn>();
        Assert.Equal((1, 0), (empty.Turn, empty.Orders.Count));
    }

    [Fact]
    public async Task An_order_claiming_another_seat_is_refused_logged_and_never_relayed()
    {
        var (table, _, _) = await MatchTable.StartedAsync();
        await using var own = table;
        await table.Bob.SendPacketAsync(new MatchOrderRequest(MatchTable.Stop(0, 5)));
        await table.UntilLoggedAsync("claims seat 0, but the sender plays seat 1");
        table.Clock.Tick();
        Assert.Empty((await table.Ann.ExpectPacketAsync<MatchTurn>()).Orders);
        Assert.Empty((await table.Bob.ExpectPacketAsync<MatchTurn>()).Orders);
    }

    [Fact]
    public async Task A_turn_packet_from_a_client_is_refused_and_logged()
    {
        var (table, _, _) = await MatchTable.StartedAsync();
        await using var own = table;
        await table.Ann.SendPacketAsync(new MatchTurn(0, [MatchTable.Stop(1, 3)]));
        await table.UntilLoggedAsync("MatchTurn packet from a client refused");
        await table.Bob.ExpectSilenceAsync(Quiet);
        table.Clock.Tick();
        var turn = await table.Bob.ExpectPacketAsync<MatchTurn>();
        Assert.Equal((0, 0), (turn.Turn, turn.Orders.Count));
    }

    [Fact]
    public async Task Orders_past_the_bound_of_a_turn_are_refused_and_the_bound_is_per_turn()
    {
        var (table, _, _) = await MatchTable.StartedAsync("--Server:MaxOrdersPerTurn=3");
        await using var own = table;
        for (uint i = 1; i <= 5; i++) await table.Ann.SendPacketAsync(new MatchOrderRequest(MatchTable.Stop(0, i)));
        await table.UntilLoggedAsync("more than 3 orders in turn 0");
        await table.UntilPendingAsync(3);
        table.Clock.Tick();
        var first = await table.Bob.ExpectPacketAsync<MatchTurn>();
        Assert.Equal(new[] { 1u, 2u, 3u }.Select(u => MatchTable.Bytes(MatchTable.Stop(0, u))), first.Orders.Select(MatchTable.Bytes));

        await table.Ann.SendPacketAsync(new MatchOrderRequest(MatchTable.Stop(0, 9)));
        await table.UntilPendingAsync(1);
        table.Clock.Tick();
        Assert.Single((await table.Bob.ExpectPacketAsync<MatchTurn>()).Orders);
    }

    [Fact]
    public async Task An_order_over_the_byte_bound_is_refused()
    {
        var (table, _, _) = await MatchTable.StartedAsync("--Server:MaxOrderBytes=16");
        await using var own = table;
        // Kind, seat, flags, count and four ids: 20 bytes.
        await table.Ann.SendPacketAsync(new MatchOrderRequest(MatchTable.Stop(0, 1, 2, 3, 4)));
        await table.Ann.SendPacketAsync(new MatchOrderRequest(MatchTable.Stop(0, 1)));
        await table.UntilLoggedAsync("an order of 20 bytes; at most 16");
        await table.UntilPendingAsync(1);
        table.Clock.Tick();
        var turn = await table.Bob.ExpectPacketAsync<MatchTurn>();
        Assert.Equal([MatchTable.Bytes(MatchTable.Stop(0, 1))], turn.Orders.Select(MatchTable.Bytes));
    }

    [Theory]
    [InlineData(0xABCDUL, 0xABCDUL, false)]
    [InlineData(0xABCDUL, 0xABCEUL, true)]
    public async Task Differing_hashes_tell_both_games_they_went_out_of_step_and_end_the_match(ulong annHash, ulong bobHash, bool desync)
    {
        var (table, _, _) = await MatchTable.StartedAsync();
        await using var own = table;
        table.Clock.Tick();
        await table.Ann.ExpectPacketAsync<MatchTurn>();
        await table.Bob.ExpectPacketAsync<MatchTurn>();

        await table.Ann.SendPacketAsync(new MatchHashReport(0, annHash));
        await table.Until(() => table.Match?.UnsettledHashTurns == 1, "Ann's report");
        await table.Bob.SendPacketAsync(new MatchHashReport(0, bobHash));
        if (desync)
        {
            Assert.Equal(new MatchDesync(0), await table.Ann.ExpectPacketAsync<MatchDesync>());
            Assert.Equal(new MatchDesync(0), await table.Bob.ExpectPacketAsync<MatchDesync>());
            await table.UntilLoggedAsync("The games went out of step at turn 0");
            Assert.Null(table.Match);
            Assert.Equal(0, table.Clock.Running);
        }
        else
        {
            await table.Until(() => table.Match?.UnsettledHashTurns == 0, "Bob's report");
            Assert.Equal(Server.Matches.MatchPhase.Running, table.Match?.Phase);
            table.Clock.Tick();
            Assert.Equal(1, (await table.Ann.ExpectPacketAsync<MatchTurn>()).Turn);
        }
    }

    [Fact]
    public async Task A_third_player_cannot_join_a_running_match()
    {
        var (table, _, _) = await MatchTable.StartedAsync();
        await using var own = table;
        var (cara, _) = await TestClient.RegisteredAsync(table.Server.Url, "Cara");
        await using var ownCara = cara;
        await cara.SendPacketAsync(Players.Join(MatchTable.Channel));
        Assert.Contains("already has its two players", await cara.ExpectErrorAsync());
        Assert.Equal(new ChannelPlayerPacket(PacketId.ResponseLeaveChannel, MatchTable.Channel, 0), await cara.ExpectPacketAsync<ChannelPlayerPacket>());
        await table.Ann.ExpectSilenceAsync(Quiet);
    }

    [Fact]
    public async Task Seats_running_different_simulation_versions_get_no_match()
    {
        await using var table = await MatchTable.SeatedAsync();
        await table.Ann.SendPacketAsync(new MatchHello("sim-7"));
        await table.Until(() => table.Match?.Phase == Server.Matches.MatchPhase.Waiting, "Ann's hello");
        await table.Bob.SendPacketAsync(new MatchHello("sim-8"));
        var refusal = await table.Bob.ExpectErrorAsync();
        Assert.Contains("sim-7", refusal);
        Assert.Contains("sim-8", refusal);
        await table.Ann.ExpectSilenceAsync(Quiet);
        Assert.Equal(Server.Matches.MatchPhase.Waiting, table.Match?.Phase);
        Assert.Equal(0, table.Clock.Running);
    }
}
