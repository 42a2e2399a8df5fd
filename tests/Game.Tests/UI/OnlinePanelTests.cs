/*
 * Checks the login panel of the main menu against a simulated server. Menu starts the scene with
 * the connection still pending, and Open completes it. From there the tests type into the fields,
 * press the buttons through the panel's methods, and compare the texts sent or feed in user
 * replies. The form, the name and the logout button follow the connection and the last user reply,
 * not the button presses.
 */
using Game;
using Game.Tests.Network;
using Protocol.Accounts;

namespace Game.Tests.UI;

public class OnlinePanelTests
{
    private static OnlinePanel Panel(NetWorld w) => w.World.FindFirst<OnlinePanel>()!;

    /// <summary>
    /// Left unconnected on purpose: the connecting test needs that state, and the others add Open
    /// themselves.
    /// </summary>
    private static NetWorld Menu() => NetWorld.Create().Start("MainScene").Frames(1);

    [Theory]
    [InlineData(' ', false)]
    [InlineData(',', false)]
    [InlineData('@', false)]
    [InlineData('é', false)]
    [InlineData('Z', true)]
    [InlineData('-', true)]
    [InlineData('7', true)]
    [InlineData('!', true)]
    public void TheLoginFieldTakesOnlyTheAllowedCharacters(char typed, bool kept)
    {
        using var w = Menu().Open();
        var login = Panel(w).loginInput!;
        login.text = "ab";
        // Assigning the text is not typing, so the caret is put at the end to make an accepted
        // character come out as "ab" plus that character.
        login.caretPosition = 2;
        login.Append(typed);
        Assert.Equal(kept ? "ab" + typed : "ab", login.text);
    }

    [Fact]
    public void ThePasswordFieldTakesAnyCharacterAndShowsBullets()
    {
        using var w = Menu().Open();
        var password = Panel(w).passwordInput!;
        // The space and the comma are characters that the login field refuses.
        foreach (char c in "a b,Z") password.Append(c);
        Assert.Equal("a b,Z", password.text);
        Assert.True(password.isPassword);
        Assert.DoesNotContain("a", password.displayText);
        // One bullet per character: the length is kept while the letters are hidden.
        Assert.Equal(5, password.displayText.Length);
        Assert.Equal("a b,Z".Length, password.textComponent!.text.Length);
        Assert.DoesNotContain("Z", password.textComponent.text);
    }

    [Fact]
    public void WhileConnectingTheFormIsHiddenAndTheStatusSaysSo()
    {
        using var w = Menu();
        var panel = Panel(w);
        Assert.False(panel.loginForm!.ActiveSelf);
        Assert.False(panel.logout!.ActiveSelf);
        Assert.Equal("Connecting to the server…", panel.status!.text);
    }

    [Fact]
    public void AServerThatCannotBeReachedIsNamedByItsAddress()
    {
        using var w = NetWorld.Create(address: "ws://127.0.0.1:1399").Start("MainScene").Frames(1);
        w.Socket.Drop("connection refused");
        w.Frames(2);
        var status = Panel(w).status!.text;
        Assert.Contains("Cannot reach the server at ws://127.0.0.1:1399", status);
        Assert.False(Panel(w).loginForm!.ActiveSelf);
    }

    [Fact]
    public void ConnectedWithoutAUserTheFormShowsAndLoginSendsWhatWasTyped()
    {
        using var w = Menu().Open();
        var panel = Panel(w);
        Assert.True(panel.loginForm!.ActiveSelf);
        Assert.False(panel.logout!.ActiveSelf);
        Assert.StartsWith("Connected to the server", panel.status!.text);

        // Typed through the field's filter, which drops the comma and the space: "ann, x" becomes
        // "annx". The password keeps its space.
        foreach (char c in "ann, x") panel.loginInput!.Append(c);
        panel.passwordInput!.text = "p w";
        panel.Login();
        panel.Register();
        // Index 0 also shows that no text went out on connecting without a stored login.
        Assert.Equal(AccountMessages.LoginOrRegister("login", "annx", "p w"), w.Socket.texts[0]);
        Assert.Equal(AccountMessages.LoginOrRegister("register", "annx", "p w"), w.Socket.texts[1]);
    }

    [Fact]
    public void LoggedInTheNameAndLogoutShowThenLoggingOutBringsTheFormBack()
    {
        using var w = Menu().Open();
        var panel = Panel(w);
        panel.passwordInput!.text = "secret";
        w.ReceiveText(AccountMessages.UserReply(new UserData { id = "1", username = "ann", jwt = "t" }));
        Assert.Equal("ann", panel.username!.text);
        Assert.False(panel.loginForm!.ActiveSelf);
        Assert.True(panel.logout!.ActiveSelf);
        Assert.True(panel.hasUser);
        Assert.Equal("Logged in as ann", panel.status!.text);
        // The password must not stay in the hidden field, or it would be back with the form after
        // a logout.
        Assert.Equal("", panel.passwordInput.text);

        panel.Logout();
        // Logout just sends the request; the form returns when the server answers with no user.
        Assert.Equal(AccountMessages.Logout(), w.Socket.texts[^1]);
        w.ReceiveText(AccountMessages.UserReply(null));
        Assert.Equal("", panel.username.text);
        Assert.True(panel.loginForm.ActiveSelf);
        Assert.False(panel.logout.ActiveSelf);
        Assert.False(panel.hasUser);
    }

    [Fact]
    public void BackInTheMenuALoggedInPlayerIsShownAtOnce()
    {
        using var w = Menu().Open();
        w.ReceiveText(AccountMessages.UserReply(new UserData { id = "1", username = "ann", jwt = "t" }));
        // Leaving and returning builds a new panel, and no second user reply arrives, so the name
        // has to come from state that outlives the scene.
        w.World.Scenes.LoadScene("GameScene");
        w.Frames(2);
        w.World.Scenes.LoadScene("MainScene");
        w.Frames(2);
        var panel = Panel(w);
        Assert.Equal("ann", panel.username!.text);
        Assert.True(panel.logout!.ActiveSelf);
    }

    [Fact]
    public void ALostConnectionHidesTheFormAndTheName()
    {
        using var w = Menu().Open();
        w.ReceiveText(AccountMessages.UserReply(new UserData { id = "1", username = "ann", jwt = "t" }));
        w.Socket.Drop();
        w.Frames(1);
        var panel = Panel(w);
        // The name goes although no reply has cleared the user: without a connection the login is
        // not shown as valid.
        Assert.Equal("", panel.username!.text);
        Assert.False(panel.loginForm!.ActiveSelf);
        Assert.False(panel.logout!.ActiveSelf);
    }
}
