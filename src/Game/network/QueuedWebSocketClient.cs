using System.Collections.Concurrent;

namespace Game.Network;

/// <summary>
/// The callback queue every client shares: its threads post, the game loop delivers. A message
/// over <see cref="MaxMessageSize"/> never reaches the game.
/// </summary>
public abstract class QueuedWebSocketClient : IWebSocketClient
{
    /// <summary>Larger received messages are dropped and logged.</summary>
    public const int MaxMessageSize = Protocol.Packets.PacketFrame.MaxMessageSize;

    private readonly ConcurrentQueue<Action<WebSocketCallbacks>> _queue = new();
    private WebSocketCallbacks _callbacks = new();
    private volatile bool _closed;

    protected QueuedWebSocketClient(Uri address) => Address = address;

    public Uri Address { get; }

    public bool IsClosed => _closed;

    public abstract void SetHeader(string name, string value);
    public abstract void SetKeepAlive(TimeSpan interval);
    public abstract void Open();
    public abstract void SendText(string text);
    public abstract void SendBinary(ReadOnlySpan<byte> bytes);

    public void SetCallbacks(WebSocketCallbacks callbacks) => _callbacks = callbacks ?? throw new ArgumentNullException(nameof(callbacks));

    public virtual void Close()
    {
        _closed = true;
        _queue.Clear();
    }

    public virtual bool WaitUntilClosed(TimeSpan timeout) => _closed;

    public void DeliverCallbacks()
    {
        // Only what was queued before this call: a callback that posts more waits for the next frame.
        for (int n = _queue.Count; n > 0 && !_closed && _queue.TryDequeue(out var callback); n--)
            callback(_callbacks);
    }

    public void PostOpen() => Post(c => c.onOpen?.Invoke(this));
    public void PostText(string text) => Post(c => c.onMessage?.Invoke(this, text));
    public void PostBinary(byte[] data) => Post(c => c.onBinary?.Invoke(this, data));
    public void PostClosed(int code, string reason) => Post(c => c.onClosed?.Invoke(this, code, reason));
    public void PostError(string error) => Post(c => c.onError?.Invoke(this, error));

    /// <summary>A log line written on the game loop rather than from a network thread.</summary>
    protected void PostLog(Engine.LogLevel level, string text) => Post(_ => Engine.Log.Write(level, text));

    private void Post(Action<WebSocketCallbacks> callback)
    {
        if (!_closed) _queue.Enqueue(callback);
    }
}
