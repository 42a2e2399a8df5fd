using System.Numerics;
using Engine;
using Game;

namespace Game.Tests.Units;

/// <summary>
/// A battle's physics steps make no garbage: once the melee is going and every list has the room
/// it needs, a step allocates nothing at all on the game thread.
/// </summary>
// Alone: with other tests busy, the worker pool's share of a step may land on this thread, whose
// scratch buffers are then made for the first time.
[CollectionDefinition(nameof(BattleAllocationTests), DisableParallelization = true)]
[Collection(nameof(BattleAllocationTests))]
public class BattleAllocationTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMeleeUnderWayAllocatesNothingPerStepOnTheGameThread(bool withArchers)
    {
        using var t = TestWorld.WithMap(60, 60);
        // How many effects overlap is the pool's growth, not the step's garbage: the copies are made first.
        var copies = Enumerable.Range(0, 150).Select(_ =>
        {
            var o = ResourcesManager.CreateActor(UnitTemplates.HitEffect)!;
            o.SetActive(true);
            return o;
        }).ToList();
        foreach (var o in copies) o.SetActive(false);

        var units = new List<Unit>();
        for (int file = 0; file < 8; file++)
            for (int rank = 0; rank < 2; rank++)
            {
                bool archer = withArchers && rank == 1;
                string template = archer ? UnitTemplates.Archer : UnitTemplates.Swordsman;
                float x = (file - 4) * 1.6f;
                var own = t.SpawnUnit(template, "Own", new Vector3(x, 0, -3 - rank * 1.6f));
                var enemy = t.SpawnUnit(template, "Enemy", new Vector3(x, 0, 3 + rank * 1.6f), 180);
                units.Add(own);
                units.Add(enemy);
            }
        // Tough enough that nobody falls: a death is a change of its own.
        foreach (var u in units) u.withStats!.stats.health = 1_000_000;
        t.Frames(1);
        foreach (var u in units) u.AttackMoveTo(new Vector3(u.Transform.Position.X, 0, u.CompareTag("Own") ? 20 : -20), false);

        var world = t.World;
        float step = world.Time.fixedDeltaTime;
        for (int i = 0; i < 600; i++) world.Step(step);
        int healthBefore = units.Sum(u => u.withStats!.stats.health);
        int effects = ResourcesManager.PoolOf(UnitTemplates.HitEffect).Count;
        int arrows = ResourcesManager.PoolOf(UnitTemplates.Arrow).Count;

        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) world.Step(step);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

        Assert.True(units.Sum(u => u.withStats!.stats.health) < healthBefore, "nobody struck a blow while measured");
        Assert.Equal(effects, ResourcesManager.PoolOf(UnitTemplates.HitEffect).Count);
        // A new arrow in the pool is growth; the test says so rather than blaming the step.
        Assert.True(arrows == ResourcesManager.PoolOf(UnitTemplates.Arrow).Count, "more arrows were in flight at once than before");
        Assert.True(bytes == 0, $"{bytes} bytes over 300 steps");
    }
}
