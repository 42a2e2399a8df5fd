/*
 * Runs one WebSocket connection from background tasks while the game loop only queues work and
 * collects callbacks. Open starts RunAsync, which connects, posts the open callback, starts
 * SendLoopAsync and then stays in ReceiveLoopAsync until the connection ends. The send methods put
 * messages into a channel that the send loop empties. Close marks the client closed first and
 * shuts the socket down in another task, which WaitUntilClosed can wait for. Headers and
 * keep-alive must be set before Open.
 */
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Engine;

namespace Game.Network;

/// <summary>
/// A client on <see cref="ClientWebSocket"/>. One task opens and then reads, one sends from a
/// queue, so the game loop never waits on the network; everything they learn is queued as a callback.
/// </summary>
public sealed class ClientWebSocketClient : QueuedWebSocketClient
{
    private static readonly TimeSpan OpenTimeout = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan CloseTimeout = TimeSpan.FromSeconds(2);

    private readonly ClientWebSocket _socket = new();
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// The send loop is the sole reader, so queued messages go out one at a time and in order, as
    /// the socket allows no overlapping sends.
    /// </summary>
    private readonly Channel<(WebSocketMessageType type, byte[] bytes)> _outgoing =
        Channel.CreateUnbounded<(WebSocketMessageType, byte[])>(new UnboundedChannelOptions { SingleReader = true });
    /// <summary>
    /// Volatile because the network task and Close write it while senders read it on another
    /// thread.
    /// </summary>
    private volatile bool _open;
    private int _started;
    private Task _sendLoop = Task.CompletedTask;
    private Task _closing = Task.CompletedTask;

    public ClientWebSocketClient(Uri address) : base(address) { }

    public static IWebSocketClient Create(Uri address) => new ClientWebSocketClient(address);

    public override void SetHeader(string name, string value) => _socket.Options.SetRequestHeader(name, value);

    public override void SetKeepAlive(TimeSpan interval)
    {
        _socket.Options.KeepAliveInterval = interval;
        // Pings that go unanswered this long end the connection, so a dead peer is noticed.
        _socket.Options.KeepAliveTimeout = interval * 2;
    }

    public override void Open()
    {
        // Exchange returns the previous value, so only the first call sees 0 and goes on; the
        // socket can connect just once.
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        _ = Task.Run(RunAsync);
    }

    public override void SendText(string text)
    {
        if (_open) _outgoing.Writer.TryWrite((WebSocketMessageType.Text, Encoding.UTF8.GetBytes(text)));
    }

    public override void SendBinary(ReadOnlySpan<byte> bytes)
    {
        // A copy: the caller's pooled buffer is reused before the send task gets to it.
        if (_open) _outgoing.Writer.TryWrite((WebSocketMessageType.Binary, bytes.ToArray()));
    }

    public override void Close()
    {
        if (IsClosed) return;
        // Must come before the cancellation below: RunAsync then finds IsClosed true and ends
        // without posting an error.
        base.Close();
        _open = false;
        // Completing the writer lets the send loop drain what is queued and then finish, which the
        // task below waits for.
        _outgoing.Writer.TryComplete();
        _closing = Task.Run(async () =>
        {
            try
            {
                // What was queued before the close still goes out: a leave request on quitting, say.
                await _sendLoop.WaitAsync(CloseTimeout).ConfigureAwait(false);
            }
            catch (Exception e) when (e is TimeoutException or OperationCanceledException) { }
            try
            {
                if (_socket.State == WebSocketState.Open)
                {
                    using var timeout = new CancellationTokenSource(CloseTimeout);
                    await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", timeout.Token).ConfigureAwait(false);
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException) { }
            // Ends a receive still pending, or a connect when the game closes during opening.
            _stop.Cancel();
            _socket.Dispose();
        });
    }

    public override bool WaitUntilClosed(TimeSpan timeout)
    {
        // Without this check, a client that was never closed would report true, since _closing
        // starts as a completed task.
        if (!IsClosed) return false;
        try { return _closing.Wait(timeout); }
        catch (AggregateException) { return true; }
    }

    private async Task RunAsync()
    {
        try
        {
            // Opening is cancelled by the ten-second limit or by Close; disposing the source
            // afterwards keeps that limit from touching the receive loop.
            using (var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token))
            {
                timeout.CancelAfter(OpenTimeout);
                await _socket.ConnectAsync(Address, timeout.Token).ConfigureAwait(false);
            }
            // Set before the open callback is posted, so a message sent from that callback is
            // accepted; it waits in the channel until the send loop starts.
            _open = true;
            PostOpen();
            _sendLoop = Task.Run(SendLoopAsync);
            await ReceiveLoopAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (!IsClosed)
        {
            _open = false;
            PostError(Describe(e));
        }
        catch (Exception)
        {
            // Closed by the game: nobody listens any more.
        }
    }

    private async Task ReceiveLoopAsync()
    {
        var chunk = new byte[16 * 1024];
        using var message = new MemoryStream();
        bool tooLarge = false;
        while (!IsClosed)
        {
            var result = await _socket.ReceiveAsync(chunk, _stop.Token).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                _open = false;
                // A close frame without a status is reported as 1005 with an empty reason.
                PostClosed((int)(result.CloseStatus ?? WebSocketCloseStatus.Empty), result.CloseStatusDescription ?? "");
                try
                {
                    using var timeout = new CancellationTokenSource(CloseTimeout);
                    await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", timeout.Token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
                return;
            }
            // Checked before writing, so the buffer never exceeds the limit; the remaining
            // fragments are still read, up to the end of the message, and discarded.
            if (!tooLarge && message.Length + result.Count > MaxMessageSize)
            {
                tooLarge = true;
                message.SetLength(0);
            }
            if (!tooLarge) message.Write(chunk, 0, result.Count);
            if (!result.EndOfMessage) continue;
            if (tooLarge) PostLog(LogLevel.Warning, $"Dropped a message from the server over {MaxMessageSize} bytes");
            else if (result.MessageType == WebSocketMessageType.Text) PostText(Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length));
            else PostBinary(message.ToArray());
            // Reuses the stream for the next message, which is why the binary case above hands out
            // a copy.
            message.SetLength(0);
            tooLarge = false;
        }
    }

    private async Task SendLoopAsync()
    {
        try
        {
            await foreach (var (type, bytes) in _outgoing.Reader.ReadAllAsync(_stop.Token).ConfigureAwait(false))
            {
                // Skipping drains the queue without a send that would throw.
                if (_socket.State != WebSocketState.Open) continue;
                await _socket.SendAsync(bytes, type, true, _stop.Token).ConfigureAwait(false);
            }
        }
        catch (Exception)
        {
            // A broken connection fails the receive task too, which reports it once.
        }
    }

    /// <summary>
    /// An outer message "A" with an inner "B" becomes "A (B)", as the inner one often holds the
    /// actual cause.
    /// </summary>
    private static string Describe(Exception e) => e switch
    {
        OperationCanceledException => "timed out",
        WebSocketException w when w.InnerException != null => w.Message + " (" + w.InnerException.Message + ")",
        _ => e.Message,
    };
}
