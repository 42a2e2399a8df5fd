using System.Numerics;
using Engine;
using Engine.UI;
using Engine.UI.Widgets;
using Game;

namespace Online.Tests.InGame;

/// <summary>
/// One player's whole game, headless, with the shipped maps and the real WebSocket client, in a
/// world of its own; <see cref="Support.GamePlayer"/> enters that world around every call.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly IDisposable _logSink;
    private readonly List<RecordingClient> _clients = new();
    private readonly ConnectionWatcher _watcher;

    public HeadlessGame(string name, string server, string jwt, Action<string> echo)
    {
        Log.WriteToConsole = false;
        _host = new HeadlessHost(null, 1f / 30f);
        var world = _host.World;
        _logSink = Log.AddSink(e =>
        {
            // The other player's lines are that player's to echo; lines of no game (the client's own threads) go to both.
            var current = World.Current;
            if (current != null && current != world) return;
            try
            {
                echo($"{DateTime.UtcNow:HH:mm:ss.fff} {name} {Log.Format(e)}");
            }
            catch (InvalidOperationException)
            {
                // The test has ended; its output no longer takes lines.
            }
        });
        GameSetup.Register(World);
        // The player's own settings, as the game keeps them between runs.
        World.Settings.SetString(ServerAddress.SettingKey, server);
        World.Settings.SetString(WebsocketConnect.JwtSetting, jwt);
        WebsocketConnect.clientFactory = uri =>
        {
            var client = new RecordingClient(ClientWebSocketClient.Create(uri), World);
            _clients.Add(client);
            return client;
        };
        var watcher = World.CreateObject("ConnectionWatcher");
        World.DontDestroyOnLoad(watcher);
        _watcher = watcher.AddComponent<ConnectionWatcher>();
    }

    public World World => _host.World;

    /// <summary>Chooses the map and loads the game scene, as the menu's map button does.</summary>
    public void StartMap(string map, bool autoplay = false)
    {
        CrossSceneData.mapName = map;
        GameScene.autoplay = autoplay;
        GameManager.GameEnded -= OnGameEnded;
        GameManager.GameEnded += OnGameEnded;
        Outcome = null;
        // A pointer resting at a screen edge would scroll the camera.
        _host.Input.MoveTo(World.Screen.Width / 2f, World.Screen.Height / 2f);
        World.Scenes.LoadSceneNow(GameManager.GameScene);
    }

    public void Frame() => _host.Step(1);

    /// <summary>Back to the menu, as the game-end panel and playing offline go.</summary>
    public void BackToMenu()
    {
        GameManager.LoadMainScene();
        _host.Step(1);
    }

    /// <summary>Holds back (or lets through) everything the server sends, as a slow network would.</summary>
    public void HoldServerMessages(bool held)
    {
        foreach (var c in _clients) c.Held = held;
    }

    public float TimeScale => World.Time.timeScale;
    // Simulation time: in a match it runs as the server's turns allow, not with the frames.
    public float GameTime => World.Time.fixedTime;
    public long Step => World.Time.fixedStepCount;
    public ulong Hash => WorldHash.Of(World);
    public GameOutcome? Outcome { get; private set; }
    private void OnGameEnded(GameOutcome outcome) => Outcome ??= outcome;

    /// <summary>True once the match has begun in this game and its first turn has come.</summary>
    public bool MatchRunning => World.GetSystem<LockstepMatch>().Playing && World.GetSystem<MatchLink>().Turns is { Received: > 0 } && Scene == GameManager.GameScene;
    public long? MatchEndStep => World.GetSystem<LockstepMatch>().EndStep;
    public int MatchSeat => World.GetSystem<MatchLink>().Seat;
    public string LocalSide => GameSession.Of(World).LocalSide;
    public string MatchLine => World.FindFirst<MultiplayerPanel>()?.matchLine is { IsActiveAndEnabled: true } line ? line.text : "";
    public string Scene => World.Scenes.ActiveSceneName;
    public int ChannelId => WebsocketConnect.channelID;
    public int PlayerId => WebsocketConnect.playerID;
    public bool Connected => WebsocketConnect.connectedToServer;
    public string? UserName => WebsocketConnect.user?.username;
    public bool GameStarted => PauseMenu.gameStarted;
    public bool GameEndShown => RTSUtil.gameEndPanel is { ActiveInHierarchy: true };
    public string GameEndTitle => RTSUtil.gameEndPanel == null ? "" :
        string.Join(" / ", RTSUtil.gameEndPanel.GetComponentsInChildren<Text>().Select(t => t.text));
    public bool WaitingForPlayer => World.FindFirst<MultiplayerPanel>() is { waitingForPlayers: true };

    /// <summary>The players of the current channel as the last connection message told the panels.</summary>
    public (int Id, bool Connected, bool Left, string? Name)[] Players()
    {
        var s = _watcher.last;
        if (s == null || !s.channels.TryGetValue(s.channelID, out var channel)) return Array.Empty<(int, bool, bool, string?)>();
        return channel.players.Values.OrderBy(p => p.playerID).Select(p => (p.playerID, p.connected, p.left, p.username)).ToArray();
    }

    /// <summary>What is left of each side, for a test's output: "Own 3 (Swordsman, …)".</summary>
    public string Sides() => string.Join("; ", RTSSelection.GetSelectables().Where(s => s.IsActiveAndEnabled).GroupBy(s => s.Tag).OrderBy(g => g.Key)
        .Select(g => $"{g.Key} {g.Count()} ({string.Join(", ", g.Select(s => s.Name + (s.GetComponent<Unit>() is { } u ? " " + u.state : "")))})"));

    /// <summary>The network ids of the own side's units.</summary>
    public uint[] OwnUnits() => OwnUnitList().Select(u => u.networkObject!.uid).ToArray();

    /// <summary>Orders the first own unit <paramref name="distance"/> ahead, as a player's click does, so it has new positions to report.</summary>
    public void MoveOwnUnit(float distance)
    {
        var unit = OwnUnitList().First();
        var to = unit.Transform.Position + new Vector3(0, 0, distance);
        World.GetSystem<OrderQueue>().Issue(new MoveOrder(Seats.Own, false, false, new[] { new UnitDestination(unit.networkObject!.uid, to) }));
    }

    /// <summary>Orders the first unit of <paramref name="side"/> <paramref name="distance"/> ahead, whoever's it is; its network id.</summary>
    public uint OrderFirstUnitOf(string side, float distance)
    {
        var unit = RTSSelection.GetSelectables().Where(s => s.CompareTag(side) && s.IsActiveAndEnabled).Select(s => s.GetComponent<Unit>()).OfType<Unit>().First();
        var to = unit.Transform.Position + new Vector3(0, 0, distance);
        World.GetSystem<OrderQueue>().Issue(new MoveOrder(Seats.Own, false, false, new[] { new UnitDestination(unit.networkObject!.uid, to) }));
        return unit.networkObject.uid;
    }

    /// <summary>The state of the unit with network id <paramref name="id"/>.</summary>
    public Unit.STATE UnitState(uint id) => NetworkSession.Find(id)!.GetComponent<Unit>()!.state;

    /// <summary>Moves the first own unit aside without an order, as a game with a fault would: this game's world leaves the other's.</summary>
    public void NudgeOwnUnitOutOfStep()
    {
        var unit = OwnUnitList().First();
        unit.Transform.Position += new Vector3(1.5f, 0, 0);
    }

    /// <summary>Every binary message the game sent, with the game time it was sent at.</summary>
    public (float GameTime, byte[] Bytes)[] SentPackets() => _clients.SelectMany(c => c.Sent).ToArray();

    /// <summary>Every binary message the game received.</summary>
    public byte[][] ReceivedPackets() => _clients.SelectMany(c => c.Received).ToArray();

    /// <summary>Escape down for a frame, then up for a frame.</summary>
    public void PressEscape()
    {
        _host.Input.KeyDown(KeyCode.Escape);
        _host.Step(1);
        _host.Input.KeyUp(KeyCode.Escape);
        _host.Step(1);
    }

    public bool IsShown(string buttonName) => FindButton(buttonName) is { IsActiveAndEnabled: true };

    /// <summary>Presses and releases the left button over the middle of the named button.</summary>
    public void Click(string buttonName)
    {
        var button = FindButton(buttonName) ?? throw new InvalidOperationException("No button " + buttonName);
        var at = button.GetComponent<RectTransform>()!.GetScreenRect().center;
        _host.Input.MoveTo(at.X, at.Y).Press(0);
        _host.Step(1);
        _host.Input.Release(0);
        _host.Step(1);
    }

    public void Dispose()
    {
        World.NotifyApplicationQuitting();
        WebsocketConnect.Shutdown(TimeSpan.FromSeconds(1));
        _logSink.Dispose();
    }

    private Button? FindButton(string name) => World.FindAll<Button>(includeInactive: true).FirstOrDefault(b => b.Name == name);

    private List<Unit> OwnUnitList() =>
        RTSSelection.GetSelectables().Where(s => s.CompareTag(GameSession.Of(World).LocalSide) && s.IsActiveAndEnabled)
            .Select(s => s.GetComponent<Unit>()).OfType<Unit>().Where(u => u.networkObject != null).ToList();
}
