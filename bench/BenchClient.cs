using System.Net.WebSockets;
using System.Text;
using Protocol.Accounts;
using Protocol.Buffers;
using Protocol.Packets;

namespace Bench;

/// <summary>A light WebSocket client for the server benches: one read loop handing each message to a callback, sends one at a time.</summary>
public sealed class BenchClient : IAsyncDisposable
{
    private readonly ClientWebSocket _socket = new();
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private Task _reader = Task.CompletedTask;

    /// <summary>Called on the read loop for each binary message.</summary>
    public Action<byte[]>? OnBinary { get; set; }

    /// <summary>Called on the read loop for each text message.</summary>
    public Action<string>? OnText { get; set; }

    public bool Open => _socket.State == WebSocketState.Open;

    public static async Task<BenchClient> ConnectAsync(Uri url, string? token = null)
    {
        var client = new BenchClient();
        if (token != null) client._socket.Options.SetRequestHeader("x-access-token", token);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await client._socket.ConnectAsync(url, timeout.Token);
        client._reader = Task.Run(client.ReadLoopAsync);
        return client;
    }

    public Task SendTextAsync(string text) => SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text);

    public Task SendPacketAsync<T>(T packet) where T : IPacket
    {
        using var buffer = PacketBuffer.Rent();
        buffer.WritePacket(packet);
        return SendAsync(buffer.Span.ToArray(), WebSocketMessageType.Binary);
    }

    public async Task SendAsync(ReadOnlyMemory<byte> bytes, WebSocketMessageType type)
    {
        await _sendLock.WaitAsync();
        try
        {
            if (_socket.State == WebSocketState.Open) await _socket.SendAsync(bytes, type, true, CancellationToken.None);
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException)
        {
        }
        finally
        {
            _sendLock.Release();
        }
    }

    /// <summary>Sends a login or registration and waits for the user it brings; null on a refusal or after 60 s.</summary>
    public async Task<UserData?> AccountAsync(string text)
    {
        var answer = new TaskCompletionSource<UserData?>(TaskCreationOptions.RunContinuationsAsynchronously);
        var before = OnText;
        OnText = t =>
        {
            var m = AccountMessages.ReadUserMessage(t);
            if (m.Kind == UserMessageKind.LoggedIn) answer.TrySetResult(m.User);
            else if (m.Kind is UserMessageKind.ServerError or UserMessageKind.LoggedOut) answer.TrySetResult(null);
        };
        await SendTextAsync(text);
        var done = await Task.WhenAny(answer.Task, Task.Delay(TimeSpan.FromSeconds(60)));
        OnText = before;
        return done == answer.Task ? answer.Task.Result : null;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (_socket.State == WebSocketState.Open)
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "done", timeout.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        await Task.WhenAny(_reader, Task.Delay(2000));
        _socket.Abort();
        _socket.Dispose();
    }

    private async Task ReadLoopAsync()
    {
        var buffer = new byte[128 * 1024];
        try
        {
            while (true)
            {
                int length = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    if (length == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
                    result = await _socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
                    if (result.MessageType == WebSocketMessageType.Close) return;
                    length += result.Count;
                } while (!result.EndOfMessage);
                if (result.MessageType == WebSocketMessageType.Text) OnText?.Invoke(Encoding.UTF8.GetString(buffer, 0, length));
                else OnBinary?.Invoke(buffer.AsSpan(0, length).ToArray());
            }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException)
        {
        }
    }
}
