/*
 * Checks map scenery by building it in a world and measuring the result. The outskirts of the
 * listed maps must stay off the playable ground and out of the way of rays, an unknown outskirts
 * style must still yield scenery along with a logged error, and a hill obstacle must block walking
 * while the ground under it stays flat for rays. Each test makes its own world, creates or finds
 * the scenery, then looks at positions, layers, colliders or the walk graph.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Game;

namespace Game.Tests.Data.Maps;

public class MapOutskirtsTests
{
    [Theory]
    [InlineData("Village")]
    [InlineData("Highlands")]
    [InlineData("Crossroads")]
    public void TheOutskirtsSurroundThePlayAreaWithoutTouchingItsRaysOrPaths(string mapName)
    {
        using var w = FlowWorld.WithShippedMaps();
        var map = w.World.Resources.Instantiate(w.World, "Templates/Maps/" + mapName)!;
        var ground = map.GetComponentInChildren<TerrainCollider>(includeInactive: true)!;
        var c = ground.Transform.Position;
        // Half extents, because the play area is centred on the collider's position: a width of 40
        // would reach 20 to either side.
        float hw = ground.width / 2, hl = ground.length / 2;
        var outskirts = map.Transform.FindDeep("Outskirts")!.SceneObject;

        Assert.Empty(outskirts.GetComponentsInChildren<Collider>(includeInactive: true));
        var parts = outskirts.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Assert.NotEmpty(parts);
        Assert.All(parts, r => Assert.NotEqual(GameLayers.Terrain, r.SceneObject.Layer));
        // Every tree and hill stands outside the ground that units walk on.
        foreach (var r in parts)
        {
            // A part directly under the outskirts is judged by its own position, a deeper one by
            // its parent's, so the pieces of a composed object count by where the whole object
            // stands.
            var p = r.Transform.Parent!.SceneObject == outskirts ? r.Transform.Position : r.Transform.Parent.Position;
            // Both axes must be within bounds for a point to be inside, and a point exactly on the
            // edge counts as outside.
            bool inside = MathF.Abs(p.X - c.X) < hw && MathF.Abs(p.Z - c.Z) < hl;
            Assert.False(inside, r.SceneObject.Name + " at " + p + " stands in the play area");
        }
        // The scenery reaches past the furthest ground the camera shows, on the sides it looks toward.
        float reachX = parts.Max(r => r.Transform.Position.X + r.Transform.LossyScale.X / 2) - (c.X + hw);
        float reachZ = parts.Max(r => r.Transform.Position.Z + r.Transform.LossyScale.Z / 2) - (c.Z + hl);
        Assert.True(reachX > 55f && reachZ > 55f, "scenery reaches " + reachX + " m beyond x and " + reachZ + " m beyond z");
    }

    [Fact]
    public void AnUnknownOutskirtsStyleIsLoggedAndTheWoodIsUsed()
    {
        using var w = TestWorld.WithMap();
        var parent = w.World.CreateObject("Map");
        var t = new MapTerrainData { width = 40, length = 40, outskirts = "volcano" };

        var made = MapOutskirts.Create(w.World, parent, t);

        Assert.Contains(w.Log.Errors, e => e.Contains("volcano"));
        Assert.NotEmpty(made.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
    }
}

public class MapHillTests
{
    [Fact]
    public void AHillIsRaisedGroundThatUnitsWalkAroundWhileTheGroundStaysFlatForRays()
    {
        using var w = TestWorld.WithMap();
        var parent = w.World.CreateObject("Obstacles");
        MapScenery.CreateObstacle(w.World, parent, new MapObstacleData { type = "hill", position = new[] { 10f, 0, 10f }, radius = 5, height = 3 });
        // The graph must be scanned after the hill is placed, or the checks below would not see
        // it.
        w.Graph.Scan();

        Assert.False(w.Graph.IsWalkable(new Vector3(10, 0, 10)));
        // This point is 3 from the centre and so within the radius of 5, while the next one is 6.5
        // away and clear of the rim.
        Assert.False(w.Graph.IsWalkable(new Vector3(13, 0, 10)));
        Assert.True(w.Graph.IsWalkable(new Vector3(16.5f, 0, 10)));
        var hill = parent.Transform.GetChild(0).SceneObject;
        Assert.Equal(GameLayers.Obstacle, hill.Layer);
        Assert.True(hill.GetComponentsInChildren<MeshRenderer>().Max(r => r.Transform.Position.Y + r.Transform.LossyScale.Y / 2) > 2.5f, "the hill rises");
        // A ray for the ground still meets the plane at the hill's foot.
        var ray = new Ray(new Vector3(10, 50, 10), -Vector3.UnitY);
        // The mask holds the terrain bit alone, so the hill on the obstacle layer cannot stop the
        // ray on its way down.
        Assert.True(w.World.Physics.Raycast(ray, 100f, 1 << GameLayers.Terrain, out var hit));
        Assert.Equal(0f, hit.point.Y, 0.01f);
    }
}
