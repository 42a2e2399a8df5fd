/*
 * Sends a server what it must refuse and checks both the answer and who is left untouched.
 * Breaking a limit on size, rate or login attempts brings an error text and then a close with a
 * matching status. Unreadable packets and texts are only dropped, which a test proves by sending
 * something valid on the same connection and seeing it work. Each test starts its own server, so
 * that lowered limits and counted attempts do not reach the others.
 */
using System.Net.WebSockets;
using System.Numerics;
using Protocol.Accounts;
using Protocol.Packets;

namespace Server.Tests.Connections;

/// <summary>Clients that break a limit are told why and disconnected; bad packets are dropped; nobody else notices.</summary>
public sealed class LimitTests
{
    /// <summary>
    /// One byte over each limit: 65,537 for binary and 4,097 for text. The two kinds have separate
    /// limits.
    /// </summary>
    [Theory]
    [InlineData(WebSocketMessageType.Binary, 64 * 1024 + 1)]
    [InlineData(WebSocketMessageType.Text, 4 * 1024 + 1)]
    public async Task An_oversize_message_is_told_and_disconnected(WebSocketMessageType type, int size)
    {
        await using var server = await TestServer.StartAsync();
        await using var client = await TestClient.ConnectAsync(server.Url);
        var bytes = new byte[size];
        // The filling is no valid packet or JSON; the error must still be about size, so the size
        // is checked before the content is read.
        bytes.AsSpan().Fill((byte)'a');
        await client.SendAsync(bytes, type);
        // The reason is sent before the close, so the client can show it.
        Assert.Contains("message too large", await client.ExpectErrorAsync());
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, await client.ExpectClosedAsync());
        server.DeleteData();
    }

    [Fact]
    public async Task A_message_at_the_limit_is_handled()
    {
        await using var server = await TestServer.StartAsync();
        var (client, _) = await TestClient.RegisteredAsync(server.Url, "Ann");
        await using var ownC = client;
        await client.JoinAsync(1);
        // A forwarded call padded with a long string up to exactly 64 KB.
        var call = ForwardedCall.ByName(DeliveryTarget.Others, 0, 0, 1, "Pad", new string('x', 64 * 1024 - 30));
        using var buffer = Protocol.Buffers.PacketBuffer.Rent();
        buffer.WritePacket(call);
        // Guards the test itself: the packet must be within 16 bytes of the limit and not over it,
        // or the test would prove nothing about large messages.
        Assert.InRange(buffer.Length, 64 * 1024 - 16, 64 * 1024);
        await client.SendAsync(buffer.Span.ToArray(), WebSocketMessageType.Binary);
        // Messages on a connection are handled in order, so the answer to this logout shows that
        // the large one before it did not end the connection.
        await client.SendTextAsync(AccountMessages.Logout());
        await client.ExpectLoggedOutAsync();
        server.DeleteData();
    }

    [Fact]
    public async Task A_flood_is_told_and_disconnected_and_the_others_relay_goes_on()
    {
        // A burst of 40 with 20 more per second is used up almost at once by a client sending
        // without pause.
        await using var server = await TestServer.StartAsync("--Server:MessagesPerSecond=20", "--Server:MessageBurst=40");
        var (a, _) = await TestClient.RegisteredAsync(server.Url, "Ann");
        var (b, _) = await TestClient.RegisteredAsync(server.Url, "Bob");
        var (flooder, _) = await TestClient.RegisteredAsync(server.Url, "Flo");
        await using var ownA = a;
        await using var ownB = b;
        await using var ownF = flooder;
        await a.JoinAsync(1);
        await b.JoinAsync(1);

        // The count only stops the loop if the server never closes. The server may also close
        // between the state check and the send, which then throws and ends the loop too.
        for (int i = 0; i < 5000 && flooder.State == WebSocketState.Open; i++)
        {
            try
            {
                await flooder.SendTextAsync("{}");
            }
            catch (WebSocketException)
            {
                break;
            }
        }
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, await flooder.ExpectClosedAsync());
        // The error arrived before the close and can still be read after it.
        Assert.Contains("too many messages", await flooder.ExpectErrorAsync());

        await a.ExpectPacketAsync<PlayerJoinedResponse>();
        // Sent after the flooder is gone: the channel still relays, and Bob's few messages are not
        // charged for the flood.
        await b.SendPacketAsync(Players.SyncPos(1, Vector3.One));
        Assert.Equal(2, (await a.ExpectPacketAsync<ForwardedCall>()).PlayerId);
        server.DeleteData();
    }

    [Fact]
    public async Task Too_many_login_attempts_from_one_address_are_told_and_disconnected()
    {
        await using var server = await TestServer.StartAsync("--Server:LoginAttemptsPerMinute=3");
        await using var client = await TestClient.ConnectAsync(server.Url);
        for (int i = 0; i < 3; i++)
        {
            // These three fail because of the login itself, but they still use up the allowance;
            // the fourth is refused for the count.
            await client.SendTextAsync(AccountMessages.Login("Nobody", "password" + i));
            await client.ExpectErrorAsync();
        }
        await client.SendTextAsync(AccountMessages.Login("Nobody", "password9"));
        Assert.Contains("too many login attempts", await client.ExpectErrorAsync());
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, await client.ExpectClosedAsync());

        // The count is the address's, not the connection's.
        await using var again = await TestClient.ConnectAsync(server.Url);
        // Registering draws on the same count as logging in, and a new connection from the same
        // address does not reset it.
        await again.SendTextAsync(AccountMessages.Register("Newcomer", "password1"));
        Assert.Contains("too many login attempts", await again.ExpectErrorAsync());
        server.DeleteData();
    }

    /// <summary>
    /// Each entry runs as its own test, so a new kind of broken packet only needs a line here.
    /// </summary>
    public static TheoryData<byte[]> Malformed => new()
    {
        Array.Empty<byte>(),
        new byte[] { 1, 0, 0 },
        // A join cut short after its channel.
        new byte[] { 5, 0, 0, 0, 15, 7, 0, 0, 0 },
        // A join whose password length runs past the end.
        new byte[] { 9, 0, 0, 0, 15, 7, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0x7F },
        // A forward with an unknown value tag.
        new byte[] { 20, 0, 0, 0, 51, 1, 0, 0, 0, 1, 0, 0, 0, 1, 5, 0, 0, 1, 200, 0 },
        // A forward whose argument count claims more than the bytes hold.
        new byte[] { 18, 0, 0, 0, 50, 1, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 255, 0x10, 0x27, 0, 0 },
        // A claim of victory without its channel.
        new byte[] { 5, 0, 0, 0, 129, 1, 0, 0, 0 },
        // An identifier nobody uses.
        new byte[] { 1, 0, 0, 0, 250 },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task A_malformed_packet_is_dropped_and_the_connection_and_channel_go_on(byte[] packet)
    {
        await using var server = await TestServer.StartAsync();
        var (a, _) = await TestClient.RegisteredAsync(server.Url, "Ann");
        var (b, _) = await TestClient.RegisteredAsync(server.Url, "Bob");
        await using var ownA = a;
        await using var ownB = b;
        await a.JoinAsync(1);
        await b.JoinAsync(1);
        await a.ExpectPacketAsync<PlayerJoinedResponse>();

        await b.SendAsync(packet, WebSocketMessageType.Binary);
        // A good call straight after the bad packet, on the same connection: it can reach Ann only
        // if the bad one ended neither the connection nor Bob's seat.
        await b.SendPacketAsync(Players.SyncPos(3, Vector3.One));
        var call = await a.ExpectPacketAsync<ForwardedCall>();
        // Unit 3 identifies the good call, so nothing from the bad packet was relayed in its
        // place.
        Assert.Equal(3u, call.ObjectId);
        Assert.Equal(WebSocketState.Open, b.State);
        server.DeleteData();
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"type\":0,\"data\":[\"login\",\"user\"]}")]
    [InlineData("{\"type\":0,\"data\":[\"login\",\"user\",{\"login\":5,\"password\":null}]}")]
    [InlineData("[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]")]
    public async Task An_unreadable_text_is_dropped_and_the_connection_goes_on(string text)
    {
        await using var server = await TestServer.StartAsync();
        await using var client = await TestClient.ConnectAsync(server.Url);
        await client.SendTextAsync(text);
        // No login is needed for this test, so registering serves as the valid message that
        // follows the bad one.
        await client.SendTextAsync(AccountMessages.Register("Ann", "password1"));
        Assert.Equal("Ann", (await client.ExpectUserAsync()).username);
        // The registration has been answered, so the text before it has already been handled and
        // its log line is there without waiting.
        Assert.Contains(server.Log.Lines, l => l.Contains("unreadable text dropped"));
        server.DeleteData();
    }
}
