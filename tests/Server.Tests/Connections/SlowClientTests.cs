using System.Net.WebSockets;
using System.Numerics;
using System.Text;
using Protocol.Accounts;
using Protocol.Buffers;
using Protocol.Packets;

namespace Server.Tests.Connections;

/// <summary>A client that stops reading must not make the server hold its messages without end, nor stall the sender.</summary>
public sealed class SlowClientTests
{
    [Fact]
    public async Task A_client_that_stops_reading_is_disconnected_and_the_sender_goes_on()
    {
        await using var server = await TestServer.StartAsync("--Server:SendQueueLength=8", "--Server:MessagesPerSecond=100000", "--Server:MessageBurst=100000");
        // A bare socket that logs in and joins, then never reads again.
        using var stalled = new ClientWebSocket();
        await stalled.ConnectAsync(server.Url, CancellationToken.None);
        await stalled.SendAsync(Encoding.UTF8.GetBytes(AccountMessages.Register("Stuck", "password1")), WebSocketMessageType.Text, true, CancellationToken.None);
        using (var join = PacketBuffer.Rent())
        {
            join.WritePacket(Players.Join(1));
            await stalled.SendAsync(join.Span.ToArray(), WebSocketMessageType.Binary, true, CancellationToken.None);
        }
        var (sender, _) = await TestClient.RegisteredAsync(server.Url, "Busy");
        await using var ownS = sender;
        await sender.JoinAsync(1);

        var big = ForwardedCall.ByName(DeliveryTarget.Others, 0, 0, 1, "Big", new string('x', 60_000));
        // Keep sending until the server gives up on the stalled socket. The server works through the
        // sends after they leave this socket, and Stuck's join may land after the first ones, so the
        // bound is time, not a count of sends.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        for (int i = 0; !server.Log.All.Contains("send queue full") && DateTime.UtcNow < deadline; i++)
        {
            await sender.SendPacketAsync(big);
            if (i % 50 == 49) await Task.Delay(20);
        }
        Assert.Contains("send queue full", server.Log.All);

        // Stuck joined before or after Busy; either way Busy hears it dropped (it may come back).
        PlayerLeftResponse? left = null;
        while (left == null)
            if ((await sender.ExpectAsync()).Packet is PlayerLeftResponse l) left = l;
        Assert.True(left.Value.MayReturn);
        await sender.SendTextAsync(AccountMessages.Logout());
        while (true)
        {
            var next = await sender.ExpectAsync();
            if (next.Text != null)
            {
                Assert.Equal(UserMessageKind.LoggedOut, AccountMessages.ReadUserMessage(next.Text).Kind);
                break;
            }
        }
        server.DeleteData();
    }
}
