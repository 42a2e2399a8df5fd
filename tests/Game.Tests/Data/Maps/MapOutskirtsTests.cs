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
        float hw = ground.width / 2, hl = ground.length / 2;
        var outskirts = map.Transform.FindDeep("Outskirts")!.SceneObject;

        Assert.Empty(outskirts.GetComponentsInChildren<Collider>(includeInactive: true));
        var parts = outskirts.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Assert.NotEmpty(parts);
        Assert.All(parts, r => Assert.NotEqual(GameLayers.Terrain, r.SceneObject.Layer));
        // Every tree and hill stands outside the ground that units walk on.
        foreach (var r in parts)
        {
            var p = r.Transform.Parent!.SceneObject == outskirts ? r.Transform.Position : r.Transform.Parent.Position;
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
