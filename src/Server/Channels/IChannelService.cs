using Protocol.Packets;

namespace Server.Channels;

/// <summary>
/// Channel membership and the relay of forwarded calls. The service sends every channel packet
/// itself (to the joiner and to the others) so that their order holds per recipient; the caller
/// only reports what its connection asked for or that it is gone. A connection is in at most one channel.
/// </summary>
public interface IChannelService
{
    /// <summary>"in-process" or "redis", for /health.</summary>
    string Kind { get; }

    /// <summary>Null while the service works, else what is wrong (for /health); joins are refused meanwhile.</summary>
    string? Problem { get; }

    /// <summary>Connects and starts whatever runs in the background. Called once at start.</summary>
    Task InitialiseAsync(CancellationToken cancellationToken);

    /// <summary>Joins (or creates) a channel, leaving the member's current channel first.</summary>
    Task<JoinResult> JoinAsync(IChannelMember member, JoinChannelRequest request, CancellationToken cancellationToken);

    /// <summary>Leaves for good; the member is told <see cref="PacketId.ResponseLeaveChannel"/>. False when in no channel.</summary>
    Task<bool> LeaveAsync(IChannelMember member, bool tellMember, CancellationToken cancellationToken);

    /// <summary>The connection is gone without leaving: the others hear it may return, until the grace period ends.</summary>
    Task DropAsync(IChannelMember member, CancellationToken cancellationToken);

    /// <summary>
    /// Relays a forwarded call (a whole message the service may change) to the member's channel,
    /// with the sender's player and channel set from the membership; saved targets are kept for
    /// later joiners. False when the member is in no channel.
    /// </summary>
    Task<bool> ForwardAsync(IChannelMember member, ForwardedMessage message, CancellationToken cancellationToken);

    /// <summary>A member alone in its channel for the whole grace period ends the channel's game as the winner.</summary>
    Task<ClaimResult> ClaimVictoryAsync(IChannelMember member, CancellationToken cancellationToken);

    /// <summary>
    /// A match packet from a member (its hello, an order or a hash report) for its channel's match.
    /// Null when taken, else the reason it was refused; a refused packet is never relayed.
    /// </summary>
    Task<string?> MatchAsync(IChannelMember member, IPacket request, CancellationToken cancellationToken);

    ChannelStats Stats();
}
