using System.Diagnostics;
using Engine;
using Protocol.Match;
using Protocol.Packets;
using Xunit.Abstractions;

namespace Online.Tests;

/// <summary>
/// Two whole games on Crossroads playing one lockstep match through the real server: each runs
/// the same battle from the server's seed and turns, and both end it at the same step with the
/// same world.
/// </summary>
public sealed class MatchPlayTests(ITestOutputHelper output)
{
    private const string Map = "Crossroads";

    // A battle of a few thousand steps, at a fast server clock; the wait ends as soon as both games are over.
    private static readonly TimeSpan BattlePatience = TimeSpan.FromSeconds(90);

    [Fact]
    public async Task Two_scripted_players_fight_one_battle_that_ends_in_both_games_at_the_same_step_on_the_same_world()
    {
        await using var server = await GameServer.StartAsync(gracePeriodSeconds: 30, output.WriteLine, matchStepSeconds: 0.005);
        using var ann = await Registered(server, "ann");
        using var bob = await Registered(server, "bob");
        ann.StartMap(Map, autoplay: true);
        bob.StartMap(Map, autoplay: true);

        Assert.True(Match.RunUntil(() => ann.MatchRunning && bob.MatchRunning, ann, bob), "the match did not start");
        // The first to join plays the map's own side, the other its enemy side.
        Assert.Equal((0, "Own"), (ann.MatchSeat, ann.LocalSide));
        Assert.Equal((1, "Enemy"), (bob.MatchSeat, bob.LocalSide));

        PlayToTheEnd(ann, bob);

        Assert.Equal(ann.MatchEndStep, bob.MatchEndStep);
        Assert.Equal(ann.Step, bob.Step);
        Assert.Equal(ann.Hash, bob.Hash);
        // One side is gone: a victory and a defeat, or both gone at once and a loss for each.
        var outcomes = new[] { ann.Outcome, bob.Outcome };
        output.WriteLine($"ended at step {ann.Step}: ann {ann.Outcome}, bob {bob.Outcome}");
        Assert.True(outcomes.Order().SequenceEqual(new GameOutcome?[] { GameOutcome.Victory, GameOutcome.Defeat }.Order())
            || outcomes.All(o => o == GameOutcome.Defeat), $"ann {ann.Outcome}, bob {bob.Outcome}");

        // Both played: each sent orders, and every order ran in both games, as the server stamped it.
        Assert.Contains(ann.SentPackets(), id => id == PacketId.MatchOrder);
        Assert.Contains(bob.SentPackets(), id => id == PacketId.MatchOrder);
        var seats = ann.ReceivedPackets().OfType<MatchTurn>().SelectMany(t => t.Orders).Select(o => o.Seat).Distinct().Order();
        Assert.Equal(new[] { 0, 1 }, seats);
        // The hashes were compared along the way and agreed.
        Assert.True(ann.SentPackets().Count(id => id == PacketId.MatchHash) >= 3);
        Assert.DoesNotContain(ann.ReceivedPackets(), p => p is MatchDesync);
        Assert.DoesNotContain(bob.ReceivedPackets(), p => p is MatchDesync);
    }

    [Fact]
    public async Task Against_a_seat_that_gives_no_orders_the_playing_seat_wins_and_both_games_agree()
    {
        await using var server = await GameServer.StartAsync(gracePeriodSeconds: 30, output.WriteLine, matchStepSeconds: 0.005);
        using var ann = await Registered(server, "ann");
        using var bob = await Registered(server, "bob");
        // Ann joins first and sits at seat 0 giving no orders; bob's scripted player plays seat 1.
        ann.StartMap(Map);
        bob.StartMap(Map, autoplay: true);
        Assert.True(Match.RunUntil(() => ann.MatchRunning && bob.MatchRunning, ann, bob), "the match did not start");
        Assert.Equal((0, 1), (ann.MatchSeat, bob.MatchSeat));

        PlayToTheEnd(ann, bob);

        output.WriteLine($"ended at step {ann.Step}: ann {ann.Outcome}, bob {bob.Outcome}");
        Assert.Equal((GameOutcome.Defeat, GameOutcome.Victory), (ann.Outcome, bob.Outcome));
        Assert.Equal(ann.MatchEndStep, bob.MatchEndStep);
        Assert.Equal(ann.Hash, bob.Hash);
        Assert.DoesNotContain(ann.SentPackets(), id => id == PacketId.MatchOrder);
        // The idle seat's game carried out every order of the other's, as its own did.
        Assert.Contains(ann.ReceivedPackets().OfType<MatchTurn>().SelectMany(t => t.Orders), o => o.Seat == 1);
    }

    [Fact]
    public async Task The_games_count_down_to_the_first_turn_and_say_when_they_wait_for_the_server()
    {
        await using var server = await GameServer.StartAsync(gracePeriodSeconds: 30, output.WriteLine, matchStartDelaySeconds: 3);
        using var ann = await Registered(server, "ann");
        using var bob = await Registered(server, "bob");
        ann.StartMap(Map);
        bob.StartMap(Map);

        // Each second of the countdown is shown, then the game runs.
        var shown = new List<string>();
        Assert.True(Match.RunUntil(() =>
        {
            if (ann.MatchLine is { Length: > 0 } line && (shown.Count == 0 || shown[^1] != line)) shown.Add(line);
            return ann.MatchRunning;
        }, ann, bob), "the match did not start");
        Assert.Equal(new[] { "3", "2", "1" }, shown.Where(l => l.Length == 1));
        Assert.True(Match.RunUntil(() => ann.Step > 0 && ann.MatchLine == "", ann, bob), "the game did not run after the countdown");

        // The server's turns stop reaching ann: her game runs out of turns, stands and says why.
        ann.HoldServerMessages(true);
        Assert.True(Match.RunUntil(() => ann.MatchLine == "Waiting for the server", ann, bob), "ann's game did not say it waits");
        long held = ann.Step;
        for (int i = 0; i < 20; i++) ann.Frame();
        Assert.Equal(held, ann.Step);

        // The turns come through again, and the game catches up with bob's.
        ann.HoldServerMessages(false);
        Assert.True(Match.RunUntil(() => ann.Step > held && ann.MatchLine == "", ann, bob), "ann's game did not go on");
    }

    [Fact]
    public async Task A_seat_moves_its_own_units_in_both_games_and_cannot_move_the_others()
    {
        await using var server = await GameServer.StartAsync(gracePeriodSeconds: 30, output.WriteLine);
        using var ann = await Registered(server, "ann");
        using var bob = await Registered(server, "bob");
        ann.StartMap(Map);
        bob.StartMap(Map);
        Assert.True(Match.RunUntil(() => ann.MatchRunning && bob.MatchRunning && ann.Step > 0, ann, bob), "the match did not start");

        // Bob (seat 1, the map's enemy side) orders one of his units and one of ann's.
        uint his = bob.OrderFirstUnitOf("Enemy", -10);
        uint hers = bob.OrderFirstUnitOf("Own", 10);
        Assert.True(Match.RunUntil(() => ann.UnitState(his) == Unit.STATE.Move && bob.UnitState(his) == Unit.STATE.Move, ann, bob),
            "bob's order for his own unit did not run in both games");
        Assert.Equal((Unit.STATE.Idle, Unit.STATE.Idle), (ann.UnitState(hers), bob.UnitState(hers)));
        // Both orders went through the server; the games dropped the second alike and stay in step.
        Assert.Equal(2, ann.ReceivedPackets().OfType<MatchTurn>().Sum(t => t.Orders.Count));
        Match.Play(2, ann, bob);
        Assert.True(Match.RunUntil(() => ann.Step == bob.Step, ann, bob));
        Assert.Equal(ann.Hash, bob.Hash);
    }

    [Fact]
    public async Task When_the_games_go_out_of_step_both_stop_and_say_at_which_turn()
    {
        await using var server = await GameServer.StartAsync(gracePeriodSeconds: 30, output.WriteLine);
        using var ann = await Registered(server, "ann");
        using var bob = await Registered(server, "bob");
        ann.StartMap(Map);
        bob.StartMap(Map);
        Assert.True(Match.RunUntil(() => ann.MatchRunning && bob.MatchRunning && ann.Step > 0, ann, bob), "the match did not start");

        ann.NudgeOwnUnitOutOfStep();

        Assert.True(Match.RunUntil(() => ann.MatchEndStep != null && bob.MatchEndStep != null, ann, bob), "the games did not stop");
        var desync = Assert.IsType<MatchDesync>(Assert.Single(ann.ReceivedPackets(), p => p is MatchDesync));
        Assert.Equal($"The games went out of step at turn {desync.Turn}", ann.MatchLine);
        Assert.Equal(ann.MatchLine, bob.MatchLine);
        // Neither runs on.
        var (annAt, bobAt) = (ann.Step, bob.Step);
        for (int i = 0; i < 20; i++)
        {
            ann.Frame();
            bob.Frame();
        }
        Assert.Equal((annAt, bobAt), (ann.Step, bob.Step));
    }

    /// <summary>Steps both games until each has ended its match.</summary>
    /// <summary>A game logged in as a newly registered player of <paramref name="server"/>.</summary>
    private async Task<GamePlayer> Registered(GameServer server, string name) =>
        GamePlayer.Create(name, server.Url, await Accounts.RegisterAsync(server.Url, name), output.WriteLine);

    private void PlayToTheEnd(GamePlayer ann, GamePlayer bob)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < BattlePatience && (ann.MatchEndStep == null || bob.MatchEndStep == null))
        {
            ann.Frame();
            bob.Frame();
        }
        output.WriteLine($"played for {clock.Elapsed.TotalSeconds:0.0} s: ann at step {ann.Step}, bob at step {bob.Step}; left: {ann.Sides()}");
        Assert.True(ann.MatchEndStep != null && bob.MatchEndStep != null, $"the battle did not end: ann at step {ann.Step}, bob at step {bob.Step}");
    }
}
