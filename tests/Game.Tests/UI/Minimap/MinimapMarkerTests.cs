/*
 * Checks the coloured markers that stand for units, buildings and pickups on the minimap. Each
 * test sets up a TestWorld with a map, spawns or builds an object, and finds its marker as a child
 * named MinimapMarker.ObjectName or takes it from AddPickup. Layer, colour, size and height are
 * then read from the marker's own scene object. Where a unit or building takes part, a frame is
 * run before the marker is judged.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game;

namespace Game.Tests.UI.Minimap;

public sealed class MinimapMarkerTests
{
    private static MeshRenderer Renderer(SceneObject marker) => marker.GetComponent<MeshRenderer>()!;

    [Fact]
    public void UnitsShowTheirTeamsColourOnTheMinimapLayerHighAboveTheTrees()
    {
        using var t = TestWorld.WithMap();
        var own = t.Spawn(UnitTemplates.Swordsman, RTSUtil.own, new Vector3(0, 0, 5));
        var enemy = t.Spawn(UnitTemplates.Archer, RTSUtil.enemy, new Vector3(10, 0, 5));
        t.Frames(1);
        foreach (var (unit, colour) in new[] { (own, new Color(0, 1, 0)), (enemy, new Color(0.757f, 0, 0)) })
        {
            var marker = unit.Transform.Find(MinimapMarker.ObjectName)!.SceneObject;
            Assert.Same(marker, unit.GetComponent<SelectableObject>()!.minimapImgRect);
            Assert.Equal(colour, Renderer(marker).Material.color);
            // The equality works both ways: a renderer under the marker must be on the minimap
            // layer, and one of the unit's other renderers must not be, or the model itself would
            // show there.
            Assert.All(marker.Transform.Root.SceneObject.GetComponentsInChildren<MeshRenderer>(), r =>
                Assert.Equal(r.Transform.IsChildOf(marker.Transform), r.SceneObject.Layer == GameLayers.Minimap));
            Assert.True(marker.Transform.Position.Y > 20);
            Assert.True(marker.ActiveInHierarchy);
        }
    }

    [Fact]
    public void ABuildingMarkerCoversItsFootprintWhateverTheBuildingsScaleAndTakesItsTeamColour()
    {
        using var t = TestWorld.WithMap();
        var building = t.World.Construct(() =>
        {
            var b = t.World.CreateObject("House");
            b.Tag = RTSUtil.enemy;
            b.Layer = GameLayers.Building;
            b.Transform.LocalScale = new Vector3(2, 3, 2);
            // AddBuilding gets just the object and its 6 by 4 footprint, so the enemy colour
            // expected below has to come from the tag.
            MinimapMarker.AddBuilding(b, 6, 4);
            b.AddComponent<WithStats>().type = "House";
            b.AddComponent<SelectableObject>();
            return b;
        });
        t.Frames(1);
        var marker = building.Transform.Find(MinimapMarker.ObjectName)!;
        // World size, with the building's scale included: under a parent scaled by 2, the marker
        // needs local sizes of 3 and 2 to come out at 6 and 4. Its height must likewise not be
        // tripled by the y scale of 3.
        var size = marker.LossyScale;
        Assert.Equal(6f, size.X, 0.01f);
        Assert.Equal(4f, size.Z, 0.01f);
        Assert.Equal(MinimapMarker.Height, marker.Position.Y, 0.01f);
        Assert.Equal(new Color(0.757f, 0, 0), Renderer(marker.SceneObject).Material.color);
        // The dark rim lies just below, a little wider.
        var rim = marker.Find("Rim")!;
        Assert.True(rim.Position.Y < marker.Position.Y && rim.LossyScale.X > size.X);
        Assert.Equal(GameLayers.Minimap, rim.SceneObject.Layer);
    }

    [Fact]
    public void APickupMarkerIsGold()
    {
        using var t = TestWorld.WithMap();
        var pile = t.World.CreateObject("Gold");
        var marker = MinimapMarker.AddPickup(pile);
        Assert.Equal(MinimapMarker.PickupColor, Renderer(marker).Material.color);
        Assert.Equal(GameLayers.Minimap, marker.Layer);
    }

    [Fact]
    public void ADeadUnitLeavesTheMinimap()
    {
        using var t = TestWorld.WithMap();
        var unit = t.Spawn(UnitTemplates.Swordsman, RTSUtil.own, new Vector3(0, 0, 5));
        t.Frames(1);
        unit.GetComponent<WithStats>()!.SetHealth(0, true);
        t.Frames(1);
        // The marker still exists but is itself switched off; ActiveSelf would stay true if just a
        // parent were inactive.
        Assert.False(unit.Transform.Find(MinimapMarker.ObjectName)!.SceneObject.ActiveSelf);
    }
}
