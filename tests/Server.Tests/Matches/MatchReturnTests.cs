using Protocol.Match;
using Protocol.Packets;

namespace Server.Tests.Matches;

/// <summary>A seat that drops stops the clock; back within the grace period it gets the whole match again, then live turns.</summary>
public sealed class MatchReturnTests
{
    private static async Task<TestClient> ReturnAsync(MatchTable table)
    {
        var back = await TestClient.ConnectAsync(table.Server.Url, table.BobUser.jwt);
        await back.ExpectUserAsync();
        await back.JoinAsync(MatchTable.Channel);
        Assert.Equal(new PlayerJoinedResponse(MatchTable.Channel, 2, "Bob"), await table.Ann.ExpectPacketAsync<PlayerJoinedResponse>());
        return back;
    }

    [Fact]
    public async Task The_clock_stops_while_a_seat_is_dropped_and_runs_on_when_it_returns()
    {
        var (table, _, _) = await MatchTable.StartedAsync("--Server:GracePeriodSeconds=30");
        await using var own = table;
        table.Clock.Tick();
        await table.Ann.ExpectPacketAsync<MatchTurn>();

        table.Bob.Drop();
        Assert.Equal(new PlayerLeftResponse(MatchTable.Channel, 2, true), await table.Ann.ExpectPacketAsync<PlayerLeftResponse>());
        table.Clock.Tick(3);
        Assert.Equal((1, true), (table.Match?.OpenTurn, table.Match?.Paused));
        await table.Ann.ExpectSilenceAsync(TimeSpan.FromMilliseconds(300));

        await using var back = await ReturnAsync(table);
        table.Clock.Tick();
        Assert.Equal(1, (await table.Ann.ExpectPacketAsync<MatchTurn>()).Turn);
    }

    [Fact]
    public async Task A_returning_seat_gets_every_earlier_turn_in_order_in_batches_its_queue_can_hold_then_live_turns()
    {
        // A send queue of 8: the 40 logged turns at once would drop the connection as too slow.
        var (table, start, _) = await MatchTable.StartedAsync("--Server:GracePeriodSeconds=30", "--Server:SendQueueLength=8");
        await using var own = table;
        var sent = new List<byte[]>();
        for (int turn = 0; turn < 40; turn++)
        {
            if (turn % 3 == 0)
            {
                await table.Ann.SendPacketAsync(new MatchOrderRequest(MatchTable.Stop(0, (uint)turn)));
                await table.UntilPendingAsync(1);
            }
            table.Clock.Tick();
            sent.Add((await table.Ann.ExpectAsync()).Bytes);
            await table.Bob.ExpectPacketAsync<MatchTurn>();
        }

        table.Bob.Drop();
        await table.Ann.ExpectPacketAsync<PlayerLeftResponse>();
        await using var back = await ReturnAsync(table);
        await back.SendPacketAsync(new MatchHello(MatchTable.Version));
        var again = await back.ExpectPacketAsync<MatchStart>();
        Assert.Equal(start.Seed, again.Seed);
        Assert.Equal(start.Seats, again.Seats);
        for (int turn = 0; turn < 40; turn++)
            Assert.Equal(sent[turn], (await back.ExpectAsync()).Bytes);

        table.Clock.Tick();
        Assert.Equal(40, (await back.ExpectPacketAsync<MatchTurn>()).Turn);
        Assert.DoesNotContain("send queue full", table.Server.Log.All);
    }

    [Fact]
    public async Task A_seat_that_leaves_for_good_ends_the_match()
    {
        var (table, _, _) = await MatchTable.StartedAsync();
        await using var own = table;
        await table.Bob.SendPacketAsync(new LeaveChannelRequest(MatchTable.Channel));
        Assert.Equal(new PlayerLeftResponse(MatchTable.Channel, 2, false), await table.Ann.ExpectPacketAsync<PlayerLeftResponse>());
        await table.Until(() => table.Match == null, "the match's end");
        Assert.Equal(0, table.Clock.Running);
    }
}
