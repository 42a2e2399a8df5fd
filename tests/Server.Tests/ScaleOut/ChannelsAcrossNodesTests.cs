/*
 * Puts players on different nodes into one channel and checks that numbering, relaying, saved
 * calls, returns and refusals work as on a single server. Each test starts a Community with two or
 * three nodes, registers clients on chosen nodes and then follows the packets each client
 * receives. The order of the reads matters: a test often waits for a packet at one client to be
 * sure the nodes have handled a step before it starts the next. Silence checks come after such
 * waits, so they cover work that was already under way.
 */
using System.Numerics;
using Protocol.Packets;

namespace Server.Tests.ScaleOut;

/// <summary>Channels on Redis: players on different nodes meet, relay and leave as on one server.</summary>
public sealed class ChannelsAcrossNodesTests
{
    /// <summary>
    /// How long a client must hear nothing to count as silent. Each silence check costs this time,
    /// and a packet that comes later goes unnoticed.
    /// </summary>
    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(300);

    [ScaleOutFact]
    public async Task Players_on_two_nodes_join_relay_with_server_numbers_and_leave()
    {
        await using var community = await Community.CreateAsync();
        var nodeA = await community.StartNodeAsync("node-a");
        var nodeB = await community.StartNodeAsync("node-b");
        var (a, _) = await TestClient.RegisteredAsync(nodeA.Url, "Ann");
        var (b, _) = await TestClient.RegisteredAsync(nodeB.Url, "Bob");
        await using var ownA = a;
        await using var ownB = b;

        var (annPlayer, annSaw) = await a.JoinAsync(7);
        Assert.Equal(1, annPlayer);
        Assert.Empty(annSaw);
        // Bob is the first player on node B but still gets number 2, so numbers are counted per
        // channel over the nodes, not per node.
        var (bobPlayer, bobSaw) = await b.JoinAsync(7);
        Assert.Equal(2, bobPlayer);
        Assert.Equal([new ChannelPlayer(1, true, "Ann")], bobSaw);
        Assert.Equal(new PlayerJoinedResponse(7, 2, "Bob"), await a.ExpectPacketAsync<PlayerJoinedResponse>());

        // Each claims to be someone else in another channel: the server sets the real numbers.
        await a.SendPacketAsync(Players.SyncPos(5, new Vector3(1, 2, 3), claimedPlayer: 9, claimedChannel: 99));
        var atBob = await b.ExpectPacketAsync<ForwardedCall>();
        // Ann claimed player 9 and channel 99; Bob must see 1 and 7. The object id 5 and the
        // arguments pass unchanged.
        Assert.Equal((1, 7, 5u), (atBob.PlayerId, atBob.ChannelId, atBob.ObjectId));
        Assert.Equal(new Vector3(1, 2, 3), atBob.Args[0]);
        // Bob claims Ann's number, and Ann must still see 2. The target is All, so the silence
        // check below shows that even this target sends no copy back to him.
        await b.SendPacketAsync(Players.SyncPos(6, Vector3.One, claimedPlayer: 1, target: DeliveryTarget.All));
        var atAnn = await a.ExpectPacketAsync<ForwardedCall>();
        Assert.Equal((2, 7, 6u), (atAnn.PlayerId, atAnn.ChannelId, atAnn.ObjectId));
        // Never echoed to the sender.
        await b.ExpectSilenceAsync(Quiet);

        await b.SendPacketAsync(new LeaveChannelRequest(7));
        Assert.Equal(new ChannelPlayerPacket(PacketId.ResponseLeaveChannel, 7, 2), await b.ExpectPacketAsync<ChannelPlayerPacket>());
        // False means that the player may not return: a leave by request gives up the seat, unlike
        // a dropped connection.
        Assert.Equal(new PlayerLeftResponse(7, 2, false), await a.ExpectPacketAsync<PlayerLeftResponse>());
        Assert.Contains(nodeB.Log.Lines, l => l.Contains("player 2 (Bob) joined on node node-b"));
    }

    [ScaleOutFact]
    public async Task A_later_joiner_on_a_third_node_receives_the_saved_calls()
    {
        await using var community = await Community.CreateAsync();
        var nodes = await Task.WhenAll(community.StartNodeAsync("node-a"), community.StartNodeAsync("node-b"), community.StartNodeAsync("node-c"));
        var (a, _) = await TestClient.RegisteredAsync(nodes[0].Url, "Ann");
        var (b, _) = await TestClient.RegisteredAsync(nodes[1].Url, "Bob");
        await using var ownA = a;
        await using var ownB = b;
        await a.JoinAsync(3);
        await b.JoinAsync(3);
        await a.ExpectPacketAsync<PlayerJoinedResponse>();
        // Saved: the newest per object and function; not saved: gone once relayed.
        await a.SendPacketAsync(Players.SyncPos(1, new Vector3(1, 0, 0)));
        await a.SendPacketAsync(Players.SyncPos(1, new Vector3(2, 0, 0)));
        // Both positions are relayed live, though only the newer one stays saved for later
        // joiners.
        for (int i = 0; i < 2; i++) await b.ExpectPacketAsync<ForwardedCall>();
        // Sent once Ann's are relayed, so the order of the saved calls is known.
        await b.SendPacketAsync(Players.SyncPos(2, new Vector3(3, 0, 0), target: DeliveryTarget.AllSaved));
        await a.ExpectPacketAsync<ForwardedCall>();
        await a.SendPacketAsync(Players.SyncPos(3, new Vector3(4, 0, 0), target: DeliveryTarget.Others));
        // Bob's copy shows that the unsaved call has been relayed before Cid asks to join.
        // Otherwise Cid could receive it live and upset the reads below.
        await b.ExpectPacketAsync<ForwardedCall>();

        var (c, _) = await TestClient.RegisteredAsync(nodes[2].Url, "Cid");
        await using var ownC = c;
        // Sent as a bare packet so that the steps of a join can be read one by one: the player
        // list, the saved calls, then the answer that ends the join.
        await c.SendPacketAsync(Players.Join(3));
        var joining = await c.ExpectPacketAsync<JoiningChannelResponse>();
        Assert.Equal(3, joining.PlayerId);
        Assert.Equal([new ChannelPlayer(1, true, "Ann"), new ChannelPlayer(2, true, "Bob")], joining.Players);
        var first = await c.ExpectPacketAsync<ForwardedCall>();
        var second = await c.ExpectPacketAsync<ForwardedCall>();
        // Ann's first position (1, 0, 0) was replaced by (2, 0, 0), as object and function are the
        // same. The saved calls come in the order they were sent, Ann's before Bob's.
        Assert.Equal((1, 1u, new Vector3(2, 0, 0)), (first.PlayerId, first.ObjectId, (Vector3)first.Args[0]!));
        Assert.Equal((2, 2u, new Vector3(3, 0, 0)), (second.PlayerId, second.ObjectId, (Vector3)second.Args[0]!));
        Assert.Equal(PacketId.ResponseJoinChannel, (await c.ExpectPacketAsync<ChannelPlayerPacket>()).Id);
        Assert.Equal(new PlayerJoinedResponse(3, 3, "Cid"), await a.ExpectPacketAsync<PlayerJoinedResponse>());
        Assert.Equal(new PlayerJoinedResponse(3, 3, "Cid"), await b.ExpectPacketAsync<PlayerJoinedResponse>());
    }

    [ScaleOutFact]
    public async Task Players_joining_at_once_on_three_nodes_get_numbers_without_a_clash()
    {
        await using var community = await Community.CreateAsync();
        var nodes = await Task.WhenAll(community.StartNodeAsync("node-a"), community.StartNodeAsync("node-b"), community.StartNodeAsync("node-c"));
        // i % 3 spreads the twelve clients evenly, four to a node, so the joins compete both
        // within a node and between nodes.
        var clients = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => TestClient.RegisteredAsync(nodes[i % 3].Url, "Player" + i)));
        try
        {
            // Twelve ask for a channel of ten: ten get the numbers 1 to 10, two are refused as full.
            var answers = await Task.WhenAll(clients.Select(async c =>
            {
                await c.Client.SendPacketAsync(Players.Join(5, limit: 10));
                // The first message decides the case: a text is the refusal, a packet is the start
                // of a join.
                var first = await c.Client.ExpectAsync();
                if (first.Text != null)
                {
                    Assert.Contains("full", first.Text);
                    // Player numbers start at 1, so 0 can stand for a refused join.
                    return 0;
                }
                await c.Client.ExpectPacketAsync<ChannelPlayerPacket>();
                return Assert.IsType<JoiningChannelResponse>(first.Packet).PlayerId;
            }));
            // Sorted, the numbers must be exactly 1 to 10, so a number given twice or skipped
            // fails here.
            Assert.Equal(Enumerable.Range(1, 10), answers.Where(p => p > 0).Order());
            Assert.Equal(2, answers.Count(p => p == 0));
        }
        finally
        {
            // The clients sit in an array, which await using cannot take, so they are disposed
            // here, also when an assertion fails, and before the community goes.
            foreach (var (client, _) in clients) await client.DisposeAsync();
        }
    }

    [ScaleOutFact]
    public async Task A_dropped_player_back_on_another_node_within_the_grace_period_gets_the_same_seat()
    {
        await using var community = await Community.CreateAsync();
        // Thirty seconds is far more than the reconnect needs, so the seat does not run out during
        // the test. Both nodes get the same value.
        var nodeA = await community.StartNodeAsync("node-a", "--Server:GracePeriodSeconds=30");
        var nodeB = await community.StartNodeAsync("node-b", "--Server:GracePeriodSeconds=30");
        var (a, _) = await TestClient.RegisteredAsync(nodeA.Url, "Ann");
        var (b, bob) = await TestClient.RegisteredAsync(nodeA.Url, "Bob");
        await using var ownA = a;
        await a.JoinAsync(4);
        await b.JoinAsync(4);
        await a.ExpectPacketAsync<PlayerJoinedResponse>();
        // This call is saved, so Bob must receive it again when he returns.
        await a.SendPacketAsync(Players.SyncPos(9, Vector3.One));
        await b.ExpectPacketAsync<ForwardedCall>();

        b.Drop();
        // True means that the player may return. Waiting for this packet also makes sure the drop
        // has been noticed; a quicker reconnect would test a takeover of a live seat instead.
        Assert.Equal(new PlayerLeftResponse(4, 2, true), await a.ExpectPacketAsync<PlayerLeftResponse>());
        await using var back = await TestClient.ConnectAsync(nodeB.Url, bob.jwt);
        await back.ExpectUserAsync();
        await back.SendPacketAsync(Players.Join(4));
        var joining = await back.ExpectPacketAsync<JoiningChannelResponse>();
        // The token brings back the same account, so it gets number 2 again and not the next free
        // one, 3.
        Assert.Equal(2, joining.PlayerId);
        Assert.Equal([new ChannelPlayer(1, true, "Ann")], joining.Players);
        Assert.Equal(1, (await back.ExpectPacketAsync<ForwardedCall>()).PlayerId);
        await back.ExpectPacketAsync<ChannelPlayerPacket>();
        Assert.Equal(new PlayerJoinedResponse(4, 2, "Bob"), await a.ExpectPacketAsync<PlayerJoinedResponse>());
        await back.SendPacketAsync(Players.SyncPos(1, Vector3.Zero));
        // Calls sent through node B carry the old number too, so for Ann it is the same player.
        Assert.Equal(2, (await a.ExpectPacketAsync<ForwardedCall>()).PlayerId);
    }

    [ScaleOutFact]
    public async Task The_same_account_on_another_node_takes_its_seat_over()
    {
        await using var community = await Community.CreateAsync();
        var nodeA = await community.StartNodeAsync("node-a");
        var nodeB = await community.StartNodeAsync("node-b");
        var (a, _) = await TestClient.RegisteredAsync(nodeA.Url, "Ann");
        var (b, bob) = await TestClient.RegisteredAsync(nodeA.Url, "Bob");
        await using var ownA = a;
        await using var ownB = b;
        await a.JoinAsync(12);
        await b.JoinAsync(12);
        await a.ExpectPacketAsync<PlayerJoinedResponse>();

        // Bob's first connection is still open and in the channel, which makes this a takeover and
        // not a return after a drop.
        await using var again = await TestClient.ConnectAsync(nodeB.Url, bob.jwt);
        await again.ExpectUserAsync();
        Assert.Equal(2, (await again.JoinAsync(12)).Player);
        // The old connection is told that it is out of the channel, while Ann hears of a join
        // under the same number 2.
        Assert.Equal(new ChannelPlayerPacket(PacketId.ResponseLeaveChannel, 12, 2), await b.ExpectPacketAsync<ChannelPlayerPacket>());
        Assert.Equal(new PlayerJoinedResponse(12, 2, "Bob"), await a.ExpectPacketAsync<PlayerJoinedResponse>());
        // The old connection's end is no leave, and its calls go nowhere.
        await b.SendPacketAsync(Players.SyncPos(1, Vector3.One));
        b.Drop();
        // One wait covers both steps: neither the old connection's call nor a leave caused by its
        // drop may reach Ann.
        await a.ExpectSilenceAsync(Quiet);
        await again.SendPacketAsync(Players.SyncPos(1, Vector3.One));
        // The end of the old connection must not have taken the seat away from the new one.
        Assert.Equal(2, (await a.ExpectPacketAsync<ForwardedCall>()).PlayerId);
    }

    [ScaleOutFact]
    public async Task A_wrong_password_and_a_full_channel_are_refused_across_nodes()
    {
        await using var community = await Community.CreateAsync();
        var nodeA = await community.StartNodeAsync("node-a");
        var nodeB = await community.StartNodeAsync("node-b");
        var (a, _) = await TestClient.RegisteredAsync(nodeA.Url, "Ann");
        var (b, _) = await TestClient.RegisteredAsync(nodeB.Url, "Bob");
        await using var ownA = a;
        await using var ownB = b;
        // With a limit of 1, Ann alone fills the channel, so it is both locked and full for Bob.
        await a.SendPacketAsync(Players.Join(9, limit: 1, password: "secret"));
        await a.ExpectPacketAsync<JoiningChannelResponse>();
        await a.ExpectPacketAsync<ChannelPlayerPacket>();

        await b.SendPacketAsync(Players.Join(9, password: "guess"));
        // The channel is already full, yet the answer speaks of the password: that is checked
        // first, and only the right one leads to the "full" answer below.
        Assert.Contains("password", await b.ExpectErrorAsync());
        // Player 0, because Bob was refused before he got a number.
        Assert.Equal(new ChannelPlayerPacket(PacketId.ResponseLeaveChannel, 9, 0), await b.ExpectPacketAsync<ChannelPlayerPacket>());
        await b.SendPacketAsync(Players.Join(9, password: "secret"));
        Assert.Contains("full", await b.ExpectErrorAsync());
        await b.ExpectPacketAsync<ChannelPlayerPacket>();
        await a.ExpectSilenceAsync(Quiet);
    }
}
