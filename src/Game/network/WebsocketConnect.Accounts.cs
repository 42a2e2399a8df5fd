using Engine;
using Protocol.Accounts;

namespace Game.Network;

// The account texts: what the player asks for and the server's report of the user.
public partial class WebsocketConnect
{
    public static void Login(string login, string password) => LoginOrRegister(AccountRequest.LoginAction, login, password);

    public static void Register(string login, string password) => LoginOrRegister(AccountRequest.RegisterAction, login, password);

    /// <summary>Sends the request; the outcome is known only from the server's next user message. Never logged: it holds the password.</summary>
    public static void LoginOrRegister(string action, string login, string password) =>
        Live?.webSocket?.SendText(AccountMessages.LoginOrRegister(action, login ?? "", password ?? ""));

    public static void Logout() => Live?.webSocket?.SendText(AccountMessages.Logout());

    /// <summary>
    /// A text from the server. Only a user message counts: a user logs in (and brings a new token
    /// to keep), or nobody is logged in any more (the player leaves the channel in the store and
    /// the stored token is cleared). Anything else, the server's errors included, changes nothing.
    /// </summary>
    /// <summary>Raised with the server's error text: a refused login, join or claim of victory.</summary>
    public static event Action<string>? ServerError
    {
        add => S.ServerError += value;
        remove => S.ServerError -= value;
    }

    public void OnMessage(IWebSocketClient ws, string message)
    {
        if (ws != webSocket || store == null) return;
        if (message.Length > AccountMessages.MaxTextLength)
        {
            Log.Warning($"Ignored a text from the server of {message.Length} characters");
            return;
        }
        Log.Info("Server: " + LogMask.Secrets(message));
        var read = AccountMessages.ReadUserMessage(message);
        if (read.Kind is UserMessageKind.LoggedIn or UserMessageKind.LoggedOut) _loggingIn = false;
        switch (read.Kind)
        {
            case UserMessageKind.LoggedOut:
                if (store.channelID != 0)
                {
                    store.SetPlayerConnected(store.channelID, store.playerID, false, true, null);
                    store.SetChannelID(0);
                }
                store.SetUser(null);
                World.Settings.SetString(JwtSetting, "");
                break;
            case UserMessageKind.ServerError:
                S.ServerError?.Invoke(read.Error ?? "");
                break;
            case UserMessageKind.LoggedIn:
                var u = read.User!;
                Log.Info("user.id :" + u.id);
                store.SetUser(u);
                RaiseUserConnected(u);
                if (!string.IsNullOrEmpty(u.jwt)) World.Settings.SetString(JwtSetting, u.jwt);
                break;
        }
    }
}
