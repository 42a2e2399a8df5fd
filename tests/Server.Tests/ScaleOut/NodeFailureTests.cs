/*
 * Plays short games on server nodes that share one Redis and one database, then takes a node or
 * Redis itself away and checks what the remaining players are told. In each test a Community
 * starts the nodes, clients register on them and join one channel, and the first player waits for
 * the PlayerJoinedResponse, so the nodes are known to relay to each other before anything is
 * broken. Community lets a silent node count as dead after 1 s; each test picks its own grace
 * period, short where its end is awaited and 30 s where it must not end. The private helpers at
 * the end serve the Redis restart test.
 */
using System.Net.Http.Json;
using System.Numerics;
using System.Text.Json;
using Protocol.Packets;

namespace Server.Tests.ScaleOut;

/// <summary>A node that dies, and a Redis that restarts, in the middle of a game.</summary>
public sealed class NodeFailureTests
{
    /// <summary>
    /// The player number comes before the channel: Claim(1, 6) is player 1 claiming channel 6.
    /// </summary>
    private static PlayerPacket Claim(int player, int channel) => new(PacketId.RequestClaimVictory, player, channel);

    /// <summary>
    /// Ann joins first and is player 1, Bob is player 2. The packets must come in this order: Bob
    /// gone but able to return, the early claim refused, Bob gone for good, then the claim granted.
    /// </summary>
    [ScaleOutFact]
    public async Task A_killed_nodes_player_may_return_then_not_and_the_other_wins()
    {
        await using var community = await Community.CreateAsync();
        var nodeA = await community.StartNodeAsync("node-a", "--Server:GracePeriodSeconds=1");
        var nodeB = await community.StartNodeAsync("node-b", "--Server:GracePeriodSeconds=1");
        var (a, _) = await TestClient.RegisteredAsync(nodeA.Url, "Ann");
        var (b, _) = await TestClient.RegisteredAsync(nodeB.Url, "Bob");
        await using var ownA = a;
        await using var ownB = b;
        await a.JoinAsync(6);
        await b.JoinAsync(6);
        await a.ExpectPacketAsync<PlayerJoinedResponse>();

        // Node B dies without a word: no drop, no leave, its heartbeat just stops.
        nodeB.CrashChannels();
        // The client goes only after the node's channels have crashed. The other way round, node B
        // could still report the drop itself, and the heartbeat would not be what is tested.
        b.Drop();
        var mayReturn = await a.ExpectPacketAsync<PlayerLeftResponse>();
        Assert.Equal(new PlayerLeftResponse(6, 2, true), mayReturn);
        // Shows that node A learned of the loss from the missing heartbeat and not from a message
        // of node B.
        Assert.Contains(nodeA.Log.Lines, l => l.Contains("node node-b stopped its heartbeat"));
        // Too early to claim: the grace period runs from the drop.
        await a.SendPacketAsync(Claim(1, 6));
        Assert.Contains("to wait", await a.ExpectErrorAsync());
        Assert.Equal(new PlayerLeftResponse(6, 2, false), await a.ExpectPacketAsync<PlayerLeftResponse>());
        // Alone for the whole grace period now: the claim is the victory.
        await a.SendPacketAsync(Claim(1, 6));
        // Player number 0 instead of Bob's 2 marks this as the answer to the claim, not another
        // notice about Bob.
        Assert.Equal(new PlayerLeftResponse(6, 0, false), await a.ExpectPacketAsync<PlayerLeftResponse>());
        // A second answer to the claim, or a repeated notice about Bob, would show up here.
        await a.ExpectSilenceAsync(TimeSpan.FromMilliseconds(300));
    }

    [ScaleOutFact]
    public async Task A_node_process_killed_mid_game_drops_its_player_for_the_others()
    {
        await using var community = await Community.CreateAsync();
        var nodeA = await community.StartNodeAsync("node-a", "--Server:GracePeriodSeconds=1");
        // A real process this time, which the operating system can kill; node A stays inside the
        // test process.
        await using var nodeB = await NodeProcess.StartAsync(community.Settings("node-b", "--Server:GracePeriodSeconds=1"));
        var (a, _) = await TestClient.RegisteredAsync(nodeA.Url, "Ann");
        var (b, _) = await TestClient.RegisteredAsync(nodeB.Url, "Bob");
        await using var ownA = a;
        await using var ownB = b;
        await a.JoinAsync(6);
        await b.JoinAsync(6);
        await a.ExpectPacketAsync<PlayerJoinedResponse>();
        // SyncPos claims player 0 by default, yet Ann must see it come from 2, Bob's number in the
        // channel. It also proves that calls cross from the separate process before it is killed.
        await b.SendPacketAsync(Players.SyncPos(3, Vector3.One));
        Assert.Equal(2, (await a.ExpectPacketAsync<ForwardedCall>()).PlayerId);

        // Returns once the process has exited. Nothing drops Bob's client by hand: its connection
        // breaks with the node, and node A has only the silence to go by.
        await nodeB.KillAsync();
        Assert.Equal(new PlayerLeftResponse(6, 2, true), await a.ExpectPacketAsync<PlayerLeftResponse>());
        Assert.Equal(new PlayerLeftResponse(6, 2, false), await a.ExpectPacketAsync<PlayerLeftResponse>());
        await a.SendPacketAsync(Claim(1, 6));
        Assert.Equal(new PlayerLeftResponse(6, 0, false), await a.ExpectPacketAsync<PlayerLeftResponse>());
    }

    [ScaleOutFact]
    public async Task A_node_restarted_under_its_old_name_is_not_taken_for_the_dead_one()
    {
        await using var community = await Community.CreateAsync();
        // With 30 s of grace Bob's seat is still held when the new node-a starts, which is the
        // moment the two could be mixed up.
        var old = await community.StartNodeAsync("node-a", "--Server:GracePeriodSeconds=30");
        var nodeB = await community.StartNodeAsync("node-b", "--Server:GracePeriodSeconds=30");
        var (a, _) = await TestClient.RegisteredAsync(nodeB.Url, "Ann");
        // Bob's client gets no await using, as it is dropped by hand below.
        var (b, _) = await TestClient.RegisteredAsync(old.Url, "Bob");
        await using var ownA = a;
        await a.JoinAsync(6);
        await b.JoinAsync(6);
        await a.ExpectPacketAsync<PlayerJoinedResponse>();
        old.CrashChannels();
        b.Drop();
        // The old node must be gone before its name is used again. Community still lists it and
        // disposes it a second time at the end, where it lets an ObjectDisposedException pass.
        await old.DisposeAsync();

        // The new process numbers its connections from 1 again, as the dead one did: Cid's is Bob's old number.
        var again = await community.StartNodeAsync("node-a", "--Server:GracePeriodSeconds=30");
        var (c, _) = await TestClient.RegisteredAsync(again.Url, "Cid");
        await using var ownC = c;
        // A call to the others of channel 6, where Bob's seat is the only other one. Were seats
        // matched by node name and connection number alone, it would reach Cid.
        await a.SendPacketAsync(Players.SyncPos(1, Vector3.One));
        Assert.Equal(new PlayerLeftResponse(6, 2, true), await a.ExpectPacketAsync<PlayerLeftResponse>());
        // Cid has joined no channel, so a game packet arriving here could only be one meant for
        // Bob.
        await c.ExpectSilenceAsync(TimeSpan.FromMilliseconds(300));
    }

    [ScaleOutFact]
    public async Task The_end_of_a_grace_period_is_told_once_whatever_the_number_of_nodes()
    {
        await using var community = await Community.CreateAsync();
        // WhenAll keeps the order of the tasks, so nodes[0] is node-0. The third node has no
        // player but shares the same Redis, so it too could announce the end of the grace period.
        var nodes = await Task.WhenAll(Enumerable.Range(0, 3).Select(i => community.StartNodeAsync("node-" + i, "--Server:GracePeriodSeconds=0.5")));
        var (a, _) = await TestClient.RegisteredAsync(nodes[0].Url, "Ann");
        var (b, _) = await TestClient.RegisteredAsync(nodes[1].Url, "Bob");
        await using var ownA = a;
        await a.JoinAsync(2);
        await b.JoinAsync(2);
        await a.ExpectPacketAsync<PlayerJoinedResponse>();
        b.Drop();
        Assert.Equal(new PlayerLeftResponse(2, 2, true), await a.ExpectPacketAsync<PlayerLeftResponse>());
        Assert.Equal(new PlayerLeftResponse(2, 2, false), await a.ExpectPacketAsync<PlayerLeftResponse>());
        // 700 ms is longer than the 500 ms of grace, so a second node telling the end a little
        // later is still caught.
        await a.ExpectSilenceAsync(TimeSpan.FromMilliseconds(700));
    }

    [ScaleOutFact]
    public async Task A_redis_restart_stops_joins_for_its_while_then_the_relay_resumes()
    {
        // A Redis of this test's own: the others go on with theirs.
        await using var redis = await RedisInstance.StartAsync();
        await using var community = await Community.CreateAsync(redis);
        var nodeA = await community.StartNodeAsync("node-a", "--Server:GracePeriodSeconds=30");
        var nodeB = await community.StartNodeAsync("node-b", "--Server:GracePeriodSeconds=30");
        var (a, _) = await TestClient.RegisteredAsync(nodeA.Url, "Ann");
        var (b, _) = await TestClient.RegisteredAsync(nodeB.Url, "Bob");
        var (c, _) = await TestClient.RegisteredAsync(nodeB.Url, "Cid");
        await using var ownA = a;
        await using var ownB = b;
        await using var ownC = c;
        await a.JoinAsync(8);
        await b.JoinAsync(8);
        await a.ExpectPacketAsync<PlayerJoinedResponse>();

        await redis.KillAsync();
        using var http = new HttpClient { BaseAddress = nodeB.HttpUrl };
        // The node needs a moment to notice the loss, so its health is polled before the details
        // are checked.
        await WaitForAsync(async () => (await HealthAsync(http)).GetProperty("acceptingJoins").GetBoolean() == false);
        var down = await HealthAsync(http);
        Assert.Equal("degraded", down.GetProperty("status").GetString());
        Assert.StartsWith("unreachable", down.GetProperty("redis").GetString());
        Assert.Equal("ok", down.GetProperty("database").GetString());
        // Cid's node is up but cannot seat anyone: the join gets an error and then a leave with
        // player number 0, so the client is not left waiting.
        await c.SendPacketAsync(Players.Join(8));
        Assert.Contains("unreachable", await c.ExpectErrorAsync());
        Assert.Equal(new ChannelPlayerPacket(PacketId.ResponseLeaveChannel, 8, 0), await c.ExpectPacketAsync<ChannelPlayerPacket>());
        Assert.Contains(nodeB.Log.Lines, l => l.Contains("Redis lost") && l.Contains("not accepting joins"));

        // Back, empty: the nodes put their players' seats back and the game goes on.
        await redis.StartAgainAsync();
        await WaitForAsync(async () => (await HealthAsync(http)).GetProperty("acceptingJoins").GetBoolean());
        using var httpA = new HttpClient { BaseAddress = nodeA.HttpUrl };
        await WaitForAsync(async () => (await HealthAsync(httpA)).GetProperty("acceptingJoins").GetBoolean());
        // A call sent before both nodes are back on the relay may reach no one, so each try sends
        // a new one and gives it 200 ms to arrive at Bob.
        await WaitForAsync(async () =>
        {
            await a.SendPacketAsync(Players.SyncPos(1, new Vector3(5, 0, 5)));
            return await b.NextAsync(TimeSpan.FromMilliseconds(200)) is { Packet: ForwardedCall { PlayerId: 1, ChannelId: 8 } };
        });
        await b.SendPacketAsync(Players.SyncPos(2, Vector3.One));
        Assert.Equal(2, (await NextCallAsync(a)).PlayerId);
        // Joins are taken again, and the newcomer gets the next number, not one already given.
        await c.SendPacketAsync(Players.Join(8));
        var joining = await c.ExpectPacketAsync<JoiningChannelResponse>();
        // The refused join used up no number, and the emptied Redis did not start again from 1:
        // with 1 and 2 seated, Cid is 3.
        Assert.Equal(3, joining.PlayerId);
        Assert.Equal([new ChannelPlayer(1, true, "Ann"), new ChannelPlayer(2, true, "Bob")], joining.Players);
        // LogCapture begins each line with its level, so a StartsWith is enough to find errors.
        // The outage may be logged, but only at lower levels.
        Assert.DoesNotContain(nodeA.Log.Lines.Concat(nodeB.Log.Lines), l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Critical", StringComparison.Ordinal));
    }

    /// <summary>The next forwarded call, past any left over from the wait for the relay.</summary>
    private static async Task<ForwardedCall> NextCallAsync(TestClient client)
    {
        // Messages of other kinds are read and discarded. The loop has no limit of its own and
        // relies on ExpectAsync to end a fruitless wait.
        while (true)
            if ((await client.ExpectAsync()).Packet is ForwardedCall call) return call;
    }

    private static async Task<JsonElement> HealthAsync(HttpClient http)
    {
        // The status code is not checked, because the body is wanted from a degraded node too.
        using var response = await http.GetAsync("/health");
        return await response.Content.ReadFromJsonAsync<JsonElement>();
    }

    private static async Task WaitForAsync(Func<Task<bool>> condition)
    {
        // The condition is tried before the clock is looked at, so one that already holds returns
        // without delay. The limit is checked only between tries: a slow try can run past the 10
        // s.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!await condition())
        {
            Assert.True(DateTime.UtcNow < until, "the condition did not hold within 10 s");
            await Task.Delay(100);
        }
    }
}
