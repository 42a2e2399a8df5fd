using StackExchange.Redis;

namespace Server.Channels.Redis;

// Coming back: the stream subscribed, the leaves and drops that waited sent, the seats Redis lost put back.
public sealed partial class RedisChannelService
{
    private readonly SemaphoreSlim _recovering = new(1, 1);

    private async Task RecoverAsync(bool wasAvailable)
    {
        await _recovering.WaitAsync(_stop.Token);
        try
        {
            // Before anything is decided for this node's players, it must hear about it. (The
            // subscription itself comes back with the connection; until then the node waits.)
            var stream = RedisChannel.Literal($"{_prefix}:t:{_self}");
            if (_stream == null)
            {
                _stream = await _redis!.GetSubscriber().SubscribeAsync(stream);
                _stream.OnMessage(OnEvent);
            }
            if (!_redis!.GetSubscriber().IsConnected(stream)) return;
            int sent = 0, restored = 0, gone = 0;
            while (_pending.TryPeek(out var action))
            {
                await RunAsync(action.Script, action.Args);
                _pending.TryDequeue(out _);
                sent++;
            }
            foreach (var (connection, seat) in _seats)
            {
                var back = (long)await RunAsync(RedisScripts.Restore, seat.Channel, _self, connection, seat.Member.UserId, seat.Member.UserName,
                    seat.Player, seat.Epoch, seat.PasswordHash, seat.Limit, seat.Request.Persistent ? 1 : 0, seat.Request.LevelName ?? "");
                if (back == 1)
                {
                    restored++;
                    continue;
                }
                // The game there went on without this player (ended, or the seat given up): tell the game so.
                if (_seats.TryRemove(new(connection, seat)))
                {
                    seat.Member.Deliver(Encode(new Protocol.Packets.ChannelPlayerPacket(Protocol.Packets.PacketId.ResponseLeaveChannel, seat.Channel, seat.Player)));
                    gone++;
                }
            }
            bool firstStart = !wasAvailable && _problem == "not connected yet";
            _available = true;
            if (firstStart) _log.LogInformation("Node {Node}: Redis reachable; accepting joins", Node);
            else
                _log.LogWarning("Node {Node}: Redis {How}; accepting joins ({Sent} waiting leave(s) sent, {Restored} seat(s) checked, {Gone} game(s) over)",
                    Node, wasAvailable ? "had lost this node's heartbeat" : "back", sent, restored, gone);
        }
        finally
        {
            _recovering.Release();
        }
    }
}
