/*
 * Checks that a part which only groups others passes its position, turn and scale down to them,
 * for units and buildings alike. Each case joins a header for its kind with the shared CrestParts
 * text, registers the result and instantiates it by path. The plume's points are then read in the
 * anchor's space, so where the root stands does not matter.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Tests.Data.Models;

public class ModelBuilderTests
{
    // A group moved, turned a quarter about y and doubled, holding a cube one step ahead of it at half size.
    private const string CrestParts = """
        "parts": [
          { "name": "Crest", "parent": "ANCHOR", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2] },
          { "name": "Plume", "parent": "Crest", "mesh": "Cube", "material": "Team", "position": [0, 0, 1], "scale": [0.5, 0.5, 0.5] } ]
        """;

    /// <summary>
    /// Deliberately left open after a comma: the test appends the parts and the closing brace.
    /// Building ends the same way.
    /// </summary>
    private const string Unit = """
        { "type": "Herald", "combat": "Melee", "maxSpeed": 3, "detectorRadius": 5,
          "sounds": { "attack": "SwordHit", "died": "Death", "spawn": "UnitReply0", "replies": ["UnitReply1"] },
        """;

    private const string Building = """{ "type": "Tower", "footprint": [1, 1], "body": [3, 3, 3], """;

    [Theory]
    [InlineData("Units", "Rig")]
    [InlineData("Buildings", "Model")]
    public void AGroupCarriesItsPositionTurnAndScaleToThePartsUnderIt(string folder, string anchorName)
    {
        using var w = TestWorld.WithMap();
        // The random folder name should exist on no disk, so the registry works only from the
        // texts added here.
        var registry = new ResourceRegistry { Root = Path.Combine(Path.GetTempPath(), "no-such-resources-" + Guid.NewGuid().ToString("N")) };
        registry.AddText("Balance/1.0.0", """{ "Herald": { "cost": 10 }, "Tower": { "cost": 10 } }""");
        var parts = CrestParts.Replace("ANCHOR", anchorName);
        string path;
        if (folder == "Units")
        {
            registry.AddText("Units/Herald", Unit + parts + "}");
            UnitTemplates.Register(registry);
            path = "Templates/Units/Herald";
        }
        else
        {
            registry.AddText("Buildings/Tower", Building + parts + "}");
            BuildingTemplates.Register(registry);
            path = "Templates/Buildings/Tower";
        }

        var root = registry.Instantiate(w.World, path)!;
        var anchor = root.Transform.FindDeep(anchorName)!;
        var plume = root.Transform.FindDeep("Plume")!;
        Vector3 InAnchor(Vector3 plumeLocal) => anchor.InverseTransformPoint(plume.TransformPoint(plumeLocal));

        // The plume's centre: the group's offset plus its own step ahead, turned onto +x and doubled.
        AssertNear(new Vector3(3, 2, 3), InAnchor(Vector3.Zero));
        // Half a size doubled: a unit of the plume's height is a unit of the anchor's.
        AssertNear(new Vector3(3, 3, 3), InAnchor(Vector3.UnitY));
        // A step of 1 along the plume's z is halved, doubled, then turned onto +x, so x goes from
        // 3 to 4.
        AssertNear(new Vector3(4, 2, 3), InAnchor(Vector3.UnitZ));
        Assert.Equal(root.Layer, plume.SceneObject.Layer);
        // The group has no mesh of its own, yet it must take the root's layer too.
        Assert.Equal(root.Layer, plume.Parent!.SceneObject.Layer);
        Assert.Equal("OwnTeam", plume.SceneObject.GetComponent<MeshRenderer>()!.Material.Name);
    }

    /// <summary>
    /// The quarter turn leaves small float rounding errors, so exact equality would be too strict.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
