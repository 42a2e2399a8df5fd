using System.Numerics;
using Engine;
using Game.Construction;
using Game.Economy;
using Game.Input;
using Game.Orders;
using Game.Units;
using Protocol.Orders;

namespace Game.Flow;

// The scripted player's economy: units fetch gold lying near them, a worker raises a barracks at
// home and stays at its door, and the gold buys units there.
public partial class AutoPlayer
{
    /// <summary>A unit goes for gold this far away, metres.</summary>
    public float collectReach = 14f;
    /// <summary>Gold this close to an enemy waits until the enemy is gone.</summary>
    public float guardedDistance = 8f;
    /// <summary>The building the worker raises, by the end of its template path.</summary>
    public string productionBuilding = "Barracks";

    /// <summary>The unit sent for each pickup, until the pickup is taken or the unit falls.</summary>
    private readonly Dictionary<CollectableResource, Unit> _collectors = new();
    private Unit? _homeWorker;
    private bool _buildOrdered;

    /// <summary>Units hired by this player.</summary>
    public int unitsHired;

    /// <summary>Hires ordered and not yet counted: where, how many, the building's count of units made before them, and the step they were ordered after.</summary>
    private readonly List<(Spawner spawner, int producedBefore, int ordered, long step)> _hiresOrdered = new();

    /// <summary>Hires have run once a later step has begun; those the building carried out count.</summary>
    private void CountHires()
    {
        long now = Time.fixedStepCount;
        for (int i = _hiresOrdered.Count - 1; i >= 0; i--)
        {
            var h = _hiresOrdered[i];
            if (h.step >= now) continue;
            _hiresOrdered.RemoveAt(i);
            if (h.spawner.IsAlive) unitsHired += Math.Clamp(h.spawner.produced - h.producedBefore, 0, h.ordered);
        }
    }

    private void EconomyRound()
    {
        _homeWorker = PickHomeWorker();
        SendCollectors();
        RaiseProduction();
        Hire();
    }

    /// <summary>A unit busy fetching gold or keeping the barracks; the last own unit is never kept home.</summary>
    private bool IsOnEconomyDuty(SelectableObject s)
    {
        var unit = s.GetUnit();
        if (unit == null) return false;
        if (unit == _homeWorker && _own.Count > 1) return true;
        foreach (var kv in _collectors)
            if (kv.Value == unit) return true;
        return false;
    }

    private Unit? PickHomeWorker()
    {
        if (_homeWorker != null && Alive(_homeWorker)) return _homeWorker;
        foreach (var s in _own)
            if (s.GetBuilder() && s.GetUnit() is { } u && Alive(u)) return u;
        return null;
    }

    private static bool Alive(Unit u) => u.IsAlive && u.IsActiveAndEnabled && u.withStats != null && !u.withStats.died;

    private void SendCollectors()
    {
        foreach (var pickup in _collectors.Keys.ToList())
            if (!Waiting(pickup) || !Alive(_collectors[pickup])) _collectors.Remove(pickup);

        var sent = new List<UnitDestination>();
        foreach (var pickup in World.FindAll<CollectableResource>())
        {
            if (!Waiting(pickup) || _collectors.ContainsKey(pickup)) continue;
            var at = pickup.Transform.Position;
            if (_enemies.Any(e => Vector3.Distance(e.Transform.Position, at) < guardedDistance)) continue;
            Unit? best = null;
            float bestD = collectReach;
            foreach (var s in _own)
            {
                var u = s.GetUnit()!;
                if (u == _homeWorker || _collectors.ContainsValue(u) || u.attackTarget != null) continue;
                float d = Vector3.Distance(u.Transform.Position, at);
                if (d < bestD) { bestD = d; best = u; }
            }
            if (best == null) continue;
            _collectors[pickup] = best;
            AddDestination(sent, best, at);
        }
        IssueMove(sent, attackMove: true);
    }

    private static bool Waiting(CollectableResource p) => p.IsAlive && p.IsActiveAndEnabled && !p.collected;

    /// <summary>Without a production building of its own, the home worker raises one on the nearest free site.</summary>
    private void RaiseProduction()
    {
        if (OwnSpawners().Any()) return;
        var worker = _homeWorker;
        var system = GridBuildingSystem3D.Instance;
        var grid = GridBuildingSystem3D.grid;
        if (worker == null || system == null || grid == null) return;
        // A builder still on its way or at work is left to it.
        if (_buildOrdered && worker.GetState() is Unit.STATE.MoveToBuild or Unit.STATE.Build) return;
        var type = system.placedObjectTypeSOList.FirstOrDefault(t => t.template.EndsWith("/" + productionBuilding, StringComparison.Ordinal));
        if (type == null || worker.selectable == null) return;

        var from = worker.Transform.Position;
        var sites = new List<(float d, GridBuildingSystem3D.SiteCheck site)>();
        for (int x = 0; x < grid.GetWidth(); x++)
            for (int z = 0; z < grid.GetHeight(); z++)
            {
                var origin = new Vector2Int(x, z);
                var (center, _) = GridBuildingSystem3D.FootprintWorldRect(grid, origin, type.width, type.height);
                var corner = grid.GetWorldPosition(x, z);
                sites.Add((Vector3.Distance(from, center), new GridBuildingSystem3D.SiteCheck(corner, origin, center, true)));
            }
        foreach (var (_, site) in sites.OrderBy(s => s.d))
        {
            if (!GridBuildingSystem3D.CanBuild(site.center, site.origin, type.width, type.height, worker.selectable)) continue;
            if (!OrderIds.TryGet(worker, out var id)) return;
            Orders.Issue(new BuildOrder(Seats.Own, false, id, type.template, site.origin.x, site.origin.y, (SiteRotation)system.dir));
            _buildOrdered = true;
            return;
        }
    }

    private IEnumerable<Spawner> OwnSpawners() =>
        World.FindAll<Spawner>().Where(s => s.IsActiveAndEnabled && s.CompareTag(Mine));

    /// <summary>
    /// At a finished building with its stock on offer, orders what the gold allows, archers first.
    /// The orders run at the next physics step, so the gold and stock they will take are counted
    /// off here; and only one building hires per round, as a hire is sold at the building the
    /// player is shown, which is the one named last.
    /// </summary>
    private void Hire()
    {
        foreach (var spawner in OwnSpawners())
        {
            if (!spawner.IsFinished) continue;
            if (!spawner.IsOffering)
            {
                if (_homeWorker != null && _homeWorker.GetState() == Unit.STATE.Idle && spawner.spawnPosition != null)
                {
                    var door = new List<UnitDestination>();
                    AddDestination(door, _homeWorker, spawner.spawnPosition.Position + spawner.spawnPosition.Right * 3f);
                    IssueMove(door, attackMove: false);
                }
                continue;
            }
            if (!OrderIds.TryGet(spawner, out var building)) continue;
            int gold = PlayerData.GetGold();
            var left = new Dictionary<SelectableObject, int>(spawner.spawnables);
            int hired = 0;
            while (true)
            {
                var pick = left
                    .Where(kv => kv.Value > 0 && kv.Key.cost <= gold && !kv.Key.builder && kv.Key.saveable != null)
                    .OrderByDescending(kv => kv.Key.cost)
                    .Select(kv => kv.Key)
                    .FirstOrDefault();
                if (pick == null) break;
                // Naming the building makes it the one whose stock the player is shown, and so the one that sells.
                if (hired == 0) spawner.selectable?.FireSelected();
                Orders.Issue(new HireOrder(Seats.Own, building, pick.saveable!.path));
                left[pick]--;
                gold -= pick.cost;
                hired++;
            }
            if (hired == 0) continue;
            _hiresOrdered.Add((spawner, spawner.produced, hired, Time.fixedStepCount));
            return;
        }
    }
}
