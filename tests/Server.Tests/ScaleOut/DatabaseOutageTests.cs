/*
 * Drops the database under a running node and checks how far the damage goes. A client registers
 * and joins a channel first, since registering needs the database. After the drop, logins by
 * password and by token must fail with a message, while the open connection and its channel keep
 * working. The health endpoint must then tell the lost database apart from Redis, which still
 * runs.
 */
using Npgsql;
using Protocol.Accounts;

namespace Server.Tests.ScaleOut;

/// <summary>A database that goes away under a running node.</summary>
public sealed class DatabaseOutageTests
{
    [ScaleOutFact]
    public async Task A_lost_database_fails_the_request_not_the_connection_and_health_says_so()
    {
        await using var community = await Community.CreateAsync();
        var node = await community.StartNodeAsync("node-a");
        var (client, user) = await TestClient.RegisteredAsync(node.Url, "Ann");
        await using var own = client;
        await client.JoinAsync(3);

        var database = new NpgsqlConnectionStringBuilder(community.Database).Database!;
        // PostgreSQL does not drop the database a session is connected to, so the command runs
        // from the "postgres" database.
        await using (var admin = new NpgsqlConnection((await SharedServices.PostgresAsync()).ConnectionString("postgres")))
        {
            await admin.OpenAsync();
            // A name of the test's own making.
            await using var drop = new NpgsqlCommand($"DROP DATABASE {database} WITH (FORCE)", admin);
            // FORCE ends the sessions the node still holds open; with those alive, a plain DROP
            // DATABASE would be refused.
            await drop.ExecuteNonQueryAsync();
        }

        await client.SendTextAsync(AccountMessages.Login("Ann", "password1"));
        Assert.Equal(Server.Connections.ClientSession.AccountsUnavailable, await client.ExpectErrorAsync());
        await using var byToken = await TestClient.ConnectAsync(node.Url, user.jwt);
        Assert.Equal(Server.Connections.ClientSession.AccountsUnavailable, await byToken.ExpectErrorAsync());
        // A connection opened with a token gets the error first and is then told that it is logged
        // out.
        await byToken.ExpectLoggedOutAsync();
        // Still connected and in its channel.
        await client.SendPacketAsync(Players.SyncPos(1, System.Numerics.Vector3.One));
        await client.SendPacketAsync(new Protocol.Packets.LeaveChannelRequest(3));
        // The answer still carries player number 1, so the seat was kept through the outage.
        Assert.Equal(new Protocol.Packets.ChannelPlayerPacket(Protocol.Packets.PacketId.ResponseLeaveChannel, 3, 1),
            await client.ExpectPacketAsync<Protocol.Packets.ChannelPlayerPacket>());

        using var http = new HttpClient { BaseAddress = node.HttpUrl };
        // GetAsync does not throw on a 503, so both the status code and the body can be checked;
        // GetFromJsonAsync would throw before the body was read.
        using var response = await http.GetAsync("/health");
        Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, response.StatusCode);
        var health = await System.Net.Http.Json.HttpContentJsonExtensions.ReadFromJsonAsync<System.Text.Json.JsonElement>(response.Content);
        Assert.Equal("degraded", health.GetProperty("status").GetString());
        Assert.NotEqual("ok", health.GetProperty("database").GetString());
        Assert.Equal("ok", health.GetProperty("redis").GetString());
    }
}
