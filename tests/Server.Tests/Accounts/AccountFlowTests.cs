using Protocol.Accounts;

namespace Server.Tests.Accounts;

/// <summary>Registration, login, token reconnection and logout over real connections.</summary>
public sealed class AccountFlowTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _server.DeleteData();
    }

    [Fact]
    public async Task Register_login_reconnect_with_token_and_logout()
    {
        await using var first = await TestClient.ConnectAsync(_server.Url);
        await first.SendTextAsync(AccountMessages.Register("Ann", "password1"));
        var registered = await first.ExpectUserAsync();
        Assert.Equal("Ann", registered.username);
        Assert.NotEmpty(registered.id);
        Assert.NotEmpty(registered.jwt);

        await using var second = await TestClient.ConnectAsync(_server.Url);
        await second.SendTextAsync(AccountMessages.Login("ann", "password1"));
        var loggedIn = await second.ExpectUserAsync();
        Assert.Equal(registered.id, loggedIn.id);
        Assert.Equal("Ann", loggedIn.username);

        // A returning game presents its token and is logged in at once, with a token to keep.
        await using var returning = await TestClient.ConnectAsync(_server.Url, loggedIn.jwt);
        var resumed = await returning.ExpectUserAsync();
        Assert.Equal(registered.id, resumed.id);
        Assert.NotEmpty(resumed.jwt);

        await returning.SendTextAsync(AccountMessages.Logout());
        await returning.ExpectLoggedOutAsync();

        // The logout revoked the tokens issued before it.
        await using var afterLogout = await TestClient.ConnectAsync(_server.Url, loggedIn.jwt);
        await afterLogout.ExpectLoggedOutAsync();
    }

    [Fact]
    public async Task The_user_message_has_the_shape_the_game_reads()
    {
        var (client, user) = await TestClient.RegisteredAsync(_server.Url, "Shape");
        await using var _ = client;
        await client.SendTextAsync(AccountMessages.Logout());
        var text = await client.ExpectTextAsync();
        Assert.Equal("""{"type":0,"data":[null,{"user":null}]}""", text);

        await client.SendTextAsync(AccountMessages.Login("Shape", "password1"));
        var login = await client.ExpectTextAsync();
        Assert.StartsWith("""{"type":0,"data":[null,{"user":{"id":""", login);
        Assert.Contains("\"username\":\"Shape\"", login);
        Assert.Contains("\"jwt\":\"", login);
    }

    [Fact]
    public async Task A_wrong_password_is_an_error_and_logs_no_password()
    {
        var (owner, _) = await TestClient.RegisteredAsync(_server.Url, "Bob", "correct-horse");
        await owner.DisposeAsync();

        await using var client = await TestClient.ConnectAsync(_server.Url);
        await client.SendTextAsync(AccountMessages.Login("Bob", "wrong-horse"));
        Assert.Equal("wrong name or password", await client.ExpectErrorAsync());
        await client.SendTextAsync(AccountMessages.Login("Nobody", "wrong-horse"));
        Assert.Equal("wrong name or password", await client.ExpectErrorAsync());

        Assert.Contains("refused", _server.Log.All);
        Assert.DoesNotContain("wrong-horse", _server.Log.All);
        Assert.DoesNotContain("correct-horse", _server.Log.All);
    }

    [Fact]
    public async Task A_taken_name_is_refused_whatever_its_case()
    {
        var (owner, _) = await TestClient.RegisteredAsync(_server.Url, "Cleo");
        await using var _ = owner;
        await using var client = await TestClient.ConnectAsync(_server.Url);
        await client.SendTextAsync(AccountMessages.Register("cLEO", "password2"));
        Assert.Equal("name already taken", await client.ExpectErrorAsync());
        // The first account's password still stands.
        await client.SendTextAsync(AccountMessages.Login("Cleo", "password1"));
        Assert.Equal("Cleo", (await client.ExpectUserAsync()).username);
    }

    [Theory]
    [InlineData("ab", "password1")]
    [InlineData("abcdefghijklmnopqrstuvwxy", "password1")]
    [InlineData("has space", "password1")]
    [InlineData("semi;colon", "password1")]
    [InlineData("Dana", "short")]
    public async Task Bad_names_and_passwords_are_refused(string name, string password)
    {
        await using var client = await TestClient.ConnectAsync(_server.Url);
        await client.SendTextAsync(AccountMessages.Register(name, password));
        var error = await client.ExpectErrorAsync();
        Assert.StartsWith("invalid", error);
    }

    [Theory]
    [InlineData("not a token")]
    [InlineData("eyJhbGciOiJIUzI1NiJ9.eyJzdWIiOiIxIiwidmVyIjowfQ.c2lnbmF0dXJl")]
    public async Task An_invalid_token_is_told_nobody_is_logged_in(string token)
    {
        await using var client = await TestClient.ConnectAsync(_server.Url, token);
        await client.ExpectLoggedOutAsync();
        Assert.DoesNotContain(token, _server.Log.All);
    }

    [Fact]
    public async Task Tokens_never_reach_the_log()
    {
        var (client, user) = await TestClient.RegisteredAsync(_server.Url, "Eve");
        await client.DisposeAsync();
        await using var again = await TestClient.ConnectAsync(_server.Url, user.jwt);
        var resumed = await again.ExpectUserAsync();
        Assert.DoesNotContain(user.jwt, _server.Log.All);
        Assert.DoesNotContain(resumed.jwt, _server.Log.All);
        Assert.DoesNotContain("password1", _server.Log.All);
    }
}
