using Engine;
using Game.Core;
using Protocol.Accounts;

namespace Game.Network;

/// <summary>
/// The game's connection to the game server: one per run, on an object that survives scene
/// loads, created by the first scene that holds it. It connects at once, reconnects with back-off,
/// speaks the account texts and the binary packets, and writes what it learns into its
/// <see cref="ConnectionStateCurrent"/>. The rest of the game reads the connection only through the
/// static accessors and events below. Without a live instance every map is played offline: the
/// accessors give the answers of "no connection" and the senders send nothing.
/// </summary>
public partial class WebsocketConnect : Behaviour
{
    public delegate void OnUserConnected(UserData user);
    public delegate void OnJoinedChannel(int channelID, int playerID);

    /// <summary>Stored setting holding the login token.</summary>
    public const string JwtSetting = "jwt";
    public const string TokenHeader = "x-access-token";
    public static readonly TimeSpan KeepAliveInterval = TimeSpan.FromSeconds(15);

    /// <summary>The live instance; none before the first one is created.</summary>
    public static WebsocketConnect? instance { get => S.Connection; set => S.Connection = value; }
    /// <summary>True once the live instance has initialised its store.</summary>
    public static bool instantiated { get => S.ConnectionInstantiated; set => S.ConnectionInstantiated = value; }

    /// <summary>
    /// Makes the client of every connection attempt. None (the default, and in tests) means this
    /// process plays offline: scenes then create no connection at all. The desktop game sets the
    /// <see cref="ClientWebSocketClient"/>; tests set scripted peers.
    /// </summary>
    public static Func<Uri, IWebSocketClient>? clientFactory { get => S.ClientFactory; set => S.ClientFactory = value; }

    /// <summary>Raised when the server reports a logged-in user.</summary>
    public static event OnUserConnected? UserConnected
    {
        add => S.UserConnected += value;
        remove => S.UserConnected -= value;
    }
    /// <summary>Raised when the player has joined a channel.</summary>
    public static event OnJoinedChannel? JoinedChannel
    {
        add => S.JoinedChannel += value;
        remove => S.JoinedChannel -= value;
    }

    /// <summary>The server address; set from <see cref="ServerAddress"/> when the scene creates the component.</summary>
    public string address = ServerAddress.Default;
    /// <summary>Reconnection attempts since the connection last opened.</summary>
    public int attempt;
    /// <summary>The connection state store; made on creation when the scene supplies none.</summary>
    public ConnectionStateCurrent? store;

    /// <summary>
    /// The store's live record. Setting it installs a record without a message (a stand-in
    /// connection in a test sets its state this way).
    /// </summary>
    protected ConnectionState? state
    {
        get => store?.Record;
        set
        {
            store ??= new ConnectionStateCurrent();
            store.Init(value ?? new ConnectionState());
        }
    }
    /// <summary>The current connection attempt, or none.</summary>
    public IWebSocketClient? webSocket;
    /// <summary>Draws r in [0, 1] for the back-off; tests fix it.</summary>
    public Func<float> random = () => Random.Shared.NextInt64(0, (1L << 24) + 1) / (float)(1 << 24);

    private bool _duplicate;

    private static GameSession S => GameSession.Current;

    private static WebsocketConnect? Live => instance != null && instance.IsAlive ? instance : null;

    public static bool connecting => Live?.store?.connecting ?? false;
    public static bool connectedToServer => Live?.store?.connectedToServer ?? false;
    /// <summary>True without a live instance: with nobody to play against, every game is local.</summary>
    public static bool isLocalOfflineMode => Live?.store?.isLocalOfflineMode ?? true;
    /// <summary>The channel the player is in; 0 when in none (or without a connection).</summary>
    public static int channelID => Live?.store?.channelID ?? 0;
    public static int playerID => Live?.store?.playerID ?? 0;
    public static UserData? user => Live?.store?.user;
    /// <summary>True while the player is in a channel on an open connection: an online game is running.</summary>
    public static bool inChannel => connectedToServer && channelID != 0;

    /// <summary>The logged-in user's name; none when no user.</summary>
    public string? username => store?.user?.username;

    /// <summary>
    /// Puts the connection on its own surviving object, unless this process plays offline
    /// (<see cref="clientFactory"/> none) or a live connection exists, in which case the scene's copy
    /// would destroy itself anyway. The address comes from <see cref="ServerAddress.Resolve"/>.
    /// </summary>
    public static WebsocketConnect? Create(World world)
    {
        if (clientFactory == null) return null;
        if (Live != null) return instance;
        return world.Construct(() =>
        {
            var o = world.CreateObject("WebsocketConnect");
            var c = o.AddComponent<WebsocketConnect>();
            c.address = ServerAddress.Resolve(world.Settings);
            return c;
        });
    }

    /// <summary>Sets the store's offline mode; does nothing without a live instance.</summary>
    public static void SetIsLocalOfflineMode(bool value) => Live?.store?.SetIsLocalOfflineMode(value);

    protected override void Awake()
    {
        var session = GameSession.Of(World);
        var live = session.Connection;
        if (live != null && live.IsAlive && live != this)
        {
            _duplicate = true;
            World.Destroy(SceneObject);
            return;
        }
        session.Connection = this;
        World.DontDestroyOnLoad(SceneObject);
        store ??= new ConnectionStateCurrent();
        store.clock = () => Time.unscaledTime;
        store.Init();
        store.SetConnecting(true);
        session.ConnectionInstantiated = true;
        World.Scenes.SceneLoaded += OnSceneLoaded;
        Connect();
    }

    // Back in the menu (the game-end panel, playing offline) the player is out of the game: the
    // seat goes, so that nobody else starts a game against an empty chair.
    private void OnSceneLoaded(string scene)
    {
        if (scene != GameCourse.GameScene) LeaveChannel();
    }

    protected override void Update()
    {
        if (_duplicate) return;
        webSocket?.DeliverCallbacks();
    }

    protected override void OnDestroy()
    {
        if (_duplicate) return;
        World.Scenes.SceneLoaded -= OnSceneLoaded;
        var ws = webSocket;
        webSocket = null;
        ws?.Close();
        var session = GameSession.Of(World);
        if (session.Connection == this) session.Connection = null;
    }

    /// <summary>
    /// Closes the connection at the end of the run, giving the messages already queued (the
    /// leave request sent on quitting) up to <paramref name="timeout"/> to go out.
    /// </summary>
    public static void Shutdown(TimeSpan timeout)
    {
        var live = Live;
        var ws = live?.webSocket;
        if (live == null || ws == null) return;
        live.webSocket = null;
        ws.Close();
        ws.WaitUntilClosed(timeout);
    }

    protected static void RaiseUserConnected(UserData user) => S.UserConnected?.Invoke(user);
    protected static void RaiseJoinedChannel(int channelID, int playerID) => S.JoinedChannel?.Invoke(channelID, playerID);

    /// <summary>Number of handlers on each event; for tests.</summary>
    internal static int UserConnectedHandlers => S.UserConnected?.GetInvocationList().Length ?? 0;
    internal static int JoinedChannelHandlers => S.JoinedChannel?.GetInvocationList().Length ?? 0;
}
