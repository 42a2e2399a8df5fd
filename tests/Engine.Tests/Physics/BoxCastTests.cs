/*
 * Checks sweeping a box through a physics scene: whether it hits, how far it travels first and
 * what it reports. The first tests use the sweep as a building-site check, dropping a
 * footprint-sized box through SiteBlocked with a mask of the layers that block a site. The rest
 * call BoxCast directly to compare contact distances worked out by hand, near misses and unusable
 * arguments. Each test fills its own PhysicsScene before sweeping.
 */
using System.Numerics;
using Engine;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class BoxCastTests
{
    /// <summary>
    /// Ground is left out because the sweep runs 150 down from y = 10 and would otherwise report
    /// the ground under every site.
    /// </summary>
    private static readonly int Placement = Layers.GetMask("Building", "Obstacle", "Unit");

    /// <summary>The building-site check: a box dropped from y = 10 onto the footprint, ground not in the mask.</summary>
    private static bool SiteBlocked(PhysicsScene s, Vector3 site, float halfExtent) =>
        s.Physics.BoxCast(new Vector3(site.X, 10, site.Z), new Vector3(halfExtent), Quaternion.Identity, -Vector3.UnitY, 150f, Placement);

    /// <summary>
    /// The footprint reaches 2.75 from the middle and the unit's radius is 0.5: at 4.0 its near
    /// side is at 3.5 and clear, at 3.2 it is at 2.7 and inside.
    /// </summary>
    [Theory]
    [InlineData(4.0f, false)]   // the unit stands clear of the footprint
    [InlineData(3.2f, true)]    // its body reaches 0.05 into the footprint
    [InlineData(0.0f, true)]    // it stands in the middle
    public void SiteSweepIsBlockedByAUnitOnlyWhenItsBodyReachesTheFootprint(float unitX, bool blocked)
    {
        var s = new PhysicsScene();
        s.Ground();
        s.Capsule("Unit", new Vector3(unitX, 1, 0), 0.5f, 2f, Layers.Unit);

        Assert.Equal(blocked, SiteBlocked(s, Vector3.Zero, 2.75f));
    }

    [Fact]
    public void SiteSweepSeesATallBuildingItStartsIn()
    {
        var s = new PhysicsScene();
        // The tower fills y = 0 to 12 and the box starts at 7.25 to 12.75, so they overlap before
        // it moves. That must count as a hit at distance 0.
        s.Box("Tower", new Vector3(0, 6, 0), new Vector3(4, 12, 4), Layers.Building);

        Assert.True(s.Physics.BoxCast(new Vector3(0, 10, 0), new Vector3(2.75f), Quaternion.Identity, -Vector3.UnitY, 150f, Placement, out var hit));
        Assert.Equal(0f, hit.distance);
    }

    [Fact]
    public void SiteSweepIgnoresLayersOutsideTheMask()
    {
        var s = new PhysicsScene();
        s.Ground();
        s.Box("Decoration", new Vector3(0, 0.5f, 0), Vector3.One, Layers.Default);
        Assert.False(SiteBlocked(s, Vector3.Zero, 2.75f));
    }

    /// <summary>
    /// The swept box has half extents of 1, so the distance is from its leading side to the target:
    /// box top 9 - 2 = 7, capsule side 9.5 - 1 = 8.5.
    /// </summary>
    [Theory]
    [InlineData("box top", 7f)]
    [InlineData("capsule side", 8.5f)]
    [InlineData("sphere past the edge", 8.6f)]
    [InlineData("wall, turned caster", 9.5f - 1.41421356f)]
    public void SweepStopsAtTheFirstContact(string target, float expected)
    {
        var s = new PhysicsScene();
        Vector3 center, direction = Vector3.UnitX;
        var rotation = Quaternion.Identity;
        switch (target)
        {
            case "box top":
                s.Box("T", new Vector3(0, 1, 0), new Vector3(6, 2, 6));       // top at y = 2
                center = new Vector3(0, 10, 0);
                direction = -Vector3.UnitY;
                break;
            case "capsule side":
                s.Capsule("T", new Vector3(10, 1, 0), 0.5f, 4f);
                center = new Vector3(0, 1, 0);
                break;
            case "sphere past the edge":
                // Beside the swept face: it meets the box's vertical edge, 0.4 ahead of the centre line.
                s.Sphere("T", new Vector3(10, 1, 1.3f), 0.5f);
                center = new Vector3(0, 1, 0);
                break;
            default:
                s.Box("T", new Vector3(10, 1, 0), new Vector3(1, 4, 10));
                center = new Vector3(0, 1, 0);
                // Turned by 45 degrees the box leads with an edge, sqrt(2) from its centre instead
                // of 1, and the wall's near face is at x = 9.5.
                rotation = Mathf.Euler(0, 45, 0);
                break;
        }

        Assert.True(s.Physics.BoxCast(center, Vector3.One, rotation, direction, 50f, PhysicsWorld.AllLayers, out var hit));
        Assert.Equal(expected, hit.distance, 3);
        Assert.True(Vector3.Dot(hit.normal, direction) < 0, "the normal faces the sweep");
        Assert.Equal("T", hit.collider!.SceneObject.Name);
    }

    [Fact]
    public void SweepThatPassesBesideAShapeIsClear()
    {
        var s = new PhysicsScene();
        // The sphere's near side is at z = 1.05, just 0.05 outside the swept box.
        s.Sphere("Beside", new Vector3(10, 1, 1.55f), 0.5f);
        // Straight ahead but out of reach: its near side is at x = 29.5, while the box's front
        // stops at 1 + 25 = 26.
        s.Capsule("Beyond", new Vector3(30, 1, 0), 0.5f, 2f);
        Assert.False(s.Physics.BoxCast(new Vector3(0, 1, 0), Vector3.One, Quaternion.Identity, Vector3.UnitX, 25f, PhysicsWorld.AllLayers));
    }

    [Theory]
    [InlineData("zero direction")]
    [InlineData("NaN centre")]
    [InlineData("NaN extents")]
    [InlineData("zero length")]
    public void BadSweepsHitNothing(string what)
    {
        var s = new PhysicsScene();
        // A sound sweep along x would meet this wall after 4, so a miss is not due to an empty
        // scene.
        s.Box("Wall", new Vector3(5, 0, 0), Vector3.One);
        var center = what == "NaN centre" ? new Vector3(float.NaN, 0, 0) : Vector3.Zero;
        var half = what == "NaN extents" ? new Vector3(float.NaN) : Vector3.One * 0.5f;
        var dir = what == "zero direction" ? Vector3.Zero : Vector3.UnitX;
        float length = what == "zero length" ? 0f : 50f;
        Assert.False(s.Physics.BoxCast(center, half, Quaternion.Identity, dir, length, PhysicsWorld.AllLayers, out var hit));
        // A miss must also leave the out value without a collider.
        Assert.Null(hit.collider);
    }
}
