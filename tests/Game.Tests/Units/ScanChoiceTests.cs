using System.Numerics;
using Engine;
using Game;

namespace Game.Tests.Units;

/// <summary>
/// The scan's choice over crowded detectors: every kind of entry (live and dead enemies,
/// switched-off ones, fighting and idle friends, duplicates, ties) against the rule written out
/// plainly: list the candidates in detector order, then walk them keeping the best.
/// </summary>
public class ScanChoiceTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void TheScanChoosesAsTheListedRuleDoes(int seed)
    {
        using var t = TestWorld.WithMap();
        var rng = new Random(seed);
        var scanner = t.SpawnUnit(UnitTemplates.Swordsman, "Own", Vector3.Zero);
        var others = new List<Unit>();
        for (int i = 0; i < 24; i++)
        {
            // A coarse grid, so that equal gaps occur.
            var at = new Vector3(rng.Next(-12, 13) * 0.5f, 0, rng.Next(-12, 13) * 0.5f);
            var u = t.SpawnUnit(rng.Next(3) == 0 ? UnitTemplates.Archer : UnitTemplates.Swordsman, rng.Next(2) == 0 ? "Own" : "Enemy", at);
            others.Add(u);
        }
        t.Frames(1);
        foreach (var u in others) u.enabled = false;
        var stats = others.Select(u => u.withStats!).ToList();
        for (int trial = 0; trial < 12; trial++)
        {
            foreach (var s in stats)
            {
                s.died = rng.Next(8) == 0;
                s.enabled = rng.Next(8) != 0;
            }
            foreach (var u in others.Where(u => u.CompareTag("Own")))
            {
                u.state = rng.Next(3) == 0 ? Unit.STATE.Idle : Unit.STATE.Combat;
                u.attackTarget = rng.Next(4) == 0 ? null : stats[rng.Next(stats.Count)];
            }
            var detected = scanner.detector!.detected;
            detected.Clear();
            for (int i = 0; i < 40; i++) detected.Add(stats[rng.Next(stats.Count)]);
            scanner.withStats!.stats.attackRange = 0.5f + rng.Next(5);
            // Mostly one of the entries, so that keeping the current target is often in play.
            var previous = rng.Next(4) == 0 ? null : detected[rng.Next(4)];
            scanner.attackTarget = previous;
            scanner.state = Unit.STATE.Idle;

            var candidates = new List<WithStats>();
            var expected = ScanRule.Choose(scanner, previous, candidates) ?? previous;
            scanner.AttackMoveTo(new Vector3(0, 0, 30), false);

            Assert.Same(expected, scanner.attackTarget);
            Assert.Equal(candidates, scanner.enemies);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void AShorterDetectorLeavesNothingOfTheLongerScanBefore(int entriesAfter)
    {
        using var t = TestWorld.WithMap();
        var scanner = t.SpawnUnit(UnitTemplates.Swordsman, "Own", Vector3.Zero);
        var foes = Enumerable.Range(0, 30)
            .Select(i => t.SpawnUnit(UnitTemplates.Swordsman, "Enemy", new Vector3(i % 6 - 3, 0, i / 6 + 1)))
            .ToList();
        t.Frames(1);
        foreach (var u in foes) u.enabled = false;
        var stats = foes.Select(u => u.withStats!).ToList();
        var detected = scanner.detector!.detected;
        detected.Clear();
        detected.AddRange(stats);
        scanner.state = Unit.STATE.Idle;
        scanner.AttackMoveTo(new Vector3(0, 0, 30), false);
        Assert.Equal(stats, scanner.enemies);
        var first = scanner.attackTarget;
        Assert.NotNull(first);

        // The farthest ones, so that a choice among them is a change the test sees.
        var after = stats.Skip(stats.Count - entriesAfter).ToList();
        detected.Clear();
        detected.AddRange(after);
        scanner.state = Unit.STATE.Idle;
        scanner.attackTarget = null;
        scanner.AttackMoveTo(new Vector3(0, 0, 30), false);

        Assert.Equal(after, scanner.enemies);
        if (entriesAfter == 0) Assert.Null(scanner.attackTarget);
        else Assert.Contains(scanner.attackTarget!, after);
    }
}
