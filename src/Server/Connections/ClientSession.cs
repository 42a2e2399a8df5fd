using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Threading.Channels;
using Server.Accounts;
using Server.Channels;

namespace Server.Connections;

/// <summary>
/// One client's WebSocket: reads and handles its messages one at a time, writes through a
/// bounded queue drained by a single sender, and reports the end to its channel. Nothing a
/// client sends can throw out of here: a bad message is dropped and logged.
/// </summary>
public sealed partial class ClientSession : IChannelMember
{
    private readonly WebSocket _socket;
    private readonly SessionServices _services;
    private readonly ILogger _log;
    private readonly Channel<Outgoing> _outbox;
    private readonly CancellationTokenSource _stop = new();
    private readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly MessageRateLimiter _rate;
    private readonly RelayLog _relayLog;
    private readonly DropLog _dropLog;
    private readonly string _address;
    private string _endReason = "client closed";
    // Set once a breach or a stop has queued the close: nothing more is read or handled.
    private volatile bool _closing;
    private WebSocketCloseStatus _closeStatus = WebSocketCloseStatus.NormalClosure;
    private string _closeReason = "bye";

    public ClientSession(long id, WebSocket socket, string address, SessionServices services)
    {
        ConnectionId = id;
        _socket = socket;
        _address = address;
        _services = services;
        _log = services.Log;
        _outbox = System.Threading.Channels.Channel.CreateBounded<Outgoing>(new BoundedChannelOptions(services.Options.SendQueueLength)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
        _rate = new MessageRateLimiter(services.Options.MessagesPerSecond, services.Options.MessageBurst, services.Time);
        _relayLog = new RelayLog(services.Log, services.Options.LogRelay, services.Time);
        _dropLog = new DropLog(services.Log, id);
    }

    public long ConnectionId { get; }

    public Account? Account { get; private set; }

    public string UserId => Account?.Id.ToString(CultureInfo.InvariantCulture) ?? "";

    public string UserName => Account?.Name ?? "";

    /// <summary>The channel this connection joined last, for log lines; 0 when none.</summary>
    public int ChannelId { get; private set; }

    public Task Completion => _completion.Task;

    /// <summary>Runs the connection to its end: token login, the receive loop, the channel drop, the close.</summary>
    public async Task RunAsync(string? token)
    {
        var started = Stopwatch.StartNew();
        _services.Registry.Add(this);
        _log.LogInformation("Connection {Connection} opened from {Address}{Token}", ConnectionId, _address, token == null ? "" : " with a token");
        var sender = Task.Run(SendLoopAsync);
        try
        {
            if (token != null) await ResumeAsync(token);
            await ReceiveLoopAsync();
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
            _endReason = "server stopping";
        }
        catch (WebSocketException e)
        {
            _endReason = "connection lost: " + e.WebSocketErrorCode;
        }
        catch (Exception e)
        {
            _endReason = "internal error";
            _log.LogError(e, "Connection {Connection}: handler failed", ConnectionId);
        }
        finally
        {
            await EndAsync(sender, started.Elapsed);
        }
    }

    /// <summary>Asks the connection to close (server shutdown); the client's answer ends the reading.</summary>
    public void Stop()
    {
        if (!_closing) _endReason = "server stopping";
        Close(WebSocketCloseStatus.EndpointUnavailable, "server stopping", tell: false);
    }

    /// <summary>Ends the connection without waiting for the client.</summary>
    public void Abort()
    {
        _stop.Cancel();
        _socket.Abort();
    }

    public int SendQueueRoom => _closing ? 0 : Math.Max(0, _services.Options.SendQueueLength - _outbox.Reader.Count);

    public void Deliver(byte[] message) => Enqueue(new Outgoing(message, WebSocketMessageType.Binary));

    private async Task EndAsync(Task sender, TimeSpan lasted)
    {
        _relayLog.Flush(ConnectionId, UserName, ChannelId);
        _relayLog.Dispose();
        _dropLog.Flush();
        try
        {
            await _services.Channels.DropAsync(this, CancellationToken.None);
        }
        catch (Exception e)
        {
            _log.LogError(e, "Connection {Connection}: leaving the channel failed", ConnectionId);
        }
        Close(WebSocketCloseStatus.NormalClosure, "bye", tell: false);
        // A peer that stops reading must not hold the connection open.
        if (await Task.WhenAny(sender, Task.Delay(TimeSpan.FromSeconds(5))) != sender) _socket.Abort();
        _services.Registry.Remove(this);
        _socket.Dispose();
        _log.LogInformation("Connection {Connection} closed after {Seconds:F1} s: {Reason}{User}", ConnectionId, lasted.TotalSeconds, _endReason,
            Account == null ? "" : " (user " + Account.Name + ")");
        _completion.TrySetResult();
    }

    private void Enqueue(Outgoing message)
    {
        if (_outbox.Writer.TryWrite(message)) return;
        if (_closing) return;
        // Too far behind to keep up: drop the connection rather than hold its messages.
        _endReason = "too slow to receive";
        _log.LogWarning("Connection {Connection}: send queue full; disconnecting", ConnectionId);
        _closing = true;
        _outbox.Writer.TryComplete();
        // Not on this thread: a relay calls this holding its channel's lock, and the end of this
        // connection takes that lock again to leave the channel.
        ThreadPool.UnsafeQueueUserWorkItem(_ => Abort(), null);
    }

    /// <summary>
    /// Queues a last text naming the reason (when <paramref name="tell"/>) and ends the output; the
    /// sender closes with <paramref name="status"/> once the queue is sent. Nothing more is read.
    /// </summary>
    private void Close(WebSocketCloseStatus status, string reason, bool tell)
    {
        lock (_outbox)
        {
            if (_closing) return;
            _closing = true;
            _closeStatus = status;
            _closeReason = reason;
        }
        if (tell) _outbox.Writer.TryWrite(new Outgoing(System.Text.Encoding.UTF8.GetBytes(Protocol.Accounts.AccountMessages.ErrorReply(reason)), WebSocketMessageType.Text));
        _outbox.Writer.TryComplete();
    }

    /// <summary>A client that broke a limit is told why and disconnected.</summary>
    private void Breach(WebSocketCloseStatus status, string reason)
    {
        _endReason = reason;
        _log.LogWarning("Connection {Connection} from {Address}: {Reason}; disconnecting", ConnectionId, _address, reason);
        Close(status, reason, tell: true);
    }
}
