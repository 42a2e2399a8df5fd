using System.Net.WebSockets;

namespace Server.Connections;

// The one writer of the socket: drains the queue, then closes.
public sealed partial class ClientSession
{
    private static readonly TimeSpan CloseTimeout = TimeSpan.FromSeconds(3);

    private async Task SendLoopAsync()
    {
        try
        {
            await foreach (var message in _outbox.Reader.ReadAllAsync())
                await _socket.SendAsync(message.Data, message.Type, endOfMessage: true, CancellationToken.None);
            if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var timeout = new CancellationTokenSource(CloseTimeout);
                await _socket.CloseOutputAsync(_closeStatus, _closeReason, timeout.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The peer is gone; the receive side reports it.
        }
    }

    private void SendText(string text)
    {
        // The user message carries a token: masked even at debug level.
        _log.LogDebug("Connection {Connection} <- {Text}", ConnectionId, Protocol.Accounts.LogMask.Secrets(text));
        Enqueue(new Outgoing(System.Text.Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text));
    }
}
