using System.Numerics;
using Engine;
using Game.Core;
using Game.Input;
using Game.Orders;
using Game.Units;
using Protocol.Orders;

namespace Game.Flow;

/// <summary>
/// A scripted player for automated runs: every few seconds of simulation time it sends each own
/// unit that has nothing to fight to attack-move on the nearest enemy, through the same orders a
/// player gives; on the way it picks up the gold near its units and hires with it. It thinks in
/// the physics step, so a run's orders do not depend on the frame rate.
/// </summary>
public partial class AutoPlayer : Behaviour
{
    /// <summary>Game seconds between two rounds of orders.</summary>
    public float interval = 3f;
    /// <summary>An attack-move whose point is this far from the nearest enemy is aimed again.</summary>
    public float retargetDistance = 6f;

    /// <summary>The camera follows the own units, so that a watched run shows the fighting.</summary>
    public bool followWithCamera = true;
    /// <summary>Easing rate of the camera toward the own units, per second.</summary>
    public float followRate = 2f;

    private float _next;
    private readonly List<SelectableObject> _own = new();
    private readonly List<SelectableObject> _enemies = new();

    /// <summary>Simulation time: the physics steps run so far.</summary>
    private float SimulationTime => Time.fixedStepCount * Time.fixedDeltaTime;

    private OrderQueue Orders => World.GetSystem<OrderQueue>();

    // The side it plays is the local player's: the own side offline, the seat's side in a match.
    private string Mine => GameSession.Of(World).LocalSide;
    private string Theirs => Mine == SideTags.own ? SideTags.enemy : SideTags.own;

    protected override void Start() => _next = SimulationTime + 1f;

    protected override void FixedUpdate()
    {
        CountHires();
        if (SimulationTime < _next) return;
        _next = SimulationTime + interval;
        GiveOrders();
    }

    protected override void LateUpdate()
    {
        if (!followWithCamera || Time.timeScale == 0) return;
        var rig = RTSUtil.cam != null && RTSUtil.cam.IsAlive ? RTSUtil.cam.Transform.Parent : null;
        if (rig == null) return;
        var sum = Vector3.Zero;
        int n = 0;
        foreach (var s in RTSSelection.GetSelectables())
        {
            if (!s.IsActiveAndEnabled || !s.CompareTag(Mine)) continue;
            sum += s.Transform.Position;
            n++;
        }
        if (n == 0) return;
        var centre = sum / n;
        var p = rig.Position;
        var goal = new Vector3(
            Math.Clamp(centre.X, RTSUtil.xMapClamp[0], RTSUtil.xMapClamp[1]), p.Y,
            Math.Clamp(centre.Z, RTSUtil.zMapClamp[0], RTSUtil.zMapClamp[1]));
        rig.Position = Vector3.Lerp(p, goal, Mathf.Clamp01(Time.deltaTime * followRate));
    }

    /// <summary>One round of orders; public so that tests and tools can drive it.</summary>
    public void GiveOrders()
    {
        _own.Clear();
        _enemies.Clear();
        foreach (var s in RTSSelection.GetSelectables())
        {
            if (!s.IsActiveAndEnabled) continue;
            if (s.CompareTag(Mine)) { if (s.GetUnit() != null) _own.Add(s); }
            else if (s.CompareTag(Theirs)) _enemies.Add(s);
        }
        if (_enemies.Count == 0) return;
        EconomyRound();
        var attacks = new List<UnitDestination>();
        foreach (var s in _own)
        {
            if (IsOnEconomyDuty(s)) continue;
            var unit = s.GetUnit()!;
            var target = Nearest(s.Transform.Position);
            if (NeedsOrder(unit, target)) AddDestination(attacks, unit, target);
        }
        IssueMove(attacks, attackMove: true);
    }

    private static void AddDestination(List<UnitDestination> destinations, Unit unit, Vector3 point)
    {
        if (OrderIds.TryGet(unit, out var id)) destinations.Add(new UnitDestination(id, point));
    }

    private void IssueMove(List<UnitDestination> destinations, bool attackMove)
    {
        if (destinations.Count > 0) Orders.Issue(new MoveOrder(Seats.Own, false, attackMove, destinations));
    }

    private bool NeedsOrder(Unit unit, Vector3 target)
    {
        switch (unit.GetState())
        {
            case Unit.STATE.Idle:
                return true;
            case Unit.STATE.Combat:
                // Busy fighting, or still on its way to where an enemy stands.
                if (unit.attackTarget != null) return false;
                var order = unit.currentCommand;
                return order == null || order.command != Unit.COMMAND.AttackMove || Vector3.Distance(order.position, target) > retargetDistance;
            default:
                return false;
        }
    }

    private Vector3 Nearest(Vector3 from) => NearestPosition.Of(from, _enemies);
}
