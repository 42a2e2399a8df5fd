using System.Numerics;
using Engine;
using Game.Core;
using Game.Input;
using Game.Orders;
using Game.Units;
using Protocol.Orders;

namespace Game.Flow;

/// <summary>
/// The offline enemy's mind beyond each unit's own scan: idle enemy units that see an ally
/// fighting join it, and on Normal and Hard the camps send counter-attacks toward the player's
/// units after a while. Normal and Hard gather their outposts into one army at the start; Hard
/// sees further, strikes sooner and sends everyone. Leaves the units alone in an online game,
/// where the other side is a player. It thinks in the physics step, on simulation time, and
/// commands through orders from the enemy's seat like any player.
/// </summary>
public class EnemyCommander : Behaviour
{
    /// <summary>Game seconds between two looks over the enemy's units.</summary>
    public const float ThinkInterval = 0.5f;

    /// <summary>How far an idle unit sees an ally fighting.</summary>
    public float sightRadius = 12f;
    /// <summary>Game seconds before the first counter-attack; infinity for none.</summary>
    public float firstWaveAfter = float.PositiveInfinity;
    /// <summary>Game seconds between two counter-attacks.</summary>
    public float waveInterval = 60f;
    /// <summary>Share of the idle enemy units a counter-attack sends, at least one.</summary>
    public float waveShare = 0.5f;

    /// <summary>At the start, outlying units fall back to the largest group, so the player meets one army, not its outposts one by one.</summary>
    public bool regroup;
    /// <summary>Units this close to each other count as one group.</summary>
    public float groupRadius = 10f;

    /// <summary>Counter-attacks sent so far.</summary>
    public int wavesSent;

    private float _nextThink;
    private bool _regrouped;
    private float _nextWave;
    private readonly List<Unit> _fighting = new();
    private readonly List<Unit> _idle = new();
    private readonly List<SelectableObject> _own = new();
    /// <summary>The attack-moves of one look, given as one order at its end.</summary>
    private readonly List<UnitDestination> _sent = new();

    /// <summary>Simulation time: the physics steps run so far.</summary>
    private float SimulationTime => Time.fixedStepCount * Time.fixedDeltaTime;

    /// <summary>Sets the counter-attacks and sight for a difficulty: none on Easy, some on Normal, early and full ones on Hard.</summary>
    public void Configure(CrossSceneData.DIFFICULTY difficulty)
    {
        switch (difficulty)
        {
            case CrossSceneData.DIFFICULTY.Easy:
                sightRadius = 10f;
                firstWaveAfter = float.PositiveInfinity;
                break;
            case CrossSceneData.DIFFICULTY.Normal:
                sightRadius = 12f;
                firstWaveAfter = 45f;
                waveInterval = 60f;
                waveShare = 0.5f;
                regroup = true;
                break;
            default:
                sightRadius = 20f;
                firstWaveAfter = 20f;
                waveInterval = 30f;
                waveShare = 1f;
                regroup = true;
                break;
        }
    }

    protected override void Start()
    {
        _nextThink = SimulationTime + ThinkInterval;
        _nextWave = SimulationTime + firstWaveAfter;
    }

    protected override void FixedUpdate()
    {
        if (SimulationTime < _nextThink) return;
        _nextThink = SimulationTime + ThinkInterval;
        if (GameManager.PlayedOnline) return;
        Think();
    }

    /// <summary>One look over the units; public so that tests and tools can drive it.</summary>
    public void Think()
    {
        Gather();
        _sent.Clear();
        if (regroup && !_regrouped)
        {
            _regrouped = true;
            Regroup();
        }
        JoinFights();
        if (SimulationTime >= _nextWave)
        {
            _nextWave = SimulationTime + waveInterval;
            SendWave();
        }
        // The enemy never queues, so its orders replace an empty queue and run at once.
        if (_sent.Count > 0) World.GetSystem<OrderQueue>().Issue(new MoveOrder(Seats.Enemy, false, true, _sent.ToArray()));
    }

    private void AttackMove(Unit unit, Vector3 point)
    {
        if (OrderIds.TryGet(unit, out var id)) _sent.Add(new UnitDestination(id, point));
    }

    private void Gather()
    {
        _fighting.Clear();
        _idle.Clear();
        _own.Clear();
        foreach (var s in RTSSelection.GetSelectables())
        {
            if (!s.IsActiveAndEnabled) continue;
            if (s.CompareTag(RTSUtil.own))
            {
                _own.Add(s);
                continue;
            }
            if (!s.CompareTag(RTSUtil.enemy)) continue;
            var unit = s.GetUnit();
            if (unit == null || !unit.enabled || unit.withStats == null || unit.withStats.died) continue;
            if (unit.state == Unit.STATE.Idle) _idle.Add(unit);
            else if (unit.attackTarget != null && !unit.attackTarget.died && unit.attackTarget.CompareTag(RTSUtil.own)) _fighting.Add(unit);
        }
    }

    /// <summary>An idle unit within sight of a fighting ally goes for that ally's target; it joins once, then fights on its own.</summary>
    private void JoinFights()
    {
        if (_fighting.Count == 0) return;
        float sight2 = sightRadius * sightRadius;
        for (int i = _idle.Count - 1; i >= 0; i--)
        {
            var unit = _idle[i];
            var p = unit.Transform.Position;
            foreach (var ally in _fighting)
            {
                if (Vector3.DistanceSquared(p, ally.Transform.Position) > sight2) continue;
                AttackMove(unit, ally.attackTarget!.Transform.Position);
                _idle.RemoveAt(i);
                break;
            }
        }
    }

    /// <summary>Sends every idle unit outside the largest group to the group's centre.</summary>
    private void Regroup()
    {
        if (_idle.Count < 2) return;
        float r2 = groupRadius * groupRadius;
        Unit? core = null;
        int best = -1;
        foreach (var a in _idle)
        {
            int n = 0;
            foreach (var b in _idle)
                if (Vector3.DistanceSquared(a.Transform.Position, b.Transform.Position) <= r2) n++;
            if (n > best) { best = n; core = a; }
        }
        var centre = Vector3.Zero;
        int members = 0;
        foreach (var u in _idle)
            if (Vector3.DistanceSquared(core!.Transform.Position, u.Transform.Position) <= r2) { centre += u.Transform.Position; members++; }
        centre /= members;
        for (int i = _idle.Count - 1; i >= 0; i--)
        {
            var u = _idle[i];
            if (Vector3.DistanceSquared(core!.Transform.Position, u.Transform.Position) <= r2) continue;
            AttackMove(u, centre);
            _idle.RemoveAt(i);
        }
    }

    /// <summary>Sends a share of the idle units, those nearest the player first, to attack-move on the player's nearest unit.</summary>
    private void SendWave()
    {
        if (_idle.Count == 0 || _own.Count == 0) return;
        int count = Math.Clamp((int)MathF.Ceiling(_idle.Count * waveShare), 1, _idle.Count);
        _idle.Sort((a, b) => DistanceToOwn(a.Transform.Position).CompareTo(DistanceToOwn(b.Transform.Position)));
        for (int i = 0; i < count; i++)
        {
            var unit = _idle[i];
            AttackMove(unit, NearestOwn(unit.Transform.Position));
        }
        wavesSent++;
    }

    private float DistanceToOwn(Vector3 p) => Vector3.DistanceSquared(p, NearestOwn(p));

    private Vector3 NearestOwn(Vector3 from) => NearestPosition.Of(from, _own);
}
