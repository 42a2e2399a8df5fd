/*
 * Changes who sits where by running one Redis script per request and mirroring the outcome in this
 * node's _seats and _members. JoinAsync fills both maps, LeaveAsync takes out the seat, and
 * DropAsync takes out both entries because the connection itself is gone. ClaimVictoryAsync only
 * reads the local seat and lets the script decide. When Redis fails, joins and claims are refused,
 * while leaves and drops take effect here and wait in _pending until RecoverAsync sends them.
 */
using System.Security.Cryptography;
using System.Text;
using Protocol.Packets;
using StackExchange.Redis;

namespace Server.Channels.Redis;

// Joining, leaving, dropping and claiming: each one script, decided in Redis for all nodes.
public sealed partial class RedisChannelService
{
    public async Task<JoinResult> JoinAsync(IChannelMember member, JoinChannelRequest request, CancellationToken cancellationToken)
    {
        if (request.ChannelId < 1) return new JoinResult(JoinStatus.BadChannel, request.ChannelId, 0);
        if (!_available) return new JoinResult(JoinStatus.Unavailable, request.ChannelId, 0);
        // Registered before the script runs, because the join's answer comes over the node's
        // stream and Answer finds its recipient in _members, possibly before the script's own
        // result is back. A refused join leaves the entry in place; DropAsync removes it.
        _members[member.ConnectionId] = member;
        // A connection holds one seat at a time, so a seat in another channel is given up first.
        // Asking again for the same channel skips this and leaves the script to deal with the seat
        // already held.
        if (_seats.TryGetValue(member.ConnectionId, out var current) && current.Channel != request.ChannelId)
            await LeaveAsync(member, tellMember: false, cancellationToken);
        // Zero asks for the server's maximum, and a request can lower that but not raise it: with
        // a maximum of 8, 0 gives 8, 4 gives 4 and 20 gives 8.
        int limit = request.PlayerLimit == 0 ? _options.MaxPlayersPerChannel : Math.Min(request.PlayerLimit, _options.MaxPlayersPerChannel);
        // Redis keeps a hash of the channel password, never the password; equal hashes are what a join compares.
        string password = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(request.Password ?? "")));
        RedisResult[] result;
        try
        {
            result = (RedisResult[])(await RunAsync(RedisScripts.Join, request.ChannelId, _self, member.ConnectionId, member.UserId, member.UserName,
                password, limit, request.Persistent ? 1 : 0, request.LevelName ?? "", Guid.NewGuid().ToString("N")))!;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            Failed(e);
            return new JoinResult(JoinStatus.Unavailable, request.ChannelId, 0);
        }
        // Codes 1 and 2 are refusals with nothing after them that is read here; otherwise the
        // player number, the rejoined flag and the seat's epoch follow.
        switch ((int)result[0])
        {
            case 1: return new JoinResult(JoinStatus.WrongPassword, request.ChannelId, 0);
            case 2: return new JoinResult(JoinStatus.Full, request.ChannelId, 0);
        }
        int player = (int)result[1];
        bool rejoined = (int)result[2] == 1;
        // Keeps all that RecoverAsync passes to the Restore script, including the epoch, the
        // hashed password and the limit already worked out above.
        _seats[member.ConnectionId] = new LocalSeat(member, request.ChannelId, player, (string)result[3]!, request, password, limit);
        _log.LogInformation("Channel {Channel}: player {Player} ({Name}) {How} on node {Node}", request.ChannelId, player, member.UserName,
            rejoined ? "returned" : "joined", Node);
        return new JoinResult(JoinStatus.Joined, request.ChannelId, player, rejoined);
    }

    public async Task<bool> LeaveAsync(IChannelMember member, bool tellMember, CancellationToken cancellationToken)
    {
        // Removing the seat first lets only one of several concurrent leaves or drops go on to run
        // a script.
        if (!_seats.TryRemove(member.ConnectionId, out var seat)) return false;
        var args = new RedisValue[] { seat.Channel, _self, member.ConnectionId, seat.Player, tellMember ? 1 : 0 };
        try
        {
            if ((long)await RunAsync(RedisScripts.Leave, args) == 0) return false;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            Failed(e);
            // Left here and now; Redis hears it once it is back.
            var quiet = (RedisValue[])args.Clone();
            // Index 4 is the flag for telling the member. It is cleared in the queued copy because
            // the member is told right below, and a later replay would tell it a second time.
            quiet[4] = 0;
            _pending.Enqueue((RedisScripts.Leave, quiet));
            if (tellMember) member.Deliver(Encode(new ChannelPlayerPacket(PacketId.ResponseLeaveChannel, seat.Channel, seat.Player)));
        }
        _log.LogInformation("Channel {Channel}: player {Player} ({Name}) left for good", seat.Channel, seat.Player, member.UserName);
        return true;
    }

    public async Task DropAsync(IChannelMember member, CancellationToken cancellationToken)
    {
        _members.TryRemove(member.ConnectionId, out _);
        if (!_seats.TryRemove(member.ConnectionId, out var seat) || _crashed) return;
        var args = new RedisValue[] { seat.Channel, _self, member.ConnectionId, seat.Player, GraceMs };
        try
        {
            await RunAsync(RedisScripts.Drop, args);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            Failed(e);
            // RecoverAsync sends the queue in order before it makes the node available again, so
            // this drop reaches Redis ahead of new joins here.
            _pending.Enqueue((RedisScripts.Drop, args));
        }
        _log.LogInformation("Channel {Channel}: player {Player} ({Name}) dropped; seat kept for {Seconds} s",
            seat.Channel, seat.Player, member.UserName, _options.GracePeriodSeconds);
    }

    public async Task<ClaimResult> ClaimVictoryAsync(IChannelMember member, CancellationToken cancellationToken)
    {
        if (!_seats.TryGetValue(member.ConnectionId, out var seat)) return new ClaimResult(ClaimStatus.NotInChannel);
        RedisResult[] result;
        try
        {
            result = (RedisResult[])(await RunAsync(RedisScripts.Claim, seat.Channel, _self, member.ConnectionId, seat.Player, GraceMs))!;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            Failed(e);
            return new ClaimResult(ClaimStatus.Unavailable);
        }
        var status = (int)result[0] switch
        {
            0 => ClaimStatus.Won,
            2 => ClaimStatus.NotAlone,
            3 => ClaimStatus.TooEarly,
            _ => ClaimStatus.NotInChannel,
        };
        if (status == ClaimStatus.Won)
            _log.LogInformation("Channel {Channel}: player {Player} ({Name}) claimed victory", seat.Channel, seat.Player, member.UserName);
        // The script's second value is in milliseconds: 1500 becomes 1.5 seconds.
        return new ClaimResult(status, TimeSpan.FromMilliseconds((long)result[1]));
    }
}
