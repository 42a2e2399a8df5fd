/*
 * Account traffic is checked here as text over a fake socket: what login, register and logout
 * send, and how WebsocketConnect treats the user replies it receives. A reply with a user sets the
 * static user, raises UserConnected and stores the token in the settings; a null user undoes this
 * and leaves the channel. Each test starts a NetWorld, which must be opened before anything is
 * sent.
 */
using Game;
using Protocol.Accounts;

namespace Game.Tests.Network;

public class AccountTests
{
    [Fact]
    public void LoginRegisterAndLogoutSendTheirTextsAndNeverLogThem()
    {
        using var w = NetWorld.Create().Start();
        // Not open yet: nothing goes.
        WebsocketConnect.Login("ann", "pw");
        // The early login is dropped and not queued: the exact list below, taken after opening,
        // does not contain it.
        Assert.Empty(w.Socket.texts);

        w.Open();
        WebsocketConnect.Login("ann", "p\"w");
        WebsocketConnect.Register("bob", "hunter2");
        WebsocketConnect.Logout();

        Assert.Equal(new[]
        {
            """{"type":0,"data":["login","user",{"login":"ann","password":"p\u0022w"}]}""",
            """{"type":0,"data":["register","user",{"login":"bob","password":"hunter2"}]}""",
            """{"type":0,"data":["logout","user"]}""",
        }, w.Socket.texts);
        Assert.DoesNotContain(w.Log.Entries, e => e.Text.Contains("hunter2") || e.Text.Contains("p\"w"));
    }

    [Fact]
    public void ALoggedInUserIsSetAnnouncedAndItsTokenKeptButNeverLogged()
    {
        using var w = NetWorld.Create(jwt: "old").Start().Open();
        UserData? announced = null;
        WebsocketConnect.UserConnected += u => announced = u;

        // The first element of data is the error slot; null there means success, and the user
        // follows in the second.
        w.ReceiveText("""{"type":0,"data":[null,{"user":{"id":"42","jwt":"fresh-token","username":"ann"}}]}""");

        Assert.Equal("ann", WebsocketConnect.user!.username);
        // Listeners get the very object kept in the static field, not a copy.
        Assert.Same(WebsocketConnect.user, announced);
        Assert.Equal("fresh-token", w.World.Settings.GetString(WebsocketConnect.JwtSetting));
        Assert.Contains("user.id :42", w.Log.Infos);
        Assert.DoesNotContain(w.Log.Entries, e => e.Text.Contains("fresh-token"));

        // A user without a token keeps the stored one.
        w.ReceiveText(AccountMessages.UserReply(new UserData { id = "42", username = "ann", jwt = "" }));
        Assert.Equal("fresh-token", w.World.Settings.GetString(WebsocketConnect.JwtSetting));
    }

    [Fact]
    public void ANullUserInChannel7AsPlayer3LeavesTheChannelClearsTheTokenInThreeMessages()
    {
        using var w = NetWorld.Create(jwt: "tok").Start().Open().InChannel();
        Assert.Equal(7, WebsocketConnect.channelID);

        int messages = w.MessagesDuring(() => w.ReceiveText(AccountMessages.UserReply(null)));

        Assert.Equal(3, messages);
        // The player's entry stays in the channel's list and is only marked as gone, so it can
        // still be read after the channel id has dropped to 0.
        var me = w.State.channels[7].players[3];
        Assert.False(me.connected);
        Assert.True(me.left);
        Assert.Equal(0, WebsocketConnect.channelID);
        Assert.Null(WebsocketConnect.user);
        Assert.Equal("", w.World.Settings.GetString(WebsocketConnect.JwtSetting, "missing"));
    }

    /// <summary>
    /// Covers a reply with an error text in the first slot, text that is no JSON, an object without
    /// a user, a numeric id where a string is expected, and a bare array. None may throw, raise the
    /// event or touch the stored token.
    /// </summary>
    [Theory]
    [InlineData("""{"type":0,"data":["wrong password",{"user":{"id":"1","jwt":"x","username":"eve"}}]}""")]
    [InlineData("not json at all")]
    [InlineData("""{"type":0,"data":[null,{"nobody":1}]}""")]
    [InlineData("""{"type":0,"data":[null,{"user":{"id":5}}]}""")]
    [InlineData("""[1,2,3]""")]
    [InlineData("")]
    public void TextsOfAnyOtherShapeChangeNothing(string text)
    {
        using var w = NetWorld.Create(jwt: "tok").Start().Open();
        int raised = 0;
        WebsocketConnect.UserConnected += _ => raised++;

        int messages = w.MessagesDuring(() => w.ReceiveText(text));

        Assert.Equal(0, messages);
        Assert.Equal(0, raised);
        Assert.Null(WebsocketConnect.user);
        Assert.Equal("tok", w.World.Settings.GetString(WebsocketConnect.JwtSetting));
    }
}
