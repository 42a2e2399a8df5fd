using Engine;
using Game.Core;
using Protocol.Buffers;
using Protocol.Packets;

namespace Game.Network;

// The binary packets: what the game sends and how it reacts to what the server sends.
public partial class WebsocketConnect
{

    /// <summary>
    /// Asks the server to join a channel. Without a live connection there is nobody to ask, so
    /// nothing is sent and no <see cref="JoinedChannel"/> follows.
    /// </summary>
    public static void JoinChannel(int channelID, string levelName, bool persistent, int playerLimit, string password)
    {
        var live = Live;
        if (live == null) return;
        // Only a request that goes out is answered: counting one that never left would make
        // every answer after it look overtaken.
        if (live.store?.connectedToServer == true) live._requests.Join(channelID);
        live.SendJoinChannel(channelID, levelName, persistent, playerLimit, password);
    }

    // The joins and leaves not answered yet. A player who leaves before the join is answered
    // must still give up the seat the server is about to hand out, and the answers to that
    // join and leave must not end the game the player has started since.
    private readonly ChannelRequests _requests = new();

    protected virtual void SendJoinChannel(int channelID, string levelName, bool persistent, int playerLimit, string password) =>
        Post(new JoinChannelRequest(channelID, password, levelName, persistent, (ushort)Math.Clamp(playerLimit, 0, ushort.MaxValue)));

    /// <summary>
    /// Asks the server to leave the channel the player is in, or will be in once the joins sent
    /// are answered. Asked once: the pause menu's leave and the return to the menu after it do
    /// not ask twice. In no channel, or without a live connection, nothing is sent.
    /// </summary>
    public static void LeaveChannel()
    {
        var live = Live;
        if (live?.store == null) return;
        int channel = live._requests.Expected(live.store.channelID);
        if (channel == 0) return;
        if (live.store.connectedToServer) live._requests.Leave(channel);
        live.SendLeaveChannel(channel);
    }

    protected virtual void SendLeaveChannel(int channelID) => Post(new LeaveChannelRequest(channelID));

    /// <summary>A packet of only the own player and channel: the claim of victory, say.</summary>
    public static void SendPacket(PacketId packet)
    {
        var live = Live;
        if (live == null) return;
        // The server's answer to a claim is the opponents leaving for good: the game won by the claim.
        if (packet == PacketId.RequestClaimVictory) live._claimedIn = channelID;
        live.Post(new PlayerPacket(packet, playerID, channelID));
    }

    // The channel the player claimed the victory in, until the next membership.
    private int _claimedIn;

    /// <summary>A forwarded call by name from the own player in the current channel.</summary>
    public static void Send(string rfcName, uint uid, DeliveryTarget target, object?[]? objs) => Send(0, rfcName, uid, target, objs);

    public static void Send(byte rfcID, string? rfcName, uint uid, DeliveryTarget target, object?[]? objs) =>
        Send(playerID, channelID, rfcID, rfcName, uid, target, objs);

    /// <summary>A forwarded call: by number, or with number 0 by name. Only the four forwarded targets travel.</summary>
    public static void Send(int playerID, int channelID, byte rfcID, string? rfcName, uint uid, DeliveryTarget target, object?[]? objs)
    {
        var live = Live;
        if (live == null) return;
        if (target is < DeliveryTarget.All or > DeliveryTarget.OthersSaved)
        {
            Log.Error($"A forwarded call \"{rfcName}\" cannot go to {target}");
            return;
        }
        live.Post(new ForwardedCall(target, playerID, channelID, CallId.GetUID(uid, rfcID), rfcID == 0 ? rfcName : null, objs ?? Array.Empty<object?>()));
    }

    /// <summary>A creation request; no caller in the game.</summary>
    public static void SendRCC(int playerID, int channelID, int rccID, string funcName, string path, uint uid, object?[]? objs)
    {
        var live = Live;
        if (live == null) return;
        object?[] args = objs ?? Array.Empty<object?>();
        // An array of a narrower element type stands for one argument, not a list of them.
        if (args.GetType() != typeof(object?[])) args = new object?[] { args };
        bool numbered = rccID is >= 1 and <= 255;
        live.Post(new CreateObjectRequest(playerID, channelID, uid, numbered ? (byte)rccID : (byte)0, numbered ? null : funcName, path, args));
    }

    /// <summary>Finishes a built packet, sends it and gives the buffer back to its pool.</summary>
    public void EndSend(PacketBuffer buffer)
    {
        try
        {
            buffer.EndPacket();
            SendPacket(buffer, true);
        }
        finally
        {
            buffer.Dispose();
        }
    }

    /// <summary>Sends the packet's bytes as one binary message; with no client, or an empty packet, nothing goes.</summary>
    public void SendPacket(PacketBuffer buffer, bool instant)
    {
        if (webSocket == null || buffer.Length == 0) return;
        webSocket.SendBinary(buffer.Span);
    }

    private void Post<T>(in T packet) where T : IPacket
    {
        var buffer = PacketBuffer.Rent();
        try
        {
            buffer.BeginPacket(packet.Id);
            packet.WritePayload(buffer);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            buffer.Dispose();
            Log.Error($"Packet {packet.Id} not sent: {e.Message}");
            return;
        }
        EndSend(buffer);
    }

    /// <summary>
    /// A binary message from the server. It is read whole before anything changes, so a malformed
    /// packet changes nothing; nothing thrown by bad bytes leaves here.
    /// </summary>
    public void OnBinary(IWebSocketClient ws, byte[] data)
    {
        if (ws != webSocket || store == null) return;
        var buffer = PacketBuffer.Rent();
        try
        {
            if (!buffer.TryAppend(data))
            {
                Log.Warning($"Dropped a packet of {data.Length} bytes from the server");
                return;
            }
            if (!PacketParser.TryParse(buffer.Span, out var id, out var packet, out var error))
            {
                // A broken server could send thousands; the first few tell the story.
                if (S.MalformedLogged++ < 20) Log.Warning($"Ignored a malformed packet {(byte)id} from the server ({error}, {data.Length} bytes)");
                return;
            }
            if (packet != null) React(packet);
        }
        finally
        {
            buffer.Dispose();
        }
    }

    private void React(IPacket packet)
    {
        var s = store!;
        if (ReactToMatch(packet)) return;
        switch (packet)
        {
            case JoiningChannelResponse joining:
                if (_requests.OldestIsJoinOf(joining.ChannelId) && _requests.Overtaken)
                {
                    Log.Info($"Ignored the answer to an earlier join of channel {joining.ChannelId}: the player left it since");
                    break;
                }
                SyncManager.Clear();
                _claimedIn = 0;
                // A new membership: whoever the channel held in an earlier game is not in this one.
                s.ResetChannel(joining.ChannelId);
                s.SetChannelID(joining.ChannelId);
                s.SetPlayerID(joining.PlayerId);
                foreach (var p in joining.Players) s.SetPlayerConnected(joining.ChannelId, p.PlayerId, p.Connected, false, p.Name);
                Log.Info($"Joining channel {joining.ChannelId} as player {joining.PlayerId} ({joining.Players.Count} already there)");
                break;
            case ChannelPlayerPacket { Id: PacketId.ResponseJoinChannel } joined:
                if (_requests.OldestIsJoinOf(joined.ChannelId))
                {
                    bool overtaken = _requests.Overtaken;
                    _requests.Answered();
                    if (overtaken) break;
                }
                s.SetPlayerConnected(joined.ChannelId, joined.PlayerId, true, false, username);
                Log.Info($"Joined channel {joined.ChannelId} as player {joined.PlayerId}");
                RaiseJoinedChannel(joined.ChannelId, joined.PlayerId);
                break;
            case PlayerJoinedResponse other:
                s.SetPlayerConnected(other.ChannelId, other.PlayerId, true, false, other.Name);
                Log.Info($"Player {other.PlayerId} ({ForLog(other.Name)}) joined channel {other.ChannelId}");
                break;
            case ChannelPlayerPacket { Id: PacketId.ResponseLeaveChannel } leave:
                bool answers = _requests.OldestIsFor(leave.ChannelId);
                bool answerOvertaken = answers && _requests.Overtaken;
                if (answers) _requests.Answered();
                s.SetPlayerConnected(leave.ChannelId, leave.PlayerId, false, true, null);
                s.SetChannelID(0);
                SyncManager.Clear();
                // The player has already asked for a new game in the meantime: this ends the old
                // membership, not the game now on screen.
                if (answerOvertaken)
                {
                    Log.Info($"Left channel {leave.ChannelId} (an earlier membership; a new join is on its way)");
                    break;
                }
                GameCourse.paused = false;
                GameCourse.started = false;
                Time.timeScale = 1;
                Log.Info($"Left channel {leave.ChannelId}");
                if (World.Scenes.ActiveSceneName != GameCourse.MainScene) GameCourse.LoadMainScene();
                break;
            case PlayerLeftResponse gone:
                // As the game knew the player before this news: whether they had dropped already, and their name.
                var before = s.Record.channels.TryGetValue(gone.ChannelId, out var ch) && ch.players.TryGetValue(gone.PlayerId, out var known) ? known : null;
                (bool wasConnected, string? name) = (before?.connected ?? false, before?.username);
                s.SetPlayerConnected(gone.ChannelId, gone.PlayerId, false, !gone.MayReturn, null);
                if (gone.MayReturn) Log.Info($"Player {gone.PlayerId} dropped from channel {gone.ChannelId}; the server keeps the seat for a while");
                // "Left for good" about oneself would hand the own game its victory.
                if (!gone.MayReturn && gone.ChannelId == s.channelID && gone.PlayerId != s.playerID && gone.ChannelId != 0)
                {
                    var reason = _claimedIn == gone.ChannelId ? VictoryReason.Claimed
                        : wasConnected || before == null ? VictoryReason.OpponentLeft
                        : VictoryReason.OpponentDidNotReturn;
                    Log.Info($"Player {gone.PlayerId} left channel {gone.ChannelId} for good ({reason}): victory");
                    GameCourse.AnnounceEnd(GameOutcome.Victory);
                    GameCourse.ShowVictory(reason, gone.PlayerId == 0 ? null : name);
                }
                break;
            // Created objects, forwarded calls and broadcasts are read and not acted on.
        }
    }

    /// <summary>A name from the server for a log line: on one line, and not endless.</summary>
    private static string ForLog(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "no name";
        var shown = new string(name.Take(32).Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return name.Length > 32 ? shown + "…" : shown;
    }
}
