using Protocol.Packets;

namespace Server.Channels.Redis;

// Matches need one node to own each channel's turn clock; until that lease exists, they are refused here.
public sealed partial class RedisChannelService
{
    public Task<string?> MatchAsync(IChannelMember member, IPacket request, CancellationToken cancellationToken) =>
        Task.FromResult<string?>("matches are not served with Server:ChannelService=redis yet; use the in-process channel service");
}
