using System.Numerics;
using Engine;
using Engine.UI;
using Engine.UI.Widgets;
using Game.Core;
using Game.Network;
using Protocol.Accounts;

namespace Game.UI;

/// <summary>
/// The menu's account panel: log in, register and log out against the game server, the user's
/// name, and a line that says plainly where the connection stands. The form and the log-out
/// button follow the connection messages; the status line follows the connection every frame,
/// because a failed attempt is counted only after its message went out.
/// </summary>
public class OnlinePanel : OnMessage<ConnectionStateChanged>
{
    /// <summary>The characters a login may hold; anything else typed into the login field is dropped.</summary>
    public const string validCharacters = "1234567890abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ-!.";

    public Text? username;
    public SceneObject? loginForm;
    public InputField? loginInput;
    public InputField? passwordInput;
    public SceneObject? logout;
    /// <summary>Whether the panel last showed a logged-in user.</summary>
    public bool hasUser;
    /// <summary>The connection said in words.</summary>
    public Text? status;

    protected override void Awake()
    {
        if (loginInput != null) loginInput.onValidateInput = (_, _, c) => ValidateChar(validCharacters, c);
        // Return in the password field logs in, as players expect of a login form.
        passwordInput?.onSubmit.AddListener(_ => Login());
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Back in the menu the connection may be long established: show it now, not at its next change.
        var record = WebsocketConnect.instance is { IsAlive: true } live ? live.store?.Record : null;
        if (record != null) Execute(new ConnectionStateChanged(record));
        else
        {
            loginForm?.SetActive(false);
            logout?.SetActive(false);
        }
        UpdateStatus();
    }

    public static char ValidateChar(string validCharacters, char addedChar) => validCharacters.Contains(addedChar) ? addedChar : '\0';

    public void Login() => WebsocketConnect.Login(loginInput?.text ?? "", passwordInput?.text ?? "");

    public void Register() => WebsocketConnect.Register(loginInput?.text ?? "", passwordInput?.text ?? "");

    public void Logout() => WebsocketConnect.Logout();

    public override void Execute(ConnectionStateChanged msg)
    {
        var s = msg.state;
        if (!s.connectedToServer)
        {
            if (username != null) username.text = "";
            loginForm?.SetActive(false);
            logout?.SetActive(false);
        }
        else if (s.user != null)
        {
            if (username != null) username.text = s.user.username ?? "";
            if (!hasUser)
            {
                loginForm?.SetActive(false);
                logout?.SetActive(true);
            }
            hasUser = true;
            // The password has done its job; it does not wait in the field for the next player.
            if (passwordInput != null) passwordInput.text = "";
        }
        else
        {
            loginForm?.SetActive(true);
            if (hasUser)
            {
                if (username != null) username.text = "";
                logout?.SetActive(false);
            }
            hasUser = false;
        }
        UpdateStatus();
    }

    protected override void Update() => UpdateStatus();

    // What the status line was last written from, so that an unchanged connection costs no text.
    private (WebsocketConnect? live, UserData? user, bool connected, int attempt, bool written) _shown;

    private void UpdateStatus()
    {
        if (status == null) return;
        var live = WebsocketConnect.instance is { IsAlive: true } c ? c : null;
        var now = (live, WebsocketConnect.user, WebsocketConnect.connectedToServer, live?.attempt ?? 0, true);
        if (now == _shown) return;
        _shown = now;
        status.text = StatusText();
    }

    /// <summary>Connecting, connected, logged in, or the address that cannot be reached.</summary>
    public static string StatusText()
    {
        var live = WebsocketConnect.instance is { IsAlive: true } c ? c : null;
        if (live == null) return "Offline: no game server is set up";
        if (WebsocketConnect.user is { } user) return "Logged in as " + (user.username ?? "");
        if (WebsocketConnect.connectedToServer) return "Connected to the server: log in or register";
        if (live.attempt > 0) return "Cannot reach the server at " + ShownAddress(live.address) + "; trying again";
        return "Connecting to the server…";
    }

    private static string ShownAddress(string address) =>
        ServerAddress.TryParse(address, out var uri, out _) && uri != null ? ServerAddress.ForLog(uri) : "(an address that cannot be read)";

    /// <summary>Builds the panel into <paramref name="parent"/>, <paramref name="size"/> large at <paramref name="position"/> from its top-right corner.</summary>
    public static OnlinePanel Create(Transform parent, Vector2 position, Vector2 size)
    {
        var world = parent.SceneObject.World;
        return world.Construct(() =>
        {
            var box = UIBuilder.CreatePanel(parent, "OnlinePanel");
            box.rectTransform.Place(new Vector2(1, 1), position, size, new Vector2(1, 1));
            var p = box.Transform;
            var panel = box.SceneObject.AddComponent<OnlinePanel>();
            MenuStyle.Label(p, "Title", "Online", 14, 22, MenuStyle.Title, bold: true);
            panel.status = MenuStyle.Label(p, "Status", "", 46, 15, MenuStyle.Subtle, height: 40);
            panel.status.wrap = true;

            var form = UIBuilder.CreateRect(p, "LoginForm");
            form.Stretch();
            var f = form.Transform;
            panel.loginInput = Field(f, "Login", "Name", false, 100, size.X);
            panel.loginInput.characterLimit = 32;
            panel.passwordInput = Field(f, "Password", "Password", true, 144, size.X);
            float half = (size.X - 60) / 2;
            MenuStyle.Button(f, "LoginButton", "Log in", panel.Login, -half / 2 - 5, 196, new Vector2(half, 38), MenuStyle.Go, 18);
            MenuStyle.Button(f, "RegisterButton", "Register", panel.Register, half / 2 + 5, 196, new Vector2(half, 38), MenuStyle.Option, 18);
            panel.loginForm = form.SceneObject;

            var signedIn = UIBuilder.CreateRect(p, "LoggedIn");
            signedIn.Stretch();
            panel.username = MenuStyle.Label(signedIn.Transform, "Username", "", 110, 24, UIBuilder.LabelColor, bold: true);
            MenuStyle.Button(signedIn.Transform, "LogoutButton", "Log out", panel.Logout, 0, 180, new Vector2(160, 38), MenuStyle.Quiet, 18);
            panel.logout = signedIn.SceneObject;

            // The validator and the submit go on in Awake, which runs once the fields exist.
            form.SceneObject.SetActive(false);
            signedIn.SceneObject.SetActive(false);
            return panel;
        });
    }

    private static InputField Field(Transform parent, string name, string hint, bool password, float y, float panelWidth)
    {
        var field = UIBuilder.CreateInputField(parent, name, hint, password, 18);
        field.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -y), new Vector2(panelWidth - 40, 36), new Vector2(0.5f, 0.5f));
        return field;
    }
}
