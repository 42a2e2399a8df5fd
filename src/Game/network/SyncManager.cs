using System.Collections;
using System.Numerics;
using Engine;
using Game.Core;
using Game.Units;
using Protocol.Packets;
using Protocol.Values;

namespace Game.Network;

/// <summary>
/// Keeps the last recorded position of every unit and the positions waiting to be forwarded to
/// the other players of the channel, and forwards them at most once every three seconds while the
/// player is in a channel. The records live in the game's session; they are cleared when a game starts and when
/// the player joins or leaves a channel, so ids reused by a new game carry no old positions.
/// </summary>
public class SyncManager : Behaviour
{
    /// <summary>A sync is due once more than this many seconds of game time have passed since the last.</summary>
    public const float Interval = 2.99f;

    // The engine's vector equality: squared distance below this counts as the same place.
    private const float SamePositionSqr = 1e-10f;

    private static GameSession S => GameSession.Current;

    public static SyncManager? instance { get => S.SyncManager; set => S.SyncManager = value; }

    /// <summary>Game time at which the last sync was due.</summary>
    public static float lastSync { get => S.LastSync; set => S.LastSync = value; }

    /// <summary>The last position recorded for each unit, sent or not.</summary>
    public static Dictionary<uint, Vector3> lastKnownPos { get => S.LastKnownPositions; set => S.LastKnownPositions = value; }

    /// <summary>Positions recorded for sending since the last send.</summary>
    public static Dictionary<uint, Vector3> positionsToSend { get => S.PositionsToSend; set => S.PositionsToSend = value; }

    private bool _duplicate;

    protected override void Awake()
    {
        var session = GameSession.Of(World);
        var live = session.SyncManager;
        if (live != null && live.IsAlive && live != this)
        {
            _duplicate = true;
            World.Destroy(this);
            return;
        }
        session.SyncManager = this;
        // A new scene: nothing recorded before it belongs to it.
        session.LastSync = 0;
        session.LastKnownPositions = new Dictionary<uint, Vector3>();
        session.PositionsToSend = new Dictionary<uint, Vector3>();
    }

    protected override void OnEnable()
    {
        // After the physics step's own moments: whatever order the engine runs the units and the
        // manager in, every unit has recorded before the manager sends.
        if (!_duplicate) StartCoroutine(SendAfterEveryPhysicsStep());
    }

    protected override void OnDestroy()
    {
        var session = GameSession.Of(World);
        if (session.SyncManager == this) session.SyncManager = null;
    }

    public static float GetLastSync() => lastSync;

    /// <summary>Whether a sync is due at game time <paramref name="time"/>.</summary>
    public static bool IsDue(float time) => time - lastSync > Interval;

    /// <summary>
    /// Records a unit's position from a node with the children "uid" and "position". A position
    /// equal to the last known one is dropped; otherwise it becomes the last known one and, with
    /// <paramref name="shouldSend"/>, replaces any position of that unit waiting to be sent.
    /// </summary>
    public static void RecordUnitData(PropertyNode unitData, bool shouldSend)
    {
        uint uid = unitData.GetChild<uint>("uid");
        var pos = unitData.GetChild<Vector3>("position");
        if (lastKnownPos.TryGetValue(uid, out var known) && Vector3.DistanceSquared(known, pos) < SamePositionSqr) return;
        lastKnownPos[uid] = pos;
        if (shouldSend) positionsToSend[uid] = pos;
    }

    /// <summary>
    /// The sending step: with an open connection and a channel, once a sync is due, forwards every
    /// waiting position as a "SyncPos" call to the others and starts a fresh queue.
    /// </summary>
    public void SendStep()
    {
        if (!WebsocketConnect.connectedToServer || WebsocketConnect.channelID == 0) return;
        if (!IsDue(Time.time)) return;
        lastSync = Time.time;
        if (positionsToSend.Count == 0) return;
        foreach (var (uid, pos) in positionsToSend)
            WebsocketConnect.Send(Unit.SyncPosCall, uid, DeliveryTarget.OthersSaved, new object?[] { pos });
        positionsToSend = new Dictionary<uint, Vector3>();
    }

    private IEnumerator SendAfterEveryPhysicsStep()
    {
        while (true)
        {
            yield return WaitForFixedUpdate.Instance;
            SendStep();
        }
    }

    /// <summary>Forgets every recorded and waiting position and when the last sync was.</summary>
    public static void Clear()
    {
        lastSync = 0;
        lastKnownPos = new Dictionary<uint, Vector3>();
        positionsToSend = new Dictionary<uint, Vector3>();
    }
}
