/*
 * Checks raycasts against distances worked out by hand, and at the end against a brute-force
 * search over random colliders. Many tests share the AlongX ray and the row of walls from
 * ThreeWalls, and vary the mask, the length or the state of a wall. Others build a scene for one
 * rule: triggers, malformed rays, ground, or colliders that move. Tests that move something call
 * Steps or SyncTransforms before expecting the ray to find it.
 */
using System.Numerics;
using Engine;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// Runs at Y 1, the middle height of the walls, which stand from 0 to 2.
    /// </summary>
    private static readonly Ray AlongX = new(new Vector3(0, 1, 0), Vector3.UnitX);

    /// <summary>
    /// Three walls 1 thick and centred at X 5, 10 and 15, so AlongX meets their faces at 4.5, 9.5
    /// and 14.5. Each is on a layer of its own, so the mask alone decides which is met first.
    /// </summary>
    private static PhysicsScene ThreeWalls()
    {
        var s = new PhysicsScene();
        s.Box("UnitWall", new Vector3(5, 1, 0), new Vector3(1, 2, 2), Layers.Unit);
        s.Box("BuildingWall", new Vector3(10, 1, 0), new Vector3(1, 2, 2), Layers.Building);
        s.Box("TopLayerWall", new Vector3(15, 1, 0), new Vector3(1, 2, 2), 31);
        return s;
    }

    /// <summary>
    /// The Terrain case names a real layer that no wall is on, so a miss is expected and the
    /// distance is unused.
    /// </summary>
    [Theory]
    [InlineData("all", "UnitWall", 4.5f)]
    [InlineData("Building", "BuildingWall", 9.5f)]
    [InlineData("Building|Unit", "UnitWall", 4.5f)]
    [InlineData("NoSuchLayer", "TopLayerWall", 14.5f)]
    [InlineData("Terrain", null, 0f)]
    public void NearestHitIsTheFirstColliderOnTheMask(string maskName, string? expected, float distance)
    {
        var s = ThreeWalls();
        // For the unknown name, -1 & 31 is 31 and 1 << 31 is a negative int; the mask must still
        // be read as a bit pattern, which selects only the wall on layer 31.
        int mask = maskName switch
        {
            "all" => PhysicsWorld.AllLayers,
            "Building|Unit" => Layers.GetMask("Building") | Layers.GetMask("Unit"),
            // An unknown layer name is index -1, whose mask is bit 31 because the shift is taken modulo 32.
            "NoSuchLayer" => 1 << (Layers.NameToLayer("NoSuchLayer") & 31),
            _ => Layers.GetMask(maskName),
        };

        bool hit = s.Physics.Raycast(AlongX, 100f, mask, out var h);

        Assert.Equal(expected != null, hit);
        // On a miss there is no collider to look at, so the checks below must not run.
        if (expected == null) return;
        Assert.Equal(expected, h.collider!.SceneObject.Name);
        Assert.Equal(distance, h.distance, 4);
        Assert.Equal(new Vector3(distance, 1, 0), h.point);
        Assert.Equal(-Vector3.UnitX, h.normal);
        Assert.Same(h.collider.Transform, h.transform);
    }

    [Fact]
    public void MaxDistanceStopsShortOfFartherColliders()
    {
        var s = ThreeWalls();
        // The face is at 4.5, so lengths of 4.4 and 4.6 lie just either side of it.
        Assert.False(s.Physics.Raycast(AlongX, 4.4f, Layers.GetMask("Unit")));
        Assert.True(s.Physics.Raycast(AlongX, 4.6f, Layers.GetMask("Unit")));
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("turned box")]
    public void HitPointAndNormalLieOnTheShape(string shape)
    {
        var s = new PhysicsScene();
        // All three are centred at Z 10 and met by a ray at height 1, which keeps off the sphere's
        // centre line and on the capsule's straight side (Y -2 to 2 for height 8 and radius 2).
        Collider c = shape switch
        {
            "sphere" => s.Sphere("S", new Vector3(0, 0, 10), 2f),
            "capsule" => s.Capsule("C", new Vector3(0, 0, 10), 2f, 8f),
            _ => s.Box("B", new Vector3(0, 0, 10), new Vector3(4, 4, 4), rotation: Mathf.Euler(0, 45, 0)),
        };
        var ray = new Ray(new Vector3(0, 1, 0), Vector3.UnitZ);

        Assert.True(s.Physics.Raycast(ray, 50f, PhysicsWorld.AllLayers, out var hit));

        // Sphere: at height 1 its half depth is sqrt(4 - 1) = 1.732, so the hit is at 8.268. Box:
        // half its diagonal is 2.828, so the edge is at 7.172.
        float expected = shape switch
        {
            "sphere" => 10 - MathF.Sqrt(3),          // ray at height 1 meets the r = 2 sphere off its centre
            "capsule" => 8f,                         // the straight side of the capsule
            _ => 10 - 2 * MathF.Sqrt(2),             // the front edge of a box turned 45 degrees
        };
        Assert.Equal(expected, hit.distance, 3);
        Assert.Same(c, hit.collider);
        Assert.Equal(1f, hit.normal.Length(), 3);
        // Only the sign is checked because the ray strikes the box right on an edge, where either
        // neighbouring face could supply the normal; both point towards negative Z.
        Assert.True(hit.normal.Z < 0, "the normal faces the ray");
        // A point on the surface is its own closest point, so this ties the hit to the shape
        // without repeating its formula.
        Assert.True(Vector3.Distance(c.ClosestPoint(hit.point), hit.point) < 1e-3f);
    }

    [Fact]
    public void TriggersAreSkippedUnlessAskedFor()
    {
        var s = new PhysicsScene();
        // Stands in front of the wall, with its near side at X 4, so whether triggers count
        // changes which collider is nearest.
        s.Sphere("Zone", new Vector3(5, 1, 0), 1f, trigger: true);
        s.Box("Wall", new Vector3(10, 1, 0), new Vector3(1, 2, 2));

        s.Physics.Raycast(AlongX, 100f, PhysicsWorld.AllLayers, out var plain);
        s.Physics.Raycast(AlongX, 100f, PhysicsWorld.AllLayers, out var withTriggers, queryTriggers: true);

        Assert.Equal("Wall", plain.collider!.SceneObject.Name);
        Assert.Equal("Zone", withTriggers.collider!.SceneObject.Name);
    }

    [Theory]
    [InlineData("zero direction")]
    [InlineData("NaN direction")]
    [InlineData("NaN origin")]
    [InlineData("infinite origin")]
    [InlineData("NaN length")]
    [InlineData("negative length")]
    [InlineData("zero length")]
    public void BadRaysHitNothing(string what)
    {
        var s = ThreeWalls();
        // The endless ground is added so that bad values also go through the terrain's own ray
        // test, not just the boxes'.
        s.Ground();
        var (ray, length) = what switch
        {
            "zero direction" => (new Ray(new Vector3(0, 1, 0), Vector3.Zero), 100f),
            "NaN direction" => (new Ray(new Vector3(0, 1, 0), new Vector3(float.NaN, 0, 0)), 100f),
            "NaN origin" => (new Ray(new Vector3(float.NaN, 1, 0), Vector3.UnitX), 100f),
            "infinite origin" => (new Ray(new Vector3(float.NegativeInfinity, 1, 0), Vector3.UnitX), 100f),
            "NaN length" => (AlongX, float.NaN),
            "negative length" => (AlongX, -5f),
            _ => (AlongX, 0f),
        };

        // A rejected ray must leave the out value without a collider, and RaycastAll must return
        // an empty collection rather than null.
        Assert.False(s.Physics.Raycast(ray, length, PhysicsWorld.AllLayers, out var hit));
        Assert.Null(hit.collider);
        Assert.Empty(s.Physics.RaycastAll(ray, length, PhysicsWorld.AllLayers));
    }

    [Fact]
    public void InfiniteLengthReachesTheFarthestCollider()
    {
        var s = new PhysicsScene();
        s.Box("Far", new Vector3(900, 1, 0), Vector3.One);
        Assert.True(s.Physics.Raycast(AlongX, float.PositiveInfinity, PhysicsWorld.AllLayers, out var hit));
        // The near face of a unit box centred at 900. Two decimals leave room for float rounding
        // at this size.
        Assert.Equal(899.5f, hit.distance, 2);
    }

    [Fact]
    public void RaycastAllListsEveryHitNearestFirst()
    {
        var s = ThreeWalls();
        var hits = s.Physics.RaycastAll(AlongX, 100f, PhysicsWorld.AllLayers);
        Assert.Equal(new[] { "UnitWall", "BuildingWall", "TopLayerWall" }, hits.Select(h => h.collider!.SceneObject.Name));
    }

    [Fact]
    public void GroundIsHitFromAboveWithinItsRectangleOnly()
    {
        var s = new PhysicsScene();
        // Reaches 10 either way from the origin, so (3, -4) lies on it and X 11 is just past its
        // edge.
        s.Ground(y: 0.5f, width: 20, length: 20);
        var down = new Vector3(0, -1, 0);
        int terrain = Layers.GetMask("Terrain");

        Assert.True(s.Physics.Raycast(new Ray(new Vector3(3, 10, -4), down), 150f, terrain, out var hit));
        Assert.Equal(new Vector3(3, 0.5f, -4), hit.point);
        Assert.Equal(Vector3.UnitY, hit.normal);
        Assert.False(s.Physics.Raycast(new Ray(new Vector3(11, 10, 0), down), 150f, terrain));
    }

    [Fact]
    public void EndlessGroundIsHitFarFromTheOrigin()
    {
        var s = new PhysicsScene();
        s.Ground();
        // The direction has length sqrt(2), and the ray drops 20 while moving 20 along X. The
        // expected 28.28 is therefore a true distance, not a multiple of the direction given.
        var ray = new Ray(new Vector3(5000, 20, -3000), new Vector3(1, -1, 0));
        Assert.True(s.Physics.Raycast(ray, 150f, Layers.GetMask("Terrain"), out var hit));
        Assert.Equal(20 * MathF.Sqrt(2), hit.distance, 2);
    }

    [Fact]
    public void ColliderFollowsItsParentWhenTheParentMoves()
    {
        var s = new PhysicsScene();
        var parent = s.World.CreateObject("Rig");
        s.Sphere("Body", Vector3.Zero, 0.5f, parent: parent.Transform);
        // Passes at Z 20, well clear of the sphere at the origin, so the first cast must miss.
        var ray = new Ray(new Vector3(-5, 0, 20), Vector3.UnitX);
        Assert.False(s.Physics.Raycast(ray, 50f, PhysicsWorld.AllLayers));

        // Only the parent is moved; the sphere's own local position stays as it was, so a hit
        // shows that the change came down the hierarchy.
        parent.Transform.Position = new Vector3(0, 0, 20);
        s.Steps();

        Assert.True(s.Physics.Raycast(ray, 50f, PhysicsWorld.AllLayers, out var hit));
        // The ray starts at X -5 and the sphere's surface is at -0.5.
        Assert.Equal(4.5f, hit.distance, 3);
    }

    [Fact]
    public void MovingWithinOneMomentNeedsSyncTransforms()
    {
        var s = new PhysicsScene();
        var body = s.Sphere("Body", Vector3.Zero, 0.5f);
        var ray = new Ray(new Vector3(-5, 0, 20), Vector3.UnitX);
        Assert.False(s.Physics.Raycast(ray, 50f, PhysicsWorld.AllLayers));

        body.Transform.Position = new Vector3(0, 0, 20);
        // Stands in for a step: without it the physics world has not been told to take up the new
        // position.
        s.Physics.SyncTransforms();

        Assert.True(s.Physics.Raycast(ray, 50f, PhysicsWorld.AllLayers));
    }

    [Theory]
    [InlineData("disabled")]
    [InlineData("inactive")]
    [InlineData("destroyed")]
    public void GoneCollidersAreNotHit(string how)
    {
        var s = ThreeWalls();
        // RaycastAll lists nearest first, so this is UnitWall, which hides BuildingWall from the
        // ray.
        var near = s.Physics.RaycastAll(AlongX, 100f, PhysicsWorld.AllLayers)[0].collider!;
        switch (how)
        {
            case "disabled": near.enabled = false; break;
            case "inactive": near.SceneObject.SetActive(false); break;
            default: s.World.Destroy(near.SceneObject); break;   // gone at once, torn down at the end of the frame
        }
        // No step runs in between, so all three ways must take the collider out of queries at
        // once.
        Assert.True(s.Physics.Raycast(AlongX, 100f, PhysicsWorld.AllLayers, out var hit));
        Assert.Equal("BuildingWall", hit.collider!.SceneObject.Name);
    }

    [Fact]
    public void HashedQueriesAgreeWithTestingEveryColliderAlone()
    {
        var s = new PhysicsScene();
        // A fixed seed keeps the scene and rays the same on each run, so a failure can be
        // repeated.
        var rng = new Random(7);
        var all = new List<Collider>();
        for (int i = 0; i < 300; i++)
        {
            var p = new Vector3(rng.NextSingle() * 200 - 100, rng.NextSingle() * 4, rng.NextSingle() * 200 - 100);
            int layer = rng.Next(3) switch { 0 => Layers.Unit, 1 => Layers.Building, _ => Layers.Obstacle };
            all.Add(rng.Next(3) switch
            {
                0 => s.Box("b" + i, p, new Vector3(0.5f + rng.NextSingle() * 6, 1 + rng.NextSingle() * 3, 0.5f + rng.NextSingle() * 6), layer, Mathf.Euler(0, rng.NextSingle() * 360, 0)),
                1 => s.Sphere("s" + i, p, 0.2f + rng.NextSingle() * 2, layer),
                _ => s.Capsule("c" + i, p, 0.3f + rng.NextSingle(), 2 + rng.NextSingle() * 3, layer),
            });
        }
        // Leaves out Building, so some colliders stand in the way of rays yet must be ignored by
        // both searches.
        int mask = Layers.GetMask("Unit", "Obstacle");
        for (int k = 0; k < 400; k++)
        {
            var o = new Vector3(rng.NextSingle() * 240 - 120, 1 + rng.NextSingle() * 30, rng.NextSingle() * 240 - 120);
            // Y is zero or below, so rays run level or downwards from above; the direction is not
            // normalized.
            var d = new Vector3(rng.NextSingle() * 2 - 1, -rng.NextSingle(), rng.NextSingle() * 2 - 1);
            var ray = new Ray(o, d);
            // Every fourth ray is endless; the others reach 20 to 170, so some stop short of
            // colliders on their line.
            float length = k % 4 == 0 ? float.PositiveInfinity : 20 + rng.NextSingle() * 150;

            Collider? expected = null;
            float best = float.PositiveInfinity;
            // The reference answer: asks each collider on the mask directly, without the world's
            // own search, and keeps the smallest distance.
            foreach (var c in all)
                if (Layers.InMask(c.SceneObject.Layer, mask) && c.Raycast(ray, length, out var h) && h.distance < best)
                {
                    best = h.distance;
                    expected = c;
                }

            bool got = s.Physics.Raycast(ray, length, mask, out var hit);
            Assert.Equal(expected != null, got);
            // Compares distances rather than colliders, since two colliders met at the same
            // distance are equally right. A miss has no distance to compare.
            if (expected != null) Assert.Equal(best, hit.distance, 3);
        }
    }
}
