/*
 * Seats a connection in a channel and brings it up to date with what happened there. JoinAsync
 * first leaves any other channel the connection is in, finds or opens the requested one, and hands
 * over to JoinLocked under that channel's lock. JoinLocked picks the seat (already held, left by
 * the same account, or new), tells the others, then sends the joiner the player list, the saved
 * calls and the final join packet, in that order. Its refusals come before any seat or membership
 * changes.
 */
using System.Security.Cryptography;
using System.Text;
using Protocol.Packets;
using Server.Matches;

namespace Server.Channels;

// Joining: a new seat, or the seat a dropped player of the same account left behind.
public sealed partial class InProcessChannelService
{
    public async Task<JoinResult> JoinAsync(IChannelMember member, JoinChannelRequest request, CancellationToken cancellationToken)
    {
        if (request.ChannelId < 1) return new JoinResult(JoinStatus.BadChannel, request.ChannelId, 0);
        // The old channel is left before the new one checks password or room, so a refused join
        // still leaves the member in no channel. Asking for the current channel skips this and
        // gets a repeated answer.
        if (_memberships.TryGetValue(member.ConnectionId, out var current) && current.Channel.Id != request.ChannelId)
            await LeaveAsync(member, tellMember: false, cancellationToken);
        // CloseChannel sets Closed and drops the dictionary entry within one hold of the lock, so
        // a retry cannot find the same closed channel.
        while (true)
        {
            // Racing joiners may each run NewChannel, but one result is stored and all of them
            // lock that one.
            var channel = _channels.GetOrAdd(request.ChannelId, id => NewChannel(id, request));
            lock (channel)
            {
                // Closed between the lookup and the lock: make a fresh one.
                if (channel.Closed) continue;
                return JoinLocked(channel, member, request);
            }
        }
    }

    private Channel NewChannel(int id, JoinChannelRequest request)
    {
        // Zero asks for the server's maximum, and larger requests are capped: with a maximum of 8,
        // 0 gives 8, 20 gives 8 and 4 gives 4.
        int limit = request.PlayerLimit == 0 ? _options.MaxPlayersPerChannel : Math.Min(request.PlayerLimit, _options.MaxPlayersPerChannel);
        var channel = new Channel(id, request.Password ?? "", limit, request.Persistent, request.LevelName ?? "") { CompanyUntil = _time.GetUtcNow() };
        _log.LogInformation("Channel {Channel} opened (limit {Limit}, level '{Level}')", id, limit, Hosting.LogText.Printable(channel.LevelName));
        return channel;
    }

    private JoinResult JoinLocked(Channel channel, IChannelMember member, JoinChannelRequest request)
    {
        // Already in this channel on this connection: answer again, tell nobody.
        var seat = channel.Seats.Find(s => s.Member == member);
        bool rejoined = false;
        if (seat == null)
        {
            if (!SamePassword(channel.Password, request.Password ?? "")) return new JoinResult(JoinStatus.WrongPassword, channel.Id, 0);
            // One seat per account: a player back on a new connection (the old one may not even
            // be known as dead yet) takes the seat over, number and all.
            seat = channel.Seats.Find(s => s.UserId == member.UserId);
            if (seat != null)
            {
                seat.StopGrace();
                rejoined = true;
                if (seat.Member is { } old)
                {
                    // Removes the entry only if it still points at this seat, so a membership the
                    // old connection has gained elsewhere stays.
                    _memberships.TryRemove(new(old.ConnectionId, (channel, seat)));
                    old.Deliver(Encode(new ChannelPlayerPacket(PacketId.ResponseLeaveChannel, channel.Id, seat.PlayerId)));
                    _log.LogInformation("Channel {Channel}: player {Player} ({Name}) moved from connection {Old} to {New}",
                        channel.Id, seat.PlayerId, seat.Name, old.ConnectionId, member.ConnectionId);
                }
            }
            else
            {
                // Dropped players' seats count too, so their places are kept while they may
                // return.
                if (channel.Seats.Count >= channel.PlayerLimit) return new JoinResult(JoinStatus.Full, channel.Id, 0);
                // Only newcomers are refused during a match; a returning account took the branch
                // above.
                if (channel.Match is { Phase: MatchPhase.Running }) return new JoinResult(JoinStatus.MatchFull, channel.Id, 0);
                seat = new Seat(channel.NextPlayerId++, member.UserId, member.UserName);
                channel.Seats.Add(seat);
            }
            seat.Member = member;
            // ClaimVictoryAsync counts time alone from the later of this and CompanyUntil, so
            // returning restarts the wait.
            seat.ConnectedAt = _time.GetUtcNow();
            _memberships[member.ConnectionId] = (channel, seat);
            ToOthers(channel, seat, Encode(new PlayerJoinedResponse(channel.Id, seat.PlayerId, seat.Name)));
            _log.LogInformation("Channel {Channel}: player {Player} ({Name}) {How}", channel.Id, seat.PlayerId, seat.Name, rejoined ? "returned" : "joined");
        }

        var others = new List<ChannelPlayer>(channel.Seats.Count);
        foreach (var other in channel.Seats)
            if (other != seat) others.Add(new ChannelPlayer(other.PlayerId, other.Connected, other.Name));
        member.Deliver(Encode(new JoiningChannelResponse(channel.Id, seat.PlayerId, others)));
        foreach (var saved in SavedFor(channel, seat)) member.Deliver(saved);
        member.Deliver(Encode(new ChannelPlayerPacket(PacketId.ResponseJoinChannel, channel.Id, seat.PlayerId)));
        return new JoinResult(JoinStatus.Joined, channel.Id, seat.PlayerId, rejoined);
    }

    /// <summary>The saved calls a joiner receives, in the order they were sent: everyone's, less its own that were for the others.</summary>
    private static IEnumerable<byte[]> SavedFor(Channel channel, Seat joiner)
    {
        var calls = new List<SavedCall>();
        foreach (var seat in channel.Seats)
            foreach (var call in seat.Saved.Values)
                if (seat != joiner || call.IncludesSender) calls.Add(call);
        // Calls are stored per seat, but Order is numbered across the channel: orders 0 and 3 from
        // one seat and 1 from another replay as 0, 1, 3.
        calls.Sort((a, b) => a.Order.CompareTo(b.Order));
        return calls.Select(c => c.Message);
    }

    private static bool SamePassword(string expected, string given) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(expected), Encoding.UTF8.GetBytes(given));
}
