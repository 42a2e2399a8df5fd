/*
 * The constructor opens a listener on a free loopback port and starts the accept loop, which hands
 * each connection to its own ServeAsync task. That task does the WebSocket handshake by hand, then
 * passes text messages to AnswerText and binary ones to AnswerBinary until the socket closes. The
 * connections share the cancellation token, which Dispose uses to end their waits.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Protocol.Accounts;
using Protocol.Buffers;
using Protocol.Packets;

namespace Bench;

/// <summary>
/// A stand-in game server on 127.0.0.1 for staged pictures: it accepts any login or registration
/// (answering with the user), and lets the player join any channel alone.
/// </summary>
public sealed class ScriptedServer : IDisposable
{
    /// <summary>
    /// Port 0 asks the system for a free port, so Address is meaningful only once Start has run in
    /// the constructor.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public ScriptedServer()
    {
        _listener.Start();
        _ = Task.Run(AcceptLoopAsync);
    }

    public string Address => $"ws://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient tcp;
            // Cancelling the token or stopping the listener makes the accept throw, which is the
            // normal way out of the loop.
            try { tcp = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => ServeAsync(tcp));
        }
    }

    private async Task ServeAsync(TcpClient tcp)
    {
        using var _ = tcp;
        try
        {
            var stream = tcp.GetStream();
            var request = new StringBuilder();
            // Reads one byte at a time so that nothing after the blank line is consumed: those
            // bytes belong to the WebSocket, which reads from the same stream.
            var buffer = new byte[1];
            while (!request.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(buffer, _stop.Token) == 1)
                request.Append((char)buffer[0]);
            // 18 is the length of the header name with its colon. Without such a line First throws
            // InvalidOperationException, which the catch below turns into a closed connection.
            var key = request.ToString().Split("\r\n").First(l => l.StartsWith("sec-websocket-key:", StringComparison.OrdinalIgnoreCase))[18..].Trim();
            // The client checks this hash of its own key and the protocol's fixed GUID before it
            // accepts the upgrade.
            var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: " + accept + "\r\n\r\n"), _stop.Token);
            using var ws = WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { IsServer = true });
            var message = new byte[1 << 16];
            while (ws.State == WebSocketState.Open)
            {
                var r = await ws.ReceiveAsync(message, _stop.Token);
                if (r.MessageType == WebSocketMessageType.Close) return;
                if (r.MessageType == WebSocketMessageType.Text) await AnswerText(ws, Encoding.UTF8.GetString(message, 0, r.Count));
                else await AnswerBinary(ws, message.AsSpan(0, r.Count).ToArray());
            }
        }
        catch (Exception e) when (e is IOException or WebSocketException or OperationCanceledException or InvalidOperationException) { }
    }

    /// <summary>
    /// Expects data to be an array with the action at 0 and, for a login or registration, an object
    /// at 2 whose login field becomes the user name. An action without a case gets no reply.
    /// </summary>
    private async Task AnswerText(WebSocket ws, string text)
    {
        using var doc = JsonDocument.Parse(text);
        var data = doc.RootElement.GetProperty("data");
        string? reply = data[0].GetString() switch
        {
            "login" or "register" => AccountMessages.UserReply(new UserData { id = "u1", username = data[2].GetProperty("login").GetString() ?? "", jwt = "scripted-token" }),
            "logout" => AccountMessages.UserReply(null),
            _ => null,
        };
        if (reply != null) await ws.SendAsync(Encoding.UTF8.GetBytes(reply), WebSocketMessageType.Text, true, _stop.Token);
    }

    private async Task AnswerBinary(WebSocket ws, byte[] bytes)
    {
        if (!PacketParser.TryParse(bytes, out var id, out var packet, out _) || id != PacketId.RequestJoinChannel || packet is not JoinChannelRequest join) return;
        // Both replies give the player the number 1. The first carries an empty player list, the
        // second confirms the join.
        await Send(ws, new JoiningChannelResponse(join.ChannelId, 1, Array.Empty<ChannelPlayer>()));
        await Send(ws, new ChannelPlayerPacket(PacketId.ResponseJoinChannel, join.ChannelId, 1));
    }

    private Task Send<T>(WebSocket ws, T packet) where T : IPacket
    {
        using var b = PacketBuffer.Rent();
        b.WritePacket(packet);
        // The array is a copy, needed because b is disposed when this method returns, which may be
        // before the send completes.
        return ws.SendAsync(b.Span.ToArray(), WebSocketMessageType.Binary, true, _stop.Token);
    }

    /// <summary>
    /// Cancelling ends pending accepts, reads and sends; ServeAsync swallows the resulting
    /// exception and closes its client.
    /// </summary>
    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
