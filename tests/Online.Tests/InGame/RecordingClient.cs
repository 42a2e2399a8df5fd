using Engine;

namespace Online.Tests.InGame;

/// <summary>
/// The game's real WebSocket client with a tap: it keeps the binary messages it sends (dated by
/// game time) and receives, for the test to read. It stands in for the inner client in every
/// callback, so the game sees one client as it would without the tap.
/// </summary>
public sealed class RecordingClient(IWebSocketClient inner, World world) : IWebSocketClient
{
    private readonly List<(float GameTime, byte[] Bytes)> _sent = new();
    private readonly List<byte[]> _received = new();

    public IReadOnlyList<(float GameTime, byte[] Bytes)> Sent => _sent;
    public IReadOnlyList<byte[]> Received => _received;

    public Uri Address => inner.Address;

    public void SetHeader(string name, string value) => inner.SetHeader(name, value);

    public void SetKeepAlive(TimeSpan interval) => inner.SetKeepAlive(interval);

    public void SetCallbacks(WebSocketCallbacks callbacks) => inner.SetCallbacks(new WebSocketCallbacks
    {
        onOpen = _ => callbacks.onOpen?.Invoke(this),
        onMessage = (_, text) => callbacks.onMessage?.Invoke(this, text),
        onBinary = (_, bytes) =>
        {
            _received.Add(bytes);
            callbacks.onBinary?.Invoke(this, bytes);
        },
        onClosed = (_, code, reason) => callbacks.onClosed?.Invoke(this, code, reason),
        onError = (_, error) => callbacks.onError?.Invoke(this, error),
    });

    public void Open() => inner.Open();

    public void SendText(string text) => inner.SendText(text);

    public void SendBinary(ReadOnlySpan<byte> bytes)
    {
        _sent.Add((world.Time.time, bytes.ToArray()));
        inner.SendBinary(bytes);
    }

    public void Close() => inner.Close();

    public bool WaitUntilClosed(TimeSpan timeout) => inner.WaitUntilClosed(timeout);

    /// <summary>While set, what the server sent waits in the client, as over a slow network: the game sees none of it.</summary>
    public bool Held { get; set; }

    public void DeliverCallbacks()
    {
        if (!Held) inner.DeliverCallbacks();
    }
}
