using System.Net.WebSockets;
using System.Text;
using Protocol.Accounts;

namespace Online.Tests.Support;

/// <summary>Registers accounts the way the game's online panel does, over a WebSocket of its own.</summary>
public static class Accounts
{
    /// <summary>Registers <paramref name="name"/> and returns the login token the server handed out.</summary>
    public static async Task<string> RegisterAsync(Uri server, string name, string password = "password1")
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(server, timeout.Token);
        await socket.SendAsync(Encoding.UTF8.GetBytes(AccountMessages.Register(name, password)), WebSocketMessageType.Text, true, timeout.Token);
        var buffer = new byte[8192];
        int length = 0;
        ValueWebSocketReceiveResult result;
        do
        {
            result = await socket.ReceiveAsync(buffer.AsMemory(length), timeout.Token);
            length += result.Count;
        } while (!result.EndOfMessage);
        var reply = AccountMessages.ReadUserMessage(Encoding.UTF8.GetString(buffer, 0, length));
        Assert.True(reply.Kind == UserMessageKind.LoggedIn, $"registering {name}: {reply.Kind} {reply.Error}");
        Assert.False(string.IsNullOrEmpty(reply.User!.jwt));
        await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", timeout.Token);
        return reply.User.jwt;
    }
}
