using Game;
using Protocol.Packets;

namespace Game.Tests.Network;

/// <summary>
/// A real client that counts the forwarded calls the game hands it, so a test can wait until the
/// peer has received every one of them instead of guessing how long the network takes.
/// </summary>
public sealed class ForwardCountingClient(IWebSocketClient inner) : IWebSocketClient
{
    private int _forwardedCalls;

    public int ForwardedCalls => Volatile.Read(ref _forwardedCalls);

    public Uri Address => inner.Address;
    public void SetHeader(string name, string value) => inner.SetHeader(name, value);
    public void SetKeepAlive(TimeSpan interval) => inner.SetKeepAlive(interval);
    // The game knows this client, not the inner one: the callbacks name this one.
    public void SetCallbacks(WebSocketCallbacks callbacks) => inner.SetCallbacks(new WebSocketCallbacks
    {
        onOpen = _ => callbacks.onOpen?.Invoke(this),
        onMessage = (_, text) => callbacks.onMessage?.Invoke(this, text),
        onBinary = (_, bytes) => callbacks.onBinary?.Invoke(this, bytes),
        onClosed = (_, code, reason) => callbacks.onClosed?.Invoke(this, code, reason),
        onError = (_, error) => callbacks.onError?.Invoke(this, error),
    });
    public void Open() => inner.Open();
    public void SendText(string text) => inner.SendText(text);

    public void SendBinary(ReadOnlySpan<byte> bytes)
    {
        if (PacketParser.TryParse(bytes, out _, out var packet, out _) && packet is ForwardedCall) Interlocked.Increment(ref _forwardedCalls);
        inner.SendBinary(bytes);
    }

    public void Close() => inner.Close();
    public bool WaitUntilClosed(TimeSpan timeout) => inner.WaitUntilClosed(timeout);
    public void DeliverCallbacks() => inner.DeliverCallbacks();
}
