/*
 * Runs nodes against one PostgreSQL database and checks that accounts, tokens, logouts and the
 * schema behave as one whatever node is asked. A test creates a Community, starts nodes on it and
 * connects a TestClient to the node it wants, so what one node knows of another's work comes
 * through what they share. Where the state of the database itself matters, the test opens it
 * directly with Npgsql, either before a node starts, to plant an old schema, or afterwards, to
 * count rows.
 */
using Npgsql;
using Protocol.Accounts;
using Server.Accounts;

namespace Server.Tests.ScaleOut;

/// <summary>Accounts in PostgreSQL: one community's accounts whatever node a player reaches.</summary>
public sealed class AccountsAcrossNodesTests
{
    [ScaleOutFact]
    public async Task An_account_registered_on_one_node_logs_in_on_the_other()
    {
        await using var community = await Community.CreateAsync();
        var a = await community.StartNodeAsync("node-a");
        var b = await community.StartNodeAsync("node-b");

        var (client, user) = await TestClient.RegisteredAsync(a.Url, "Ann", "password1");
        await client.DisposeAsync();
        await using var other = await TestClient.ConnectAsync(b.Url);
        // Registered as "Ann" and logged in as "ann": the lookup ignores case, while the name
        // handed back further down keeps the case it was registered with.
        await other.SendTextAsync(AccountMessages.Login("ann", "password1"));
        Assert.Equal(user.id, (await other.ExpectUserAsync()).id);
        // The token node A signed opens node B too (the nodes share the key).
        await using var byToken = await TestClient.ConnectAsync(b.Url, user.jwt);
        Assert.Equal("Ann", (await byToken.ExpectUserAsync()).username);

        // A name is taken for the whole community, whatever its case.
        await using var again = await TestClient.ConnectAsync(b.Url);
        // A refusal leaves the connection open: the wrong login below goes out on the same socket
        // and gets its own answer.
        await again.SendTextAsync(AccountMessages.Register("ANN", "password2"));
        Assert.Equal(AccountService.NameTaken, await again.ExpectErrorAsync());
        await again.SendTextAsync(AccountMessages.Login("Ann", "wrong-password"));
        Assert.Equal(AccountService.WrongLogin, await again.ExpectErrorAsync());
    }

    [ScaleOutFact]
    public async Task A_logout_on_one_node_revokes_the_token_on_the_other()
    {
        await using var community = await Community.CreateAsync();
        var a = await community.StartNodeAsync("node-a");
        var b = await community.StartNodeAsync("node-b");
        var (client, user) = await TestClient.RegisteredAsync(a.Url, "Ann");
        await using var own = client;
        await client.SendTextAsync(AccountMessages.Logout());
        // Waits until node A has confirmed the logout. Without this, node B could check the token
        // before it was revoked.
        await client.ExpectLoggedOutAsync();

        await using var byToken = await TestClient.ConnectAsync(b.Url, user.jwt);
        // Node B took no part in the logout, yet it answers the token with LoggedOut where a valid
        // one would bring the user.
        Assert.Equal(UserMessageKind.LoggedOut, AccountMessages.ReadUserMessage(await byToken.ExpectTextAsync()).Kind);
    }

    [ScaleOutFact]
    public async Task Nodes_starting_together_on_an_empty_database_create_the_schema_once()
    {
        await using var community = await Community.CreateAsync();
        // The three starts run at once, so they compete to create the schema. WhenAll throws if
        // one of them fails, which makes a clash fail the test here already.
        await Task.WhenAll(Enumerable.Range(0, 3).Select(i => community.StartNodeAsync("node-" + i)));
        await using var db = new NpgsqlConnection(community.Database);
        await db.OpenAsync();
        Assert.Equal(PostgresSchema.Latest, await PostgresSchema.VersionAsync(db, null, CancellationToken.None));
        await using var rows = new NpgsqlCommand("SELECT count(*) FROM schema_version", db);
        // PostgreSQL's count(*) is a bigint and arrives as a long, hence 1L. Had each node
        // recorded the schema for itself, there would be 3 rows.
        Assert.Equal(1L, await rows.ExecuteScalarAsync());
    }

    [ScaleOutFact]
    public async Task A_database_of_the_first_schema_is_migrated_keeping_its_accounts()
    {
        await using var community = await Community.CreateAsync();
        // The 1000 must match the iterations value of the row inserted below, or the old password
        // would no longer fit its hash.
        var hash = await new PasswordHasher(1000, 1).HashAsync("password1", CancellationToken.None);
        await using (var db = new NpgsqlConnection(community.Database))
        {
            await db.OpenAsync();
            // Stops at version 1, so the node started afterwards has a real migration to do on a
            // table that already holds a user.
            await PostgresSchema.MigrateAsync(db, CancellationToken.None, upTo: 1);
            await using var insert = new NpgsqlCommand("INSERT INTO users (name, salt, hash, iterations, created_at) VALUES ('Old', @s, @h, 1000, now())", db);
            insert.Parameters.AddWithValue("s", hash.Salt);
            insert.Parameters.AddWithValue("h", hash.Hash);
            await insert.ExecuteNonQueryAsync();
        }

        var node = await community.StartNodeAsync("node-a");
        Assert.Contains(node.Log.Lines, l => l.Contains($"schema 1 -> {PostgresSchema.Latest}"));
        await using var client = await TestClient.ConnectAsync(node.Url);
        await client.SendTextAsync(AccountMessages.Login("Old", "password1"));
        Assert.Equal("Old", (await client.ExpectUserAsync()).username);
    }

    [ScaleOutFact]
    public async Task Neither_password_of_the_connection_strings_reaches_the_log()
    {
        await using var community = await Community.CreateAsync();
        // Debug level makes the node log more, which gives a leaked password more chances to show.
        var node = await community.StartNodeAsync("node-a", "--Logging:LogLevel:Default=Debug");
        var (client, _) = await TestClient.RegisteredAsync(node.Url, "Ann");
        await client.DisposeAsync();
        var postgres = await SharedServices.PostgresAsync();
        // These two lines show that both services were logged, with the database password masked.
        // Without them, the checks for absence would also pass on an empty log.
        Assert.Contains(node.Log.Lines, l => l.Contains("Account database") && l.Contains("Password=***"));
        Assert.Contains(node.Log.Lines, l => l.Contains("channels on Redis"));
        Assert.DoesNotContain(postgres.Password, node.Log.All);
        Assert.DoesNotContain(community.Redis.Password, node.Log.All);
    }

    [ScaleOutFact]
    public async Task A_database_that_cannot_be_reached_stops_the_start_with_a_clear_error()
    {
        await using var community = await Community.CreateAsync();
        // A free port on this machine has no listener, so connecting fails, and Timeout=2 limits
        // the wait to two seconds.
        int port = LocalProcess.FreePort();
        var e = await Assert.ThrowsAnyAsync<Exception>(() => TestServer.StartAsync(community.Settings("node-a", $"--Server:Postgres=Host=127.0.0.1;Port={port};Database=x;Username=rts;Password=secret-pw;Timeout=2")));
        // The driver's own exception type derives from DbException, so the test accepts that whole
        // family and then checks that the message leaves the password out.
        Assert.IsAssignableFrom<System.Data.Common.DbException>(e);
        Assert.DoesNotContain("secret-pw", e.Message);
    }
}
