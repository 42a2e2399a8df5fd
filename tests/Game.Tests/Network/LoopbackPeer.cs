/*
 * Accepts TCP connections on a free local port, answers the WebSocket handshake by hand and runs a
 * handler for each connection. The constructor starts listening and the accept loop at once, so
 * Address is usable as soon as the object exists. A PeerConnection goes into the shared queue
 * before the handshake reply is written, and its read loop then fills the concurrent queues that
 * tests poll from their own thread. Dispose stops accepting and aborts the connections listed so
 * far.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;

namespace Game.Tests.Network;

/// <summary>
/// A real WebSocket server on 127.0.0.1 for the connection tests: it does the opening handshake
/// itself (recording the request's headers), then hands each connection to <see cref="OnConnection"/>.
/// </summary>
public sealed class LoopbackPeer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so peers running side by side do not collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<PeerConnection> _connections = new();

    public LoopbackPeer(Func<PeerConnection, Task>? onConnection = null)
    {
        // Set before the accept loop starts, since that loop uses it from another thread. Without
        // a handler, messages are just read and recorded.
        OnConnection = onConnection ?? (c => c.ReadAllAsync());
        _listener.Start();
        _ = Task.Run(AcceptLoopAsync);
    }

    public Func<PeerConnection, Task> OnConnection { get; }

    public string Address => $"ws://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    /// <summary>
    /// Each call copies the queue, so a list already taken does not grow when a client reconnects.
    /// </summary>
    public IReadOnlyList<PeerConnection> Connections => _connections.ToArray();

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient tcp;
            // Cancelling or stopping the listener makes the accept throw, which is how the loop
            // ends.
            try { tcp = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Runs on a task of its own, so a slow handshake or a long-lived handler does not hold
            // up the next connection, such as a reconnect.
            _ = Task.Run(async () =>
            {
                try
                {
                    var stream = tcp.GetStream();
                    var headers = await ReadRequestAsync(stream);
                    // The WebSocket standard fixes this: the client's key plus a constant text,
                    // hashed with SHA-1 and Base64 encoded. Clients check it and refuse any other
                    // value. A request without the key throws here, and the connection is dropped.
                    var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(headers["sec-websocket-key"] + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
                    // CreateFromStream expects the handshake to be handled by the caller and sends
                    // no reply itself, so the socket can be made before the reply is written.
                    var ws = WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { IsServer = true });
                    var connection = new PeerConnection(tcp, ws, headers);
                    // Listed before the client hears the reply: a game that is connected finds its connection here.
                    _connections.Enqueue(connection);
                    var reply = "HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: " + accept + "\r\n\r\n";
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(reply), _stop.Token);
                    await OnConnection(connection);
                }
                catch (Exception) { tcp.Dispose(); }
            });
        }
    }

    private async Task<Dictionary<string, string>> ReadRequestAsync(NetworkStream stream)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        // Reads one byte at a time to stop exactly after the blank line. A larger read could
        // swallow the first WebSocket frame, which the socket would then miss.
        while (bytes.Count < 16 * 1024)
        {
            if (await stream.ReadAsync(one, _stop.Token) == 0) throw new IOException("closed during the handshake");
            bytes.Add(one[0]);
            int n = bytes.Count;
            if (n >= 4 && bytes[n - 4] == '\r' && bytes[n - 3] == '\n' && bytes[n - 2] == '\r' && bytes[n - 1] == '\n') break;
        }
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // Skips the request line, which is not a header.
        foreach (var line in Encoding.ASCII.GetString(bytes.ToArray()).Split("\r\n").Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        return headers;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        foreach (var c in _connections) c.Abort();
    }
}

/// <summary>One accepted connection: its opening headers, what it received, and a way to answer or drop it.</summary>
public sealed class PeerConnection
{
    private readonly TcpClient _tcp;
    /// <summary>
    /// A WebSocket allows one send at a time, so sends from different tasks have to queue here.
    /// </summary>
    private readonly SemaphoreSlim _sendGate = new(1, 1);

    public PeerConnection(TcpClient tcp, WebSocket socket, IReadOnlyDictionary<string, string> headers)
    {
        _tcp = tcp;
        Socket = socket;
        Headers = headers;
    }

    public WebSocket Socket { get; }
    public IReadOnlyDictionary<string, string> Headers { get; }
    public ConcurrentQueue<string> Texts { get; } = new();
    public ConcurrentQueue<byte[]> Binaries { get; } = new();

    public async Task SendAsync(byte[] bytes, WebSocketMessageType type = WebSocketMessageType.Binary)
    {
        await _sendGate.WaitAsync();
        try { await Socket.SendAsync(bytes, type, true, CancellationToken.None); }
        finally { _sendGate.Release(); }
    }

    public Task SendTextAsync(string text) => SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text);

    /// <summary>Reads every message until the connection ends, handing binaries to <paramref name="onBinary"/>.</summary>
    public async Task ReadAllAsync(Func<byte[], Task>? onBinary = null)
    {
        var buffer = new byte[64 * 1024];
        using var message = new MemoryStream();
        while (Socket.State == WebSocketState.Open)
        {
            WebSocketReceiveResult r;
            try { r = await Socket.ReceiveAsync(buffer, CancellationToken.None); }
            catch (Exception) { return; }
            if (r.MessageType == WebSocketMessageType.Close) return;
            message.Write(buffer, 0, r.Count);
            // Collects pieces until the message is complete: one of 100 KB does not fit the 64 KB
            // buffer and takes at least two reads.
            if (!r.EndOfMessage) continue;
            var bytes = message.ToArray();
            // Empties the stream for the next message. The bytes were copied by ToArray just
            // before, so they are unaffected.
            message.SetLength(0);
            if (r.MessageType == WebSocketMessageType.Text) Texts.Enqueue(Encoding.UTF8.GetString(bytes));
            else
            {
                // Recorded before the handler runs, so a test may see a message that is not
                // answered yet. The handler is awaited before the next read, which keeps answers
                // in the order of the requests.
                Binaries.Enqueue(bytes);
                if (onBinary != null) await onBinary(bytes);
            }
        }
    }

    /// <summary>Drops the connection without a closing handshake, as a crashed server or a cut cable would.</summary>
    public void Abort()
    {
        Socket.Abort();
        _tcp.Dispose();
    }
}
