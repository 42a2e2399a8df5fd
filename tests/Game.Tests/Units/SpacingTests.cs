/*
 * Checks that units keep their bodies apart when many head for one place, either a shared move
 * order or a shared attack target. Each test spawns a group, lets it settle for two frames, gives
 * the orders, runs long enough for the walk and then measures the closest pair on the ground
 * plane.
 */
using System.Numerics;
using Engine;
using Game;

namespace Game.Tests.Units;

public class SpacingTests
{
    private const string Swordsman = "Templates/Units/Swordsman";
    /// <summary>
    /// Two swordsman radii of 0.4, the distance at which two bodies just touch.
    /// </summary>
    private const float BodyWidth = 0.8f;

    private static float Closest(IReadOnlyList<Unit> units)
    {
        // With fewer than two units there is no pair and this value is returned, which would pass
        // any minimum.
        float best = float.MaxValue;
        for (int i = 0; i < units.Count; i++)
            for (int j = i + 1; j < units.Count; j++)
                best = MathF.Min(best, Mathf.PlanarDistance(units[i].Transform.Position, units[j].Transform.Position));
        return best;
    }

    [Theory]
    [InlineData(4)]
    [InlineData(9)]
    public void UnitsOrderedToOnePointEndAtLeastABodysWidthApart(int count)
    {
        using var w = TestWorld.WithMap();
        var units = new List<Unit>();
        // Rows of three, 2 m apart: unit 4 starts at (-13, 0, -13).
        for (int i = 0; i < count; i++) units.Add(w.SpawnUnit(Swordsman, "Own", new Vector3(-15 + (i % 3) * 2f, 0, -15 + (i / 3) * 2f)));
        w.Frames(2);

        foreach (var u in units) u.MoveTo(new Vector3(10, 0, 10), false);
        w.Step(15f);

        Assert.True(Closest(units) >= BodyWidth, "closest pair " + Closest(units) + " m apart");
        // Without this, units that never left their well-spaced start would pass the check above.
        Assert.All(units, u => Assert.True(Mathf.PlanarDistance(u.Transform.Position, new Vector3(10, 0, 10)) < 4f));
    }

    [Fact]
    public void AttackersSpreadAroundTheirTargetInsteadOfStacking()
    {
        using var w = TestWorld.WithMap();
        var target = w.SpawnUnit(Swordsman, "Enemy", new Vector3(10, 0, 10));
        var attackers = new List<Unit>();
        for (int i = 0; i < 5; i++) attackers.Add(w.SpawnUnit(Swordsman, "Own", new Vector3(-10 + i * 0.9f, 0, -10)));
        w.Frames(2);
        // The target only takes the blows here, so the fight lasts.
        target.withStats!.stats.health = 100000;
        target.withStats.defaultStats.health = 100000;

        foreach (var u in attackers) u.AttackTarget(target.withStats, false);
        w.Step(12f);

        var all = attackers.Append(target).ToList();
        // Units in a fight may press a little closer: 0.9 * 0.8 allows 0.72 m.
        Assert.True(Closest(all) >= BodyWidth * 0.9f, "closest pair " + Closest(all) + " m apart");
    }
}
