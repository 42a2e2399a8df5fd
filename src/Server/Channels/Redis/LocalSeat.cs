using Protocol.Packets;

namespace Server.Channels.Redis;

/// <summary>
/// A seat held by a connection of this node: enough to stamp its forwarded calls and to put the
/// seat back in Redis (<see cref="RedisScripts.Restore"/>) should Redis lose it.
/// </summary>
internal sealed record LocalSeat(IChannelMember Member, int Channel, int Player, string Epoch, JoinChannelRequest Request, string PasswordHash, int Limit);
