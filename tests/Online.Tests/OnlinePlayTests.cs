using Protocol.Packets;
using Xunit.Abstractions;

namespace Online.Tests;

/// <summary>
/// Two whole games on Crossroads against the real server on 127.0.0.1: they log in with the
/// tokens their accounts were given, meet in the map's channel, forward their positions, and one
/// wins when the other is gone for good.
/// </summary>
public sealed class OnlinePlayTests(ITestOutputHelper output)
{
    private const string Map = "Crossroads";
    // Crossroads' channel on the server.
    private const int Channel = 1;

    [Fact]
    public async Task Two_games_meet_forward_their_positions_and_the_one_who_stays_wins_when_the_other_leaves_through_the_pause_menu()
    {
        await using var server = await GameServer.StartAsync(gracePeriodSeconds: 30, output.WriteLine);
        using var ann = GamePlayer.Create("ann", server.Url, await Accounts.RegisterAsync(server.Url, "ann"), output.WriteLine);
        using var bob = GamePlayer.Create("bob", server.Url, await Accounts.RegisterAsync(server.Url, "bob"), output.WriteLine);

        // Alone in the channel, the first game waits for its opponent with time stopped.
        ann.StartMap(Map);
        Assert.True(Match.RunUntil(() => ann.ChannelId == Channel && ann.WaitingForPlayer, ann), "ann did not get into the channel");
        Assert.Equal("ann", ann.UserName);
        Assert.Equal(0f, ann.TimeScale);
        float waitingSince = ann.GameTime;
        for (int i = 0; i < 10; i++) ann.Frame();
        Assert.Equal(waitingSince, ann.GameTime);

        bob.StartMap(Map);
        MeetAndStart(ann, bob);
        var (annNumber, bobNumber) = (ann.PlayerId, bob.PlayerId);
        Assert.Equal((1, 2), (annNumber, bobNumber));

        // The forwarded positions: every three seconds of game time, to the other with the sender's number.
        ann.MoveOwnUnit(40);
        Match.Play(10, ann, bob);
        var bursts = ann.SentCalls().GroupBy(c => c.GameTime).Select(g => (Time: g.Key, Calls: g.Select(c => c.Call).ToList())).ToList();
        output.WriteLine("ann's bursts at game time: " + string.Join(", ", bursts.Select(b => $"{b.Time:0.00} s ({b.Calls.Count})")));
        Assert.InRange(bursts.Count, 3, 4);
        for (int i = 1; i < bursts.Count; i++) Assert.InRange(bursts[i].Time - bursts[i - 1].Time, 2.99f, 3.05f);
        // The first burst holds every unit; later ones only the unit that moves.
        var own = ann.OwnUnits();
        Assert.Equal(own.Order(), bursts[0].Calls.Select(c => c.ObjectId).Order());
        Assert.All(bursts.Skip(1), b => Assert.NotEmpty(b.Calls));
        int sent = bursts.Sum(b => b.Calls.Count);
        Assert.True(Match.RunUntil(() => SyncPosReceived(bob).Count == sent, ann, bob), "bob did not receive every position ann sent");
        Assert.All(SyncPosReceived(bob), c =>
        {
            Assert.Equal((DeliveryTarget.OthersSaved, annNumber, Channel), (c.Target, c.PlayerId, c.ChannelId));
            Assert.Contains(c.ObjectId, own);
        });
        // The server's log shows them arriving, while ann is still there.
        Assert.True(Match.RunUntil(() => server.Log.Any("(ann) forwarded"), ann, bob), "the server did not log ann's positions");

        // Bob leaves for good through his pause menu; ann gets the victory.
        bob.PressEscape();
        Assert.True(bob.IsShown("Leave"));
        bob.Click("Leave");
        Assert.Equal("MainScene", bob.Scene);
        Assert.True(Match.RunUntil(() => ann.GameEndShown, ann, bob), "ann was not shown the victory");
        Assert.Contains("Victory", ann.GameEndTitle);
        Assert.Contains("bob left the game on Crossroads for good.", ann.GameEndTitle);
        Assert.Contains((bobNumber, false, true, "bob"), ann.Players());
        Assert.Contains(ann.ReceivedPackets(), p => p is PlayerLeftResponse { MayReturn: false } left && left.PlayerId == bobNumber);
        // Bob's game was told its membership ended, and stays in the menu.
        Assert.True(Match.RunUntil(() => bob.ReceivedPackets().Any(p => p is ChannelPlayerPacket { Id: PacketId.ResponseLeaveChannel }), ann, bob));
        Assert.Equal((0, "MainScene", false), (bob.ChannelId, bob.Scene, bob.GameEndShown));
        Assert.True(server.Log.Any("player 2 (bob) left for good"));

        // The winner goes back to the menu: the seat is given up, and the channel closes.
        ann.Click("BackToMenu");
        Assert.Equal("MainScene", ann.Scene);
        Assert.True(Match.RunUntil(() => server.Log.Any("Channel 1 closed") && ann.ChannelId == 0, ann, bob), "ann kept her seat from the menu");

        // The next game on the map is a new one: the last one's opponent is not counted, so it waits for a new one.
        ann.StartMap(Map);
        Assert.True(Match.RunUntil(() => ann.ChannelId == Channel && ann.Players().Length > 0, ann, bob), "ann did not get into the channel again");
        Match.Play(0, ann, bob);
        Assert.True(ann.WaitingForPlayer);
        Assert.Equal(0f, ann.TimeScale);
        Assert.Equal(new[] { (1, true, false, (string?)"ann") }, ann.Players());
    }

    [Fact]
    public async Task A_player_who_stops_waiting_and_plays_offline_leaves_the_channel_and_the_next_one_waits_for_a_real_opponent()
    {
        await using var server = await GameServer.StartAsync(gracePeriodSeconds: 30, output.WriteLine);
        using var ann = GamePlayer.Create("ann", server.Url, await Accounts.RegisterAsync(server.Url, "ann"), output.WriteLine);
        using var bob = GamePlayer.Create("bob", server.Url, await Accounts.RegisterAsync(server.Url, "bob"), output.WriteLine);
        ann.StartMap(Map);
        Assert.True(Match.RunUntil(() => ann.ChannelId == Channel && ann.WaitingForPlayer, ann), "ann did not get into the channel");

        ann.Click("PlayOffline");
        Assert.Equal("MainScene", ann.Scene);
        Assert.True(Match.RunUntil(() => server.Log.Any("player 1 (ann) left for good"), ann), "ann kept her seat from the menu");

        // Bob finds nobody in the channel, so his game waits instead of starting against an empty seat.
        bob.StartMap(Map);
        Assert.True(Match.RunUntil(() => bob.ChannelId == Channel && bob.Players().Length > 0, bob, ann), "bob did not get into the channel");
        Match.Play(0, bob, ann);
        Assert.True(bob.WaitingForPlayer);
        Assert.Equal(0f, bob.TimeScale);
        Assert.DoesNotContain(bob.Players(), p => p.Connected && p.Name == "ann");
    }

    [Fact]
    public async Task A_dropped_game_may_return_until_the_grace_period_ends_and_then_the_other_wins()
    {
        await using var server = await GameServer.StartAsync(gracePeriodSeconds: 2, output.WriteLine);
        using var link = new CuttableLink(server.Url);
        using var ann = GamePlayer.Create("ann", server.Url, await Accounts.RegisterAsync(server.Url, "ann"), output.WriteLine);
        using var bob = GamePlayer.Create("bob", link.Url, await Accounts.RegisterAsync(server.Url, "bob"), output.WriteLine);
        ann.StartMap(Map);
        bob.StartMap(Map);
        MeetAndStart(ann, bob);
        int bobNumber = bob.PlayerId;

        // Bob's connection is torn and his game runs no more, as after a crash.
        link.Cut();

        Assert.True(Match.RunUntil(() => ann.Players().Any(p => p.Id == bobNumber && !p.Connected), ann), "ann was not told bob dropped");
        Assert.Contains((bobNumber, false, false, "bob"), ann.Players());
        Assert.True(ann.WaitingForPlayer);
        Assert.Equal(0f, ann.TimeScale);
        Assert.False(ann.GameEndShown);

        Assert.True(Match.RunUntil(() => ann.GameEndShown, ann), "ann was not shown the victory after the grace period");
        Assert.Contains("bob lost the connection and did not come back in time.", ann.GameEndTitle);
        Assert.Contains((bobNumber, false, true, "bob"), ann.Players());
        var left = ann.ReceivedPackets().OfType<PlayerLeftResponse>().Where(p => p.PlayerId == bobNumber).Select(p => p.MayReturn);
        Assert.Equal(new[] { true, false }, left);
        Assert.True(server.Log.Any("(bob) dropped"));
    }

    [Fact]
    public async Task A_game_whose_connection_breaks_comes_back_within_the_grace_period_to_its_seat_and_plays_on()
    {
        await using var server = await GameServer.StartAsync(gracePeriodSeconds: 30, output.WriteLine);
        using var link = new CuttableLink(server.Url);
        using var ann = GamePlayer.Create("ann", server.Url, await Accounts.RegisterAsync(server.Url, "ann"), output.WriteLine);
        using var bob = GamePlayer.Create("bob", link.Url, await Accounts.RegisterAsync(server.Url, "bob"), output.WriteLine);
        ann.StartMap(Map);
        bob.StartMap(Map);
        MeetAndStart(ann, bob);
        int bobNumber = bob.PlayerId;

        // The network hiccups; bob's game goes on, reconnects with its token and joins again.
        link.Cut(reopen: true);

        Assert.True(Match.RunUntil(() => ann.ReceivedPackets().OfType<PlayerLeftResponse>().Any(p => p.PlayerId == bobNumber), ann, bob),
            "ann was not told bob dropped");
        Assert.True(Match.RunUntil(() => bob.ChannelId == Channel && ann.TimeScale == 1 && bob.TimeScale == 1 && ann.Players().All(p => p.Connected), ann, bob),
            "bob did not come back");
        Assert.Equal(bobNumber, bob.PlayerId);
        Assert.Equal(new[] { true }, ann.ReceivedPackets().OfType<PlayerLeftResponse>().Select(p => p.MayReturn));
        Assert.Contains(ann.ReceivedPackets(), p => p is PlayerJoinedResponse j && j.PlayerId == bobNumber);
        Assert.False(ann.GameEndShown || bob.GameEndShown);
        Assert.True(server.Log.Any("player 2 (bob) returned"));
    }

    [Fact]
    public async Task A_player_who_leaves_and_starts_the_map_again_before_the_server_answers_plays_the_new_game()
    {
        await using var server = await GameServer.StartAsync(gracePeriodSeconds: 30, output.WriteLine);
        using var ann = GamePlayer.Create("ann", server.Url, await Accounts.RegisterAsync(server.Url, "ann"), output.WriteLine);
        using var bob = GamePlayer.Create("bob", server.Url, await Accounts.RegisterAsync(server.Url, "bob"), output.WriteLine);
        ann.StartMap(Map);
        Assert.True(Match.RunUntil(() => ann.ChannelId == Channel && ann.WaitingForPlayer, ann), "ann did not get into the channel");
        ann.BackToMenu();
        Assert.True(Match.RunUntil(() => ann.ChannelId == 0 && server.Log.Any("player 1 (ann) left for good"), ann), "ann kept her seat from the menu");

        // Over a slow network: the map, back to the menu, the map again, all before any answer.
        ann.HoldServerMessages(true);
        ann.StartMap(Map);
        Assert.True(Match.RunUntil(() => ann.SentPackets().Count(id => id == PacketId.RequestJoinChannel) == 2, ann), "ann's game did not ask to join");
        ann.BackToMenu();
        ann.StartMap(Map);
        Assert.True(Match.RunUntil(() => ann.SentPackets().Count(id => id == PacketId.RequestJoinChannel) == 3, ann), "ann's game did not ask to join again");
        Assert.Equal(2, ann.SentPackets().Count(id => id == PacketId.RequestLeaveChannel));
        // The server has answered the join, the leave and the new join by now (each in a channel
        // opened afresh, since the last one closed when ann left it).
        Assert.True(Match.RunUntil(() => server.Log.Lines.Count(l => l.Contains("player 1 (ann) joined", StringComparison.Ordinal)) == 3, ann),
            "the server did not take ann's last join");
        ann.HoldServerMessages(false);

        // The late answers end the old membership; the game on screen waits in the channel.
        Assert.True(Match.RunUntil(() => ann.ReceivedPackets().Count(p => p is ChannelPlayerPacket { Id: PacketId.ResponseJoinChannel }) == 3, ann));
        Match.Play(0, ann);
        for (int i = 0; i < 10; i++) ann.Frame();
        Assert.Equal(("GameScene", Channel), (ann.Scene, ann.ChannelId));
        Assert.True(ann.WaitingForPlayer);

        // And that is the seat the opponent finds.
        bob.StartMap(Map);
        MeetAndStart(ann, bob);
        Assert.Equal((1, 2), (ann.PlayerId, bob.PlayerId));
    }

    /// <summary>Both games in the channel, each seeing the other connected, time running in both and their match under way.</summary>
    private static void MeetAndStart(GamePlayer ann, GamePlayer bob)
    {
        Assert.True(Match.RunUntil(() => ann.Players().Length == 2 && bob.Players().Length == 2 && ann.TimeScale == 1 && bob.TimeScale == 1
            && ann.MatchRunning && bob.MatchRunning, ann, bob),
            "the games did not meet and start");
        var expected = new[] { (ann.PlayerId, true, false, (string?)"ann"), (bob.PlayerId, true, false, (string?)"bob") }.OrderBy(p => p.Item1).ToArray();
        Assert.Equal(expected, ann.Players());
        Assert.Equal(expected, bob.Players());
        Assert.True(ann.GameStarted && bob.GameStarted);
        Assert.Equal((Channel, Channel), (ann.ChannelId, bob.ChannelId));
        Assert.False(ann.WaitingForPlayer || bob.WaitingForPlayer);
    }

    private static List<ForwardedCall> SyncPosReceived(GamePlayer player) =>
        player.ReceivedPackets().OfType<ForwardedCall>().Where(c => c.FunctionName == "SyncPos").ToList();
}
