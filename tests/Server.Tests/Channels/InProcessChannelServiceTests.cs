using Microsoft.Extensions.Logging.Abstractions;
using Protocol.Packets;
using Server.Channels;
using Server.Hosting;

namespace Server.Tests.Channels;

/// <summary>The in-process channel service on its own, with members that only collect what they are sent.</summary>
public sealed class InProcessChannelServiceTests
{
    private sealed class Member(long id, string user) : IChannelMember
    {
        public List<IPacket?> Received { get; } = new();

        public long ConnectionId => id;

        public string UserId => user;

        public string UserName => user;

        public int SendQueueRoom => 1024;

        public void Deliver(byte[] message)
        {
            PacketParser.TryParse(message, out _, out var packet, out _);
            lock (Received) Received.Add(packet);
        }
    }

    /// <summary>
    /// Uses the system clock, so a grace period of 60 seconds does not end within a test and 0
    /// leaves nothing to wait for.
    /// </summary>
    private static InProcessChannelService Service(double grace) =>
        new(new ServerOptions { GracePeriodSeconds = grace }, TimeProvider.System, NullLogger<InProcessChannelService>.Instance);

    [Fact]
    public async Task Without_a_grace_period_a_drop_is_a_leave_for_good_and_the_empty_channel_closes()
    {
        using var service = Service(0);
        var ann = new Member(1, "ann");
        var bob = new Member(2, "bob");
        await service.JoinAsync(ann, Players.Join(3), CancellationToken.None);
        await service.JoinAsync(bob, Players.Join(3), CancellationToken.None);
        await service.DropAsync(bob, CancellationToken.None);
        // With no grace period, Bob's drop gives false at once, without the true that would hold
        // his seat.
        Assert.Equal(new PlayerLeftResponse(3, 2, false), ann.Received[^1]);
        Assert.Equal(new ChannelStats(1, 1, 0), service.Stats());

        await service.DropAsync(ann, CancellationToken.None);
        // The last member's drop removes the channel itself, not just the seat.
        Assert.Equal(new ChannelStats(0, 0, 0), service.Stats());
    }

    [Fact]
    public async Task Joining_another_channel_leaves_the_first_for_good()
    {
        using var service = Service(60);
        var ann = new Member(1, "ann");
        var bob = new Member(2, "bob");
        await service.JoinAsync(ann, Players.Join(3), CancellationToken.None);
        await service.JoinAsync(bob, Players.Join(3), CancellationToken.None);
        var moved = await service.JoinAsync(bob, Players.Join(4), CancellationToken.None);
        // Bob was 2 in channel 3 but is 1 in channel 4: numbers are given per channel.
        Assert.Equal(new JoinResult(JoinStatus.Joined, 4, 1), moved);
        // The grace period is 60 seconds, so this false comes from the move and not from a seat
        // running out.
        Assert.Equal(new PlayerLeftResponse(3, 2, false), ann.Received[^1]);
        // No leave answer for Bob: his game moved on to the new channel.
        Assert.DoesNotContain(bob.Received, p => p is ChannelPlayerPacket { Id: PacketId.ResponseLeaveChannel });
    }

    [Fact]
    public async Task A_relay_from_a_member_that_left_goes_nowhere()
    {
        using var service = Service(60);
        var ann = new Member(1, "ann");
        var bob = new Member(2, "bob");
        await service.JoinAsync(ann, Players.Join(3), CancellationToken.None);
        await service.JoinAsync(bob, Players.Join(3), CancellationToken.None);
        await service.LeaveAsync(bob, tellMember: true, CancellationToken.None);
        // Counted after the leave, because Bob's leaving itself sent Ann a packet; from here on
        // only the relay could add one.
        int before = ann.Received.Count;
        using var buffer = Protocol.Buffers.PacketBuffer.Rent();
        var call = Players.SyncPos(1, System.Numerics.Vector3.One);
        buffer.WritePacket(call);
        // The bytes are copied out of the rented buffer, so the message does not depend on it.
        // False tells the caller that the sender has no seat to forward from.
        Assert.False(await service.ForwardAsync(bob, new ForwardedMessage(call.Target, buffer.Span.ToArray(), call.CallUid, call.FunctionName), CancellationToken.None));
        Assert.Equal(before, ann.Received.Count);
    }
}
