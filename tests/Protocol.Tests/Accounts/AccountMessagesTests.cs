/*
 * Pins the JSON text that carries account requests and replies, and what the readers make of it.
 * Builders are compared with exact strings, so member order and spacing count as much as content.
 * Their output, or hand-written text, then goes through TryReadRequest on the server's side or
 * ReadUserMessage on the client's. Malformed input has to come back as false or Ignored, not as an
 * exception. The last test covers the masking of secrets in log text.
 */
using Protocol.Accounts;

namespace Protocol.Tests.Accounts;

public class AccountMessagesTests
{
    [Fact]
    public void LoginRegisterAndLogoutTexts()
    {
        Assert.Equal("""{"type":0,"data":["login","user",{"login":"ann","password":"s3cret!"}]}""", AccountMessages.Login("ann", "s3cret!"));
        Assert.Equal("""{"type":0,"data":["register","user",{"login":"ann","password":"pw"}]}""", AccountMessages.Register("ann", "pw"));
        Assert.Equal("""{"type":0,"data":["logout","user"]}""", AccountMessages.Logout());
    }

    [Fact]
    public void QuotesInAPasswordStayInsideTheString()
    {
        // Pasted in raw, this password would close its string and add a member x; escaped, it
        // comes back whole from the round trip.
        Assert.True(AccountMessages.TryReadRequest(AccountMessages.Login("ann", "a\"},\"x\":\"b"), out var request));
        Assert.Equal(new AccountRequest("login", "ann", "a\"},\"x\":\"b"), request);
    }

    [Fact]
    public void ServerReplyReadsBackAsTheUser()
    {
        var text = AccountMessages.UserReply(new UserData { id = "u1", jwt = "tok", username = "Ann" });
        // The first slot of data holds the error, null on success, and the second holds the
        // payload.
        Assert.Equal("""{"type":0,"data":[null,{"user":{"id":"u1","jwt":"tok","username":"Ann"}}]}""", text);
        var read = AccountMessages.ReadUserMessage(text);
        Assert.Equal(UserMessageKind.LoggedIn, read.Kind);
        Assert.Equal(("u1", "tok", "Ann"), (read.User!.id, read.User.jwt, read.User.username));

        // A null user is a valid reply meaning logged out, unlike a missing user member, which is
        // ignored.
        Assert.Equal("""{"type":0,"data":[null,{"user":null}]}""", AccountMessages.UserReply(null));
        Assert.Equal(UserMessageKind.LoggedOut, AccountMessages.ReadUserMessage(AccountMessages.UserReply(null)).Kind);
    }

    [Fact]
    public void UserWithoutTokenReadsAsAnEmptyToken()
    {
        // Without jwt the reply still counts as a login, and the token reads as an empty string,
        // not null.
        var read = AccountMessages.ReadUserMessage("""{"type":0,"data":[null,{"user":{"id":"7","username":"Bo"}}]}""");
        Assert.Equal(UserMessageKind.LoggedIn, read.Kind);
        Assert.Equal("", read.User!.jwt);
    }

    [Fact]
    public void FilledErrorSlotIsAServerError()
    {
        var read = AccountMessages.ReadUserMessage(AccountMessages.ErrorReply("wrong password"));
        Assert.Equal(UserMessageKind.ServerError, read.Kind);
        Assert.Equal("wrong password", read.Error);
        Assert.Null(read.User);
    }

    /// <summary>
    /// Each case breaks one level of the expected shape: the JSON itself, the root, data, its
    /// slots, then the user. A numeric id is refused too, not converted to text.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("""{"type":0,"data":[null,{"user":{"id":"1"}""")]
    [InlineData("[1,2]")]
    [InlineData("""{"type":0}""")]
    [InlineData("""{"type":0,"data":{}}""")]
    [InlineData("""{"type":0,"data":[]}""")]
    [InlineData("""{"type":0,"data":[null]}""")]
    [InlineData("""{"type":0,"data":[null,{"other":1}]}""")]
    [InlineData("""{"type":0,"data":[null,{"user":5}]}""")]
    [InlineData("""{"type":0,"data":[null,{"user":{"id":1,"jwt":"t","username":"a"}}]}""")]
    [InlineData("""{"type":0,"data":[null,[1]]}""")]
    public void TextOfAnotherShapeIsIgnored(string text) =>
        Assert.Equal(UserMessageKind.Ignored, AccountMessages.ReadUserMessage(text).Kind);

    [Fact]
    public void DeeplyNestedTextIsIgnored() =>
        Assert.Equal(UserMessageKind.Ignored, AccountMessages.ReadUserMessage(new string('[', 10_000)).Kind);

    /// <summary>
    /// Logout carries no credentials object, so login and password read as null.
    /// </summary>
    [Theory]
    [InlineData("""{"type":0,"data":["logout","user"]}""", "logout", null, null)]
    [InlineData("""{"type":0,"data":["register","user",{"login":"a","password":"b"}]}""", "register", "a", "b")]
    public void ServerReadsAccountRequests(string text, string action, string? login, string? password)
    {
        Assert.True(AccountMessages.TryReadRequest(text, out var request));
        Assert.Equal(new AccountRequest(action, login, password), request);
    }

    /// <summary>
    /// Login needs both credentials as strings; an unknown action or a target other than user is
    /// refused even when the rest is well formed.
    /// </summary>
    [Theory]
    [InlineData("""{"type":0,"data":["login","user"]}""")]
    [InlineData("""{"type":0,"data":["login","user",{"login":"a"}]}""")]
    [InlineData("""{"type":0,"data":["login","user",{"login":"a","password":1}]}""")]
    [InlineData("""{"type":0,"data":["drop","user",{"login":"a","password":"b"}]}""")]
    [InlineData("""{"type":0,"data":["logout","admin"]}""")]
    [InlineData("{")]
    public void ServerRefusesMalformedRequests(string text) => Assert.False(AccountMessages.TryReadRequest(text, out _));

    /// <summary>
    /// The escaped quote in p\"w must not end the match early, or the rest of the password would
    /// stay readable. Spacing around the colon is kept.
    /// </summary>
    [Theory]
    [InlineData("""{"login":"ann","password":"p\"w"}""", """{"login":"ann","password":"***"}""")]
    [InlineData("""{"user":{"id":"1","jwt" : "eyJ.abc.def","username":"a"}}""", """{"user":{"id":"1","jwt" : "***","username":"a"}}""")]
    [InlineData("no secrets", "no secrets")]
    public void LogMaskHidesTokensAndPasswords(string text, string expected) => Assert.Equal(expected, LogMask.Secrets(text));
}
