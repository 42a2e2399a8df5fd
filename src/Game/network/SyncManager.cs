using System.Numerics;
using Engine;

namespace Game.Network;

/// <summary>
/// Keeps the last recorded position of every unit and the positions waiting to be forwarded to
/// the other players of the channel. The state is static: it lives for the whole run.
/// </summary>
public class SyncManager : Behaviour
{
    // The engine's vector equality: squared distance below this counts as the same place.
    private const float SamePositionSqr = 1e-10f;

    public static SyncManager? instance;

    /// <summary>Game time at which the last sync was due.</summary>
    public static float lastSync;

    /// <summary>The last position recorded for each unit, sent or not.</summary>
    public static Dictionary<uint, Vector3> lastKnownPos = new();

    /// <summary>Positions recorded for sending since the last send.</summary>
    public static Dictionary<uint, Vector3> positionsToSend = new();

    protected override void Awake()
    {
        if (instance != null && instance.IsAlive && instance != this)
        {
            World.Destroy(this);
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public static float GetLastSync() => lastSync;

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

    /// <summary>Forgets every record and the live instance; for tests.</summary>
    public static void Reset()
    {
        instance = null;
        lastSync = 0;
        lastKnownPos = new Dictionary<uint, Vector3>();
        positionsToSend = new Dictionary<uint, Vector3>();
    }
}
