using Engine;
using Game.Core;
using Protocol.Values;

namespace Game.Network;

/// <summary>
/// On every unit: when a sync is due in a channel, records the unit's position for the other
/// players. Only the local side's units ("Own") are recorded: the opponent's are theirs to report.
/// </summary>
public class UnitSync : Behaviour
{
    /// <summary>The unit's network identity; set on the template.</summary>
    public NetworkObject? tno;

    protected override void Awake() => tno ??= GetComponent<NetworkObject>();

    protected override void FixedUpdate()
    {
        // Outside a channel nothing is sent, and joining one starts the records afresh.
        if (!WebsocketConnect.inChannel) return;
        if (tno == null || !tno.IsMine || !CompareTag(SideTags.own)) return;
        if (!SyncManager.IsDue(Time.time)) return;
        var record = new PropertyNode("unit");
        record.AddChild("uid", tno.uid);
        record.AddChild("position", Transform.Position);
        SyncManager.RecordUnitData(record, true);
    }
}
