/*
 * Answers plain HTTP with 426 and a line of text; for an upgrade it reads the optional token,
 * accepts the socket and runs a ClientSession on it until that ends.
 */
using Server.Connections;

namespace Server.Hosting;

/// <summary>The game's address has no path: a WebSocket upgrade at "/" becomes a <see cref="ClientSession"/>.</summary>
public static class WebSocketEndpoint
{
    public const string TokenHeader = "x-access-token";

    public static async Task Handle(HttpContext context, SessionServices services)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status426UpgradeRequired;
            await context.Response.WriteAsync("Gold Rush RTS game server: connect with a WebSocket\n");
            return;
        }
        string? token = context.Request.Headers[TokenHeader].FirstOrDefault();
        // An empty header counts as a missing one, so RunAsync gets null or a non-empty token.
        if (string.IsNullOrEmpty(token)) token = null;
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        string address = context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        var session = new ClientSession(services.Registry.NextId(), socket, address, services);
        // Awaited here because leaving the method disposes the socket.
        await session.RunAsync(token);
    }
}
