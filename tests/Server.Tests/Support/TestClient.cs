/*
 * Connects to a server over a WebSocket and lets a test check its replies one by one, in arrival
 * order. The constructor starts a background loop that turns incoming messages into Received
 * values and queues them in a channel; NextAsync takes from that channel, and the Expect methods
 * for messages build on it. Taking a message consumes it, so a test has to expect messages in the
 * order the server sends them. The end of the loop also serves as the signal that the connection
 * is over.
 */
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Protocol.Accounts;
using Protocol.Buffers;
using Protocol.Packets;

namespace Server.Tests.Support;

/// <summary>
/// A real WebSocket client of the server, as the game is one: it sends account texts and packets
/// and collects everything the server sends, in order, for the test to take one at a time.
/// </summary>
public sealed class TestClient : IAsyncDisposable
{
    /// <summary>
    /// Limit for connecting, for a send, for the server's close and, by default, for the next
    /// message.
    /// </summary>
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(5);

    private readonly ClientWebSocket _socket;
    /// <summary>
    /// Unbounded, so the read loop never waits for a test that is slow to take messages.
    /// </summary>
    private readonly Channel<Received> _inbox = Channel.CreateUnbounded<Received>();
    private readonly Task _reader;

    /// <summary>
    /// Expects a socket that is already connected, because the loop starts receiving at once. The
    /// field has to be set before the loop that uses it.
    /// </summary>
    private TestClient(ClientWebSocket socket)
    {
        _socket = socket;
        _reader = Task.Run(ReadLoopAsync);
    }

    /// <summary>
    /// Null until a close frame has arrived, and still null if the connection broke without one.
    /// </summary>
    public WebSocketCloseStatus? CloseStatus => _socket.CloseStatus;

    public WebSocketState State => _socket.State;

    /// <summary>Set once the server's close has arrived (or the connection failed).</summary>
    public Task Closed => _reader;

    /// <summary>
    /// The token travels as a header of the upgrade request, so it must be set before connecting.
    /// With a null token the header is left out.
    /// </summary>
    public static async Task<TestClient> ConnectAsync(Uri url, string? token = null)
    {
        var socket = new ClientWebSocket();
        if (token != null) socket.Options.SetRequestHeader("x-access-token", token);
        using var timeout = new CancellationTokenSource(Wait);
        await socket.ConnectAsync(url, timeout.Token);
        return new TestClient(socket);
    }

    /// <summary>Connects and registers <paramref name="name"/>; returns the client and the user the server reported.</summary>
    public static async Task<(TestClient Client, UserData User)> RegisteredAsync(Uri url, string name, string password = "password1")
    {
        var client = await ConnectAsync(url);
        await client.SendTextAsync(AccountMessages.Register(name, password));
        // Taking the reply here leaves the inbox starting with whatever follows the registration.
        var user = await client.ExpectUserAsync();
        return (client, user);
    }

    public Task SendTextAsync(string text) => SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text);

    public async Task SendPacketAsync<T>(T packet) where T : IPacket
    {
        using var buffer = PacketBuffer.Rent();
        buffer.WritePacket(packet);
        await SendAsync(buffer.Span.ToArray(), WebSocketMessageType.Binary);
    }

    /// <summary>
    /// Sends the bytes unchecked as one complete message, so a test can also send content that is
    /// no valid text or packet.
    /// </summary>
    public async Task SendAsync(byte[] bytes, WebSocketMessageType type)
    {
        using var timeout = new CancellationTokenSource(Wait);
        await _socket.SendAsync(bytes, type, true, timeout.Token);
    }

    /// <summary>The next message, or null when none comes within <paramref name="wait"/>.</summary>
    public async Task<Received?> NextAsync(TimeSpan? wait = null)
    {
        using var timeout = new CancellationTokenSource(wait ?? Wait);
        try
        {
            // The timeout cancels only this read of the channel, not the socket's receive, so the
            // client stays usable after a null. Messages queued before the connection ended are
            // still handed out; only then does the closed channel give null.
            return await _inbox.Reader.ReadAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            return null;
        }
        catch (ChannelClosedException)
        {
            return null;
        }
    }

    public async Task<Received> ExpectAsync()
    {
        var next = await NextAsync();
        Assert.True(next != null, "the server sent nothing in time");
        return next!;
    }

    public async Task<string> ExpectTextAsync()
    {
        var next = await ExpectAsync();
        Assert.True(next.Text != null, $"expected a text, got packet {next.PacketId}");
        return next.Text!;
    }

    /// <summary>The next message must be the user message with a logged-in user.</summary>
    public async Task<UserData> ExpectUserAsync()
    {
        var text = await ExpectTextAsync();
        var message = AccountMessages.ReadUserMessage(text);
        Assert.True(message.Kind == UserMessageKind.LoggedIn, $"expected a user, got {message.Kind}: {text}");
        return message.User!;
    }

    public async Task<string> ExpectErrorAsync()
    {
        var text = await ExpectTextAsync();
        var message = AccountMessages.ReadUserMessage(text);
        Assert.True(message.Kind == UserMessageKind.ServerError, $"expected an error, got {message.Kind}: {text}");
        return message.Error!;
    }

    public async Task ExpectLoggedOutAsync()
    {
        var text = await ExpectTextAsync();
        Assert.Equal(UserMessageKind.LoggedOut, AccountMessages.ReadUserMessage(text).Kind);
    }

    /// <summary>
    /// A text or a packet of another type fails the test rather than being skipped; the failure
    /// names what came instead.
    /// </summary>
    public async Task<T> ExpectPacketAsync<T>() where T : IPacket
    {
        var next = await ExpectAsync();
        Assert.True(next.Packet is T, $"expected {typeof(T).Name}, got {(next.Text != null ? "text " + next.Text : next.Packet?.GetType().Name ?? "packet " + next.PacketId)}");
        return (T)next.Packet!;
    }

    /// <summary>Asserts nothing more arrives within <paramref name="wait"/>.</summary>
    public async Task ExpectSilenceAsync(TimeSpan wait)
    {
        var next = await NextAsync(wait);
        Assert.True(next == null, $"expected nothing, got {next?.Text ?? next?.Packet?.ToString()}");
    }

    /// <summary>Waits for the server to close the connection; returns its close status.</summary>
    public async Task<WebSocketCloseStatus?> ExpectClosedAsync()
    {
        // Watches the read loop, not the inbox, so messages not yet taken neither delay this nor
        // get lost. A dropped connection ends the loop too, and the status is then null.
        var done = await Task.WhenAny(_reader, Task.Delay(Wait));
        Assert.True(done == _reader, "the server did not close the connection");
        return _socket.CloseStatus;
    }

    /// <summary>Cuts the connection without a close handshake, as a crashed game or a lost network does.</summary>
    public void Drop() => _socket.Abort();

    public async ValueTask DisposeAsync()
    {
        // A close handshake is tried only on an open socket, for at most two seconds. Abort then
        // ends a receive still pending, so the loop can finish before the socket is disposed.
        if (_socket.State == WebSocketState.Open)
        {
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await _socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "done", timeout.Token);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
            }
        }
        _socket.Abort();
        await Task.WhenAny(_reader, Task.Delay(TimeSpan.FromSeconds(2)));
        _socket.Dispose();
    }

    private async Task ReadLoopAsync()
    {
        // Holds one message of up to 1,048,576 bytes and is reused for the next.
        var buffer = new byte[1 << 20];
        try
        {
            while (true)
            {
                int length = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    // Fragments are joined by writing each behind the last: 1000 bytes and then
                    // 500 land at offsets 0 and 1000, giving a length of 1500.
                    result = await _socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
                    if (result.MessageType == WebSocketMessageType.Close) return;
                    length += result.Count;
                } while (!result.EndOfMessage);
                // The copy is needed because the next message overwrites the buffer.
                var bytes = buffer.AsSpan(0, length).ToArray();
                _inbox.Writer.TryWrite(result.MessageType == WebSocketMessageType.Text
                    ? new Received(Encoding.UTF8.GetString(bytes), null, default, bytes)
                    : Parse(bytes));
            }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException)
        {
        }
        finally
        {
            // Runs however the loop ends, so a test waiting for a message gets its null at once
            // instead of after the timeout.
            _inbox.Writer.TryComplete();
        }
    }

    private static Received Parse(byte[] bytes)
    {
        // A failure here is thrown inside the read loop: it ends the loop and faults the task
        // behind Closed.
        Assert.True(PacketParser.TryParse(bytes, out var id, out var packet, out var error), $"the server sent a malformed packet: {error}");
        return new Received(null, packet, id, bytes);
    }
}
