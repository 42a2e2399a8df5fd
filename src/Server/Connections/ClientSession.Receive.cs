/*
 * Reads the socket in chunks, joins them into one whole message, checks its size and then the
 * message rate, and hands it to the text or binary handler. Each handler is awaited before the
 * next read, so a connection's messages are handled in order of arrival. A close frame or a broken
 * limit ends the loop.
 */
using System.Net.WebSockets;
using System.Text;
using Protocol.Buffers;

namespace Server.Connections;

// Reading whole messages within the size and rate limits.
public sealed partial class ClientSession
{
    private const int ChunkSize = 4096;

    private async Task ReceiveLoopAsync()
    {
        var chunk = new byte[ChunkSize];
        var options = _services.Options;
        while (!_closing && _socket.State == WebSocketState.Open)
        {
            // Lives for one pass of the loop, so a handler must copy any bytes it keeps, as
            // ForwardAsync does.
            using var message = PacketBuffer.Rent();
            var result = await _socket.ReceiveAsync(chunk.AsMemory(), _stop.Token);
            if (result.MessageType == WebSocketMessageType.Close) return;
            var type = result.MessageType;
            int limit = type == WebSocketMessageType.Text ? options.MaxTextMessageBytes : options.MaxBinaryMessageBytes;
            bool tooBig = false;
            while (true)
            {
                // Checked before appending, so an oversized message is abandoned without reading
                // its rest. With a limit of 5000, chunks of 4096 and 904 bytes pass; 4096 and 905
                // do not.
                if (!tooBig && message.Length + result.Count <= limit) message.TryAppend(chunk.AsSpan(0, result.Count));
                else tooBig = true;
                if (result.EndOfMessage || tooBig) break;
                result = await _socket.ReceiveAsync(chunk.AsMemory(), _stop.Token);
                if (result.MessageType == WebSocketMessageType.Close) return;
            }
            if (tooBig)
            {
                Breach(WebSocketCloseStatus.MessageTooBig, $"message too large: the limit is {limit} bytes for {(type == WebSocketMessageType.Text ? "text" : "binary")} messages");
                return;
            }
            // Taken once per whole message, however many chunks it came in.
            if (!_rate.TryTake())
            {
                Breach(WebSocketCloseStatus.PolicyViolation, $"too many messages: the limit is {options.MessagesPerSecond:0.#} a second");
                return;
            }
            if (type == WebSocketMessageType.Text) await HandleTextAsync(DecodeText(message.Span));
            else await HandleBinaryAsync(message);
        }
    }

    /// <summary>
    /// Decodes strictly: invalid UTF-8 gives null instead of replacement characters, and the text
    /// handler logs a null text's length as -1.
    /// </summary>
    private static string? DecodeText(ReadOnlySpan<byte> bytes)
    {
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }
}
