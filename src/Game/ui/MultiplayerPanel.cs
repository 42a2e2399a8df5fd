using System.Numerics;
using Engine;
using Engine.UI;
using Engine.UI.Widgets;
using Game.Core;
using Game.Data.Maps;
using Game.Network;
using Protocol.Packets;

namespace Game.UI;

/// <summary>
/// The game scene's online panel: it shows while the connection is being made, and while an
/// opponent is missing from the channel it stops time and counts down the wait, after which the
/// player may claim the victory. With everyone there it hides and lets time run: this is what
/// starts an online game. Play offline gives up on the server and returns to the menu.
/// </summary>
public class MultiplayerPanel : OnMessage<ConnectionStateChanged>
{
    /// <summary>The panel's visible part.</summary>
    public SceneObject? canvas;
    public SceneObject? connecting;
    public Text? connectingPlayer1;
    public Text? leftToWaitTextMesh;
    public SceneObject? waiting;
    public SceneObject? claimVictory;
    /// <summary>Unscaled clock when the awaited player was last seen.</summary>
    public float leftAt;
    public float leftToWait;
    public float defaultWaitTime = 60f;
    public bool waitingForPlayers;
    /// <summary>The line above the awaited player's name: nobody has joined yet, or someone is awaited back.</summary>
    public Text? waitingCaption;
    /// <summary>Where the connection stands while the game waits for it, said plainly.</summary>
    public Text? connectingText;
    /// <summary>What the player can do meanwhile, under <see cref="connectingText"/>.</summary>
    public Text? connectingHint;

    public const string NobodyYet = "Nobody else has joined yet";
    public const string AwaitedBack = "Waiting for the other player to come back";
    public const string NotLoggedIn = "Not logged in: this map is played online";
    public const string LogInHint = "Log in or register in the menu's Online panel, then start the map again. Play offline goes back to the menu.";
    public const string WaitHint = "The game stands still until the server answers. Play offline goes back to the menu.";
    public const string Joining = "Joining the game on the server…";
    public const string LoggingIn = "Logging in…";

    /// <summary>The match's line: the countdown to its first turn, the wait for the server's turns, or the games gone out of step.</summary>
    public Text? matchLine;

    public const string WaitingForServer = "Waiting for the server";
    /// <summary>Real seconds the game stands at its last turn before the line says it waits.</summary>
    public float waitingForServerAfter = 0.3f;
    private float _caughtUpSince = -1f;

    // The connection state the waiting for it was last worded for; none while it is not shown.
    private ConnectionState? _waitingFor;

    // The channel this panel saw the player join and when: a player alone waits from there, not
    // from the start of the run, or a long stay in the menu would offer the victory at once.
    private int _joinedChannel;
    private float _joinedAt;

    // A claim of victory has gone out and the server has not answered yet.
    private bool _claimSent;

    protected override void Awake()
    {
        canvas?.SetActive(false);
        WebsocketConnect.ServerError += OnServerError;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        WebsocketConnect.ServerError -= OnServerError;
    }

    // A refused claim (the server's grace period may be longer than this countdown) is said on
    // the panel, or the button would seem to do nothing.
    private void OnServerError(string error)
    {
        if (!_claimSent || !waitingForPlayers) return;
        _claimSent = false;
        if (waitingCaption != null) waitingCaption.text = error;
    }

    public override void Execute(ConnectionStateChanged msg)
    {
        var s = msg.state;
        if (s.isLocalOfflineMode || World.Scenes.ActiveSceneName != GameCourse.GameScene) return;
        if (s.connecting)
        {
            _joinedChannel = 0;
            waitingForPlayers = false;
            ShowConnecting(s);
            return;
        }
        if (s.channelID == 0)
        {
            _joinedChannel = 0;
            waitingForPlayers = false;
            // Connected but with nobody logged in, no join is ever sent, and the game that
            // stopped for the connection would stand still with nothing said: say it. While a
            // join is on its way, say that too.
            if (s.connectedToServer && MapController.multiplayer) ShowConnecting(s);
            else
            {
                _waitingFor = null;
                canvas?.SetActive(false);
            }
            return;
        }
        _waitingFor = null;
        if (_joinedChannel != s.channelID)
        {
            _joinedChannel = s.channelID;
            _joinedAt = Time.unscaledTime;
        }
        if (!s.channels.TryGetValue(s.channelID, out var channel)) return;
        var awaited = channel.players.Count == 1
            ? new NetworkPlayerData { leftAt = _joinedAt }
            : channel.players.Values.FirstOrDefault(p => !p.connected && !p.left);
        if (awaited != null)
        {
            waitingForPlayers = true;
            Time.timeScale = 0;
            if (connectingPlayer1 != null) connectingPlayer1.text = awaited.username ?? "";
            if (waitingCaption != null) waitingCaption.text = channel.players.Count == 1 ? NobodyYet : AwaitedBack;
            leftAt = awaited.leftAt;
            leftToWait = MathF.Truncate(defaultWaitTime);
            canvas?.SetActive(true);
            waiting?.SetActive(true);
            connecting?.SetActive(false);
            claimVictory?.SetActive(false);
            return;
        }
        waitingForPlayers = false;
        Time.timeScale = 1;
        canvas?.SetActive(false);
    }

    private void ShowConnecting(ConnectionState s)
    {
        _waitingFor = s;
        canvas?.SetActive(true);
        connecting?.SetActive(true);
        waiting?.SetActive(false);
        UpdateConnectingText();
    }

    // The failed attempts are counted after their message went out, so the words follow the
    // connection every frame, as the menu's online panel does.
    private void UpdateConnectingText()
    {
        var s = _waitingFor;
        if (s == null) return;
        bool loggingIn = s.connectedToServer && s.user == null && WebsocketConnect.loggingIn;
        bool loggedOut = s.connectedToServer && s.user == null && !loggingIn;
        string text = loggingIn ? LoggingIn : loggedOut ? NotLoggedIn : s.connectedToServer ? Joining : OnlinePanel.StatusText();
        string hint = loggedOut ? LogInHint : WaitHint;
        if (connectingText != null && connectingText.text != text) connectingText.text = text;
        if (connectingHint != null && connectingHint.text != hint) connectingHint.text = hint;
    }

    protected override void Update()
    {
        UpdateMatchLine();
        if (_waitingFor != null && canvas is { ActiveSelf: true }) UpdateConnectingText();
        if (!waitingForPlayers) return;
        float n = MathF.Max(0f, MathF.Truncate(leftAt + defaultWaitTime - Time.unscaledTime));
        if (n == leftToWait) return;
        leftToWait = n;
        if (leftToWaitTextMesh != null) leftToWaitTextMesh.text = n.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + "s";
        if (n == 0) claimVictory?.SetActive(true);
    }

    /// <summary>What the match line says now; empty when it hides.</summary>
    public string MatchLineText()
    {
        var link = World.GetSystem<MatchLink>();
        if (link.Start == null || link.Turns == null || World.Scenes.ActiveSceneName != GameCourse.GameScene) return "";
        if (link.DesyncTurn is { } turn) return new Protocol.Match.MatchDesync(turn).Text;
        float now = Time.unscaledTime;
        if (now < link.TurnZeroAt) return MathF.Ceiling(link.TurnZeroAt - now).ToString("0", System.Globalization.CultureInfo.InvariantCulture);
        // Every turn received has been run: the game waits for the next one.
        bool caughtUp = Time.fixedStepCount >= link.Turns.LastStep;
        if (!caughtUp) _caughtUpSince = -1f;
        else if (_caughtUpSince < 0) _caughtUpSince = now;
        return caughtUp && now - _caughtUpSince >= waitingForServerAfter ? WaitingForServer : "";
    }

    private void UpdateMatchLine()
    {
        if (matchLine == null) return;
        string text = MatchLineText();
        if (matchLine.text != text) matchLine.text = text;
        bool show = text.Length > 0;
        if (matchLine.SceneObject.ActiveSelf != show) matchLine.SceneObject.SetActive(show);
    }

    public void PlayOffline()
    {
        Time.timeScale = 1;
        WebsocketConnect.SetIsLocalOfflineMode(true);
        canvas?.SetActive(false);
        if (MapController.multiplayer && World.Scenes.ActiveSceneName != GameCourse.MainScene) GameCourse.LoadMainScene();
    }

    /// <summary>Asks the server for the victory; nothing changes here until it answers.</summary>
    public void ClaimVictory()
    {
        _claimSent = true;
        WebsocketConnect.SendPacket(PacketId.RequestClaimVictory);
    }

    /// <summary>Builds the panel, hidden, near the top of the screen.</summary>
    public static MultiplayerPanel Create(World world)
    {
        return world.Construct(() =>
        {
            // The component stays on the always-active canvas so that it keeps listening; the panel is what shows.
            var canvas = UIBuilder.CreateCanvas(world, "MultiplayerCanvas", sortingOrder: 35);
            var comp = canvas.SceneObject.AddComponent<MultiplayerPanel>();
            var panel = UIBuilder.CreatePanel(canvas.Transform, "Panel");
            panel.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(420, 225), new Vector2(0.5f, 1f));
            MenuStyle.Label(panel.Transform, "Title", "Online game", 14, 24, MenuStyle.Title, bold: true);

            var connecting = UIBuilder.CreateRect(panel.Transform, "Connecting");
            connecting.Stretch();
            comp.connectingText = MenuStyle.Label(connecting.Transform, "Text", "Connecting to the server…", 52, 18, UIBuilder.LabelColor, height: 48);
            comp.connectingText.wrap = true;
            comp.connectingHint = MenuStyle.Label(connecting.Transform, "Hint", WaitHint, 104, 15, MenuStyle.Subtle, height: 44);
            comp.connectingHint.wrap = true;

            var waiting = UIBuilder.CreateRect(panel.Transform, "Waiting");
            waiting.Stretch();
            comp.waitingCaption = MenuStyle.Label(waiting.Transform, "Caption", NobodyYet, 48, 18, MenuStyle.Subtle);
            comp.connectingPlayer1 = MenuStyle.Label(waiting.Transform, "Player", "", 70, 20, UIBuilder.LabelColor, bold: true);
            comp.leftToWaitTextMesh = MenuStyle.Label(waiting.Transform, "Countdown", "", 94, 18, UIBuilder.LabelColor);
            var claim = MenuStyle.Button(waiting.Transform, "ClaimVictory", "Claim victory", comp.ClaimVictory, 0, 138, new Vector2(200, 40), MenuStyle.Go, 18);

            MenuStyle.Button(panel.Transform, "PlayOffline", "Play offline", comp.PlayOffline, 0, 188, new Vector2(200, 40), MenuStyle.Quiet, 18);

            // Outside the panel, which hides while both players are there.
            comp.matchLine = MenuStyle.Label(canvas.Transform, "MatchLine", "", 120, 28, UIBuilder.LabelColor, bold: true);
            comp.matchLine.SceneObject.SetActive(false);

            comp.canvas = panel.SceneObject;
            comp.connecting = connecting.SceneObject;
            comp.waiting = waiting.SceneObject;
            comp.claimVictory = claim.SceneObject;
            return comp;
        });
    }
}
