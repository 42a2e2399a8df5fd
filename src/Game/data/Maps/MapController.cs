using Engine;
using Game.Construction;
using Game.Core;
using Game.Data.Resources;
using Game.Data.Saves;
using Game.Economy;
using Game.Input;
using Game.Network;
using Protocol.Accounts;

namespace Game.Data.Maps;

/// <summary>
/// Loads the chosen map into the game scene and starts the game: offline at once, online once
/// the player is logged in and has joined the map's channel. One per game scene.
/// </summary>
public class MapController : OnMessage<ConnectionStateChanged>
{
    /// <summary>Channel joins ask for no level name, a persistent channel, any number of players and no password.</summary>
    public const int ChannelPlayerLimit = 65535;

    public static MapController? instance { get => GameSession.Current.MapController; set => GameSession.Current.MapController = value; }
    public static bool instantiated { get => GameSession.Current.MapControllerInstantiated; set => GameSession.Current.MapControllerInstantiated = value; }

    /// <summary>The camera rig's object; set in the scene.</summary>
    public SceneObject? cameraRig;
    /// <summary>The loaded map's component.</summary>
    public Map? mapComp;
    public bool hasMap;

    /// <summary>The copy of the map's starting objects, when this controller made one.</summary>
    public SceneObject? saveables;

    private bool _duplicate;

    /// <summary>True when a controller is registered, it has a map, and that map is played online.</summary>
    public static bool multiplayer => instance != null && instance.IsAlive && instance.hasMap && instance.mapComp != null && instance.mapComp.multiplayer;

    protected override void Awake()
    {
        var session = GameSession.Of(World);
        if (session.MapController != null && session.MapController.IsAlive)
        {
            _duplicate = true;
            World.Destroy(SceneObject);
            return;
        }
        session.MapController = this;
        session.MapControllerInstantiated = true;
    }

    protected override void OnEnable()
    {
        if (_duplicate) return;
        base.OnEnable();
    }

    protected override void Start()
    {
        if (_duplicate) return;
        mapComp = null;
        if (Transform.ChildCount > 0)
        {
            // A map placed in the scene by hand is used as it is.
            var placed = Transform.GetChild(0).SceneObject;
            hasMap = placed.IsAlive;
            mapComp = placed.GetComponent<Map>();
        }
        else
        {
            var map = ResourcesManager.InstantiateActor(MapTemplateLoader.Prefix + CrossSceneData.mapName);
            if (map == null)
            {
                var first = MapTemplateLoader.MapPaths(World).FirstOrDefault();
                if (first != null)
                {
                    Log.Warning("Map \"" + CrossSceneData.mapName + "\" not found; loading " + first + " instead");
                    map = ResourcesManager.InstantiateActor(first);
                }
            }
            if (map == null)
            {
                Log.Error("There are no maps under " + MapTemplateLoader.Folder + "; no game starts");
                hasMap = false;
                return;
            }
            hasMap = true;
            mapComp = map.GetComponent<Map>();
            var holder = mapComp?.defaultSaveables;
            // A continued game brings its own objects instead of the map's starting ones.
            if (SavedGameLoader.TakePending() is { } saved)
            {
                var pickupsLeft = new List<System.Numerics.Vector3>();
                saveables = SavedGameLoader.Restore(World, saved, pickupsLeft);
                MapPickups.KeepOnly(map, pickupsLeft);
            }
            else if (holder != null) saveables = holder.GetComponent<MapSaveables>()?.CreateCopy();
            map.SetActive(true);
            ScanPathGraph(map);
        }

        if (!hasMap || mapComp == null) return;

        Log.Info("Starting " + (string.IsNullOrEmpty(mapComp.name) ? "the map" : mapComp.name) + (mapComp.multiplayer ? " (online map)" : "") + ", difficulty " + CrossSceneData.difficulty);
        WebsocketConnect.SetIsLocalOfflineMode(!mapComp.multiplayer);
        if (cameraRig != null && cameraRig.IsAlive && mapComp.cameraInitialCenter != null)
            cameraRig.Transform.Position = mapComp.cameraInitialCenter.Position;
        // The placement system sits on the map's grid object once the map has one.
        RTSUtil.SetGrid(mapComp.grid?.GetComponent<IPlacementGrid>());

        if (mapComp.multiplayer && MatchBegun)
        {
            // The map started anew for the match: the player is in the channel already.
            GameCourse.started = true;
            GameCourse.SideMayHaveLost();
        }
        else if (mapComp.multiplayer && WebsocketConnect.connecting && Time.timeScale != 0)
        {
            Time.timeScale = 0;
            SubscribeUserConnected();
        }
        else if (!mapComp.multiplayer || WebsocketConnect.isLocalOfflineMode)
        {
            OnJoinChannel(0, 0);
        }
        else if (WebsocketConnect.connectedToServer && WebsocketConnect.user != null)
        {
            SendJoinChannel();
        }
    }

    /// <summary>Rebuilds the walkability grid over the new map's ground.</summary>
    private void ScanPathGraph(SceneObject map)
    {
        var graph = World.Navigation.Graph;
        var area = MapTemplateLoader.TerrainBounds(map);
        if (area != null) graph.SetBounds(area.Value);
        graph.GroundMask = 1 << GameLayers.Terrain;
        graph.ObstacleMask = GameLayers.NavigationObstacleMask;
        graph.Scan();
    }

    // Said once a game: connected, but nobody to join the channel as.
    private bool _toldNotLoggedIn;

    public override void Execute(ConnectionStateChanged msg)
    {
        var s = msg.state;
        if (hasMap && mapComp is { multiplayer: true } && !s.isLocalOfflineMode && s.connectedToServer && s.user == null && !WebsocketConnect.loggingIn && !_toldNotLoggedIn
            && Time.timeScale == 0)
        {
            _toldNotLoggedIn = true;
            Log.Warning("Connected to the server but not logged in: " + mapComp.name + " is played online; log in or register in the menu's Online panel (the login is then kept for the next runs)");
        }
        if (!hasMap || mapComp == null || WebsocketConnect.isLocalOfflineMode || !mapComp.multiplayer || !WebsocketConnect.connecting) return;
        Time.timeScale = 0;
        SubscribeUserConnected();
    }

    public void OnUserConnect(UserData user)
    {
        WebsocketConnect.UserConnected -= OnUserConnect;
        SendJoinChannel();
    }

    // The server has started this channel's match, and this is its game.
    private bool MatchBegun => World.GetSystem<MatchLink>().Start != null && WebsocketConnect.inChannel;

    public void OnJoinChannel(int channelID, int playerID)
    {
        // In the channel of a two-player map: ask to play its match (again, after a return).
        if (channelID != 0 && !WebsocketConnect.isLocalOfflineMode && mapComp is { multiplayer: true }) World.GetSystem<MatchLink>().SendHello();
        GameCourse.started = true;
        if (WebsocketConnect.isLocalOfflineMode) Time.timeScale = 1;
        // A map that starts without one side is decided at once, offline too, rather than
        // waiting for a death that never comes.
        GameCourse.SideMayHaveLost();
    }

    private void SendJoinChannel()
    {
        WebsocketConnect.JoinChannel(mapComp!.channelID, "", true, ChannelPlayerLimit, "");
        WebsocketConnect.JoinedChannel -= OnJoinChannel;
        WebsocketConnect.JoinedChannel += OnJoinChannel;
    }

    // Said once a game: the game stopped for the connection.
    private bool _toldWaiting;

    private void SubscribeUserConnected()
    {
        if (!_toldWaiting && mapComp != null)
        {
            _toldWaiting = true;
            // Without a window nobody sees the panel: the log says why nothing moves.
            Log.Info(mapComp.name + " waits for the game server: the game stands still until it is reached and the player is logged in");
        }
        WebsocketConnect.UserConnected -= OnUserConnect;
        WebsocketConnect.UserConnected += OnUserConnect;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // The events outlive the scene; a gone controller must not start the next game.
        WebsocketConnect.UserConnected -= OnUserConnect;
        WebsocketConnect.JoinedChannel -= OnJoinChannel;
        var session = GameSession.Of(World);
        if (session.MapController == this) session.MapController = null;
    }
}
