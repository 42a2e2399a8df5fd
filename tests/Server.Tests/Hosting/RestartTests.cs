/*
 * Starts real servers and checks what outlasts one run, and what a start, a health request and a
 * stop show to the outside. A test that needs data from earlier hands a data folder to
 * StartInAsync: either the one the first server left, or one prepared by hand with an old schema.
 * Whatever wrote to that folder must be finished before the next server opens it. DeleteData comes
 * last, when nothing more is read from the folder.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Protocol.Accounts;
using Server.Accounts;

namespace Server.Tests.Hosting;

/// <summary>What a stop and a start keep: the database, its accounts and the signing key.</summary>
public sealed class RestartTests
{
    [Fact]
    public async Task Accounts_and_tokens_survive_a_restart()
    {
        // Disposed by hand rather than with await using, because the stop is part of the test: it
        // has to finish before the second server opens the same folder, and the "stopped cleanly"
        // line is checked once it has.
        var first = await TestServer.StartAsync();
        var (client, user) = await TestClient.RegisteredAsync(first.Url, "Ann", "password1");
        await client.DisposeAsync();
        await first.DisposeAsync();
        Assert.Contains(first.Log.Lines, l => l.Contains("Game server stopped cleanly"));

        await using var second = await TestServer.StartInAsync(first.DataFolder);
        await using var byPassword = await TestClient.ConnectAsync(second.Url);
        await byPassword.SendTextAsync(AccountMessages.Login("Ann", "password1"));
        // Comparing ids, not names, shows that the login found the old account and not a new one
        // of the same name.
        Assert.Equal(user.id, (await byPassword.ExpectUserAsync()).id);
        // The same key signs: the token from before the restart still logs in.
        await using var byToken = await TestClient.ConnectAsync(second.Url, user.jwt);
        Assert.Equal(user.id, (await byToken.ExpectUserAsync()).id);
        second.DeleteData();
    }

    [Fact]
    public async Task Data_files_are_readable_by_the_owner_only()
    {
        await using var server = await TestServer.StartAsync();
        // File.GetUnixFileMode throws on Windows, so there the test ends without checking a mode.
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.Equal(ownerOnly, File.GetUnixFileMode(Path.Combine(server.DataFolder, "signing.key")));
        Assert.Equal(ownerOnly, File.GetUnixFileMode(Path.Combine(server.DataFolder, "accounts.db")));
        // The folder needs the execute bit as well: without it, Unix does not let even the owner
        // open files inside. That makes 700 for the folder against 600 for the files.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(server.DataFolder));
        server.DeleteData();
    }

    [Fact]
    public async Task A_database_of_the_first_schema_is_migrated_keeping_its_accounts()
    {
        string folder = Path.Combine(Path.GetTempPath(), "rts-server-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "accounts.db");
        // The 1000 here must equal the iterations value in the row inserted below, or the login at
        // the end would not match the stored hash.
        var hasher = new PasswordHasher(1000, 1);
        var hash = await hasher.HashAsync("password1", CancellationToken.None);
        // With pooling off, the end of this block really closes the database file, so no handle
        // from the test is left when the server opens it.
        await using (var db = new SqliteConnection($"Data Source={path};Pooling=false"))
        {
            await db.OpenAsync();
            await SqliteSchema.MigrateAsync(db, CancellationToken.None, upTo: 1);
            await using var insert = db.CreateCommand();
            insert.CommandText = "INSERT INTO users (name, salt, hash, iterations, created_at) VALUES ('Old', $s, $h, 1000, '2026-01-01T00:00:00+00:00')";
            insert.Parameters.AddWithValue("$s", hash.Salt);
            insert.Parameters.AddWithValue("$h", hash.Hash);
            await insert.ExecuteNonQueryAsync();
            Assert.Equal(1, await SqliteSchema.VersionAsync(db, CancellationToken.None));
        }

        await using var server = await TestServer.StartInAsync(folder);
        // Without this line the test could pass on a database that was never at schema 1. Using
        // Latest keeps the check right when schemas are added.
        Assert.Contains(server.Log.Lines, l => l.Contains($"schema 1 -> {SqliteSchema.Latest}"));
        await using var client = await TestClient.ConnectAsync(server.Url);
        await client.SendTextAsync(AccountMessages.Login("Old", "password1"));
        Assert.Equal("Old", (await client.ExpectUserAsync()).username);
        server.DeleteData();
    }

    [Fact]
    public async Task Health_reports_the_database_and_the_load()
    {
        await using var server = await TestServer.StartAsync();
        var (client, _) = await TestClient.RegisteredAsync(server.Url, "Ann");
        await using var ownC = client;
        await client.JoinAsync(2);
        using var http = new HttpClient { BaseAddress = server.HttpUrl };
        var health = await http.GetFromJsonAsync<JsonElement>("/health");
        Assert.Equal("ok", health.GetProperty("status").GetString());
        Assert.Equal("ok", health.GetProperty("database").GetString());
        Assert.Equal("in-process", health.GetProperty("channelService").GetString());
        Assert.Equal("not used", health.GetProperty("redis").GetString());
        Assert.True(health.GetProperty("acceptingJoins").GetBoolean());
        Assert.False(string.IsNullOrEmpty(health.GetProperty("node").GetString()));
        // One client in one channel gives 1 for all three counts. The health request itself is not
        // counted as a connection.
        Assert.Equal(1, health.GetProperty("connections").GetInt32());
        Assert.Equal(1, health.GetProperty("channels").GetInt32());
        Assert.Equal(1, health.GetProperty("playersConnected").GetInt32());
        Assert.True(health.GetProperty("workingSetBytes").GetInt64() > 0);
        server.DeleteData();
    }

    [Fact]
    public async Task A_stop_closes_the_connections_with_going_away()
    {
        var server = await TestServer.StartAsync();
        var (client, _) = await TestClient.RegisteredAsync(server.Url, "Ann");
        await using var ownC = client;
        await server.DisposeAsync();
        // EndpointUnavailable is close code 1001, "going away". The client is still open when the
        // server stops, so the status it reads comes from the stop.
        Assert.Equal(System.Net.WebSockets.WebSocketCloseStatus.EndpointUnavailable, await client.ExpectClosedAsync());
        server.DeleteData();
    }

    /// <summary>
    /// Each row is tried alone on a server of its own. ThrowsAsync wants exactly
    /// InvalidOperationException, not a subclass, and the message must contain the "Server:" prefix
    /// of the setting names.
    /// </summary>
    [Theory]
    [InlineData("--Server:GracePeriodSeconds=-1")]
    [InlineData("--Server:AccountStore=nosuch")]
    [InlineData("--Server:SigningKey=c2hvcnQ=")]
    [InlineData("--Server:ChannelService=redis")]
    [InlineData("--Server:NodeName=two words")]
    public async Task Bad_settings_stop_the_start_with_a_clear_error(string setting)
    {
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => TestServer.StartAsync(setting));
        Assert.Contains("Server:", e.Message);
    }
}
