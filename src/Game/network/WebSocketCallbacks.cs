namespace Game.Network;

/// <summary>The five things a WebSocket client reports, each naming the client it came from.</summary>
public sealed class WebSocketCallbacks
{
    public Action<IWebSocketClient>? onOpen;
    public Action<IWebSocketClient, string>? onMessage;
    public Action<IWebSocketClient, byte[]>? onBinary;
    /// <summary>The close status code and reason.</summary>
    public Action<IWebSocketClient, int, string>? onClosed;
    /// <summary>The error text.</summary>
    public Action<IWebSocketClient, string>? onError;
}
