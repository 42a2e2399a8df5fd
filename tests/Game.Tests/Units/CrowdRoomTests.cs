using System.Numerics;
using Engine;
using Engine.Physics;
using Game;

namespace Game.Tests.Units;

/// <summary>
/// A unit's detector list, its scan's candidates and its trigger lists get the room of a packed
/// crowd when the unit is made, so that a battle gathering around it grows none of them.
/// </summary>
public class CrowdRoomTests
{
    [Theory]
    [InlineData("Swordsman")]
    [InlineData("Archer")]
    public void AUnitInTheDensestCrowdOfItsSpacingOutgrowsNoneOfItsLists(string kind)
    {
        string template = kind == "Archer" ? UnitTemplates.Archer : UnitTemplates.Swordsman;
        using var t = TestWorld.WithMap(60, 60);
        var scanner = t.SpawnUnit(template, "Own", Vector3.Zero);
        var volume = scanner.detector!.GetComponent<SphereCollider>()!;
        // Enemies packed as tight as their spacing lets them stand, well past the detector's reach.
        float step = 2 * UnitTemplates.SpacingRadius;
        float reach = volume.radius + 3f;
        var crowd = new List<Unit>();
        for (int row = -(int)(reach / step) - 1; row * step * 0.866f <= reach; row++)
            for (float x = -reach - (row & 1) * step / 2; x <= reach; x += step)
            {
                var at = new Vector3(x, 0, row * step * 0.866f);
                if (at.Length() < step || at.Length() > reach) continue;
                crowd.Add(t.SpawnUnit(UnitTemplates.Swordsman, "Enemy", at));
            }
        t.Frames(1);
        // Standing still, so that the packing stays as it was made.
        foreach (var u in crowd) u.enabled = false;
        var detected = scanner.detector.detected;
        int room = detected.Capacity;
        Assert.Equal(volume.ExpectedOverlaps, room);

        t.Frames(12);
        scanner.state = Unit.STATE.Idle;
        scanner.AttackMoveTo(new Vector3(0, 0, 30), false);

        Assert.True(detected.Count > room / 4, $"the crowd hardly fills the detector: {detected.Count} of {room}");
        Assert.Equal(room, detected.Capacity);
        Assert.True(scanner.enemies.Count > 0, "the scan found nobody");
        // The candidates take the detector's room once, and never more.
        Assert.Equal(room, scanner.enemies.Capacity);
        var body = crowd[0].GetComponent<CapsuleCollider>()!;
        Assert.True(body.ExpectedOverlaps >= room, "a body expects fewer triggers around it than a detector holds");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void NoRadiusExpectsNobody(float radius) => Assert.Equal(0, UnitTemplates.CrowdWithin(radius));

    [Theory]
    [InlineData(0.5f)]
    [InlineData(5f)]
    [InlineData(8.5f)]
    [InlineData(20f)]
    public void TheCrowdWithinARadiusIsThePackedCountAndAMarginRoundedUpToADoubling(float radius)
    {
        int room = UnitTemplates.CrowdWithin(radius);
        // A hexagonal packing at the spacing puts this many bodies' centres within the reach.
        double packed = Math.PI * Math.Pow(radius + 0.4, 2) / (2 * Math.Sqrt(3) * UnitTemplates.SpacingRadius * UnitTemplates.SpacingRadius);
        Assert.True(System.Numerics.BitOperations.IsPow2(room), $"{room} is no doubling");
        Assert.True(room >= 1.25 * packed, $"{room} is less than the packed {packed:0.0} and its margin");
        Assert.True(room < 2 * (1.25 * packed + 1), $"{room} is more than a doubling past the packed {packed:0.0} and its margin");
    }
}
