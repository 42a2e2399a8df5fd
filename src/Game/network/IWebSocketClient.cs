namespace Game.Network;

/// <summary>
/// One WebSocket connection attempt, as the server connection uses it. Network work happens on
/// the client's own threads; its callbacks wait in a queue until <see cref="DeliverCallbacks"/>
/// runs them on the calling thread (the game loop's). A closed client delivers nothing more.
/// </summary>
public interface IWebSocketClient
{
    Uri Address { get; }

    /// <summary>Adds a header to the opening request; only before <see cref="Open"/>.</summary>
    void SetHeader(string name, string value);

    /// <summary>Switches keep-alive pings on at this interval; only before <see cref="Open"/>.</summary>
    void SetKeepAlive(TimeSpan interval);

    void SetCallbacks(WebSocketCallbacks callbacks);

    /// <summary>Starts opening and returns at once; the outcome arrives as a callback.</summary>
    void Open();

    /// <summary>Queues a text message; dropped unless the connection is open.</summary>
    void SendText(string text);

    /// <summary>Queues a binary message, copying the bytes; dropped unless the connection is open.</summary>
    void SendBinary(ReadOnlySpan<byte> bytes);

    /// <summary>Closes the connection once the messages already queued are sent; no callback is delivered afterwards.</summary>
    void Close();

    /// <summary>Blocks until a <see cref="Close"/> has finished or <paramref name="timeout"/> passed; true when it finished.</summary>
    bool WaitUntilClosed(TimeSpan timeout);

    /// <summary>Runs the callbacks queued so far, in order, on the calling thread.</summary>
    void DeliverCallbacks();
}
