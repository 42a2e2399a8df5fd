/*
 * Checks the path from a unit's JSON to a spawned unit: UnitDefinitionReader turns the text and a
 * price table into definitions, UnitTemplates registers them as templates, and an instance is
 * built from a template. The tests enter that path at different points, from parsing one text to
 * spawning a finished archer. Some read the shipped unit files, while others fill a registry of
 * their own with AddText. Each test builds its own registry or world, so none depends on another's
 * order.
 */
using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Tests.Units;

public class UnitDefinitionTests
{
    /// <summary>
    /// Leaves out the cost, which comes from the price table, and the part's scale, which has to
    /// fall back to a default.
    /// </summary>
    private const string Minimal = """
        { "type": "Scout", "combat": "Melee", "maxSpeed": 4, "detectorRadius": 6,
          "sounds": { "attack": "SwordHit", "died": "Death", "spawn": "UnitReply0", "replies": ["UnitReply1"] },
          "parts": [ { "name": "Flag", "parent": "Rig", "mesh": "Cube", "material": "Team", "position": [0, 2, 0] } ] }
        """;

    [Theory]
    [InlineData("Swordsman", WithStats.COMBAT_TYPE.Melee, 60, false)]
    [InlineData("Archer", WithStats.COMBAT_TYPE.Ranged, 75, false)]
    [InlineData("Worker", WithStats.COMBAT_TYPE.Melee, 40, true)]
    public void EveryShippedUnitTypeReadsWithItsPriceFromTheBalanceTable(string type, WithStats.COMBAT_TYPE combat, int cost, bool builder)
    {
        var registry = new ResourceRegistry();
        // Single with a predicate fails on no match as well as on two, so a type defined twice is
        // caught too.
        var def = Assert.Single(UnitDefinitionReader.LoadAll(registry, "Balance/1.0.0"), d => d.Type == type);
        Assert.Equal("Templates/Units/" + type, def.TemplatePath);
        Assert.Equal(combat, def.Combat);
        Assert.Equal(cost, def.Cost);
        Assert.Equal(builder, def.Builder);
        // A ranged type needs both a projectile and a launch point; for a melee type the expected
        // value is false.
        Assert.Equal(combat == WithStats.COMBAT_TYPE.Ranged, def.ProjectilePath != null && def.LaunchPoint != null);
    }

    [Fact]
    public void ABuiltUnitsComponentsFindTheirSiblingsAndNamedChildren()
    {
        using var w = TestWorld.WithMap();
        var archer = w.SpawnUnit(UnitTemplates.Archer, "Own", Vector3.Zero);
        var o = archer.SceneObject;
        var stats = o.GetComponent<WithStats>()!;
        var selectable = o.GetComponent<SelectableObject>()!;

        // These checks compare references, so a field pointing at another object's component of
        // the right type would fail.
        Assert.Same(stats, archer.withStats);
        Assert.Same(selectable, archer.selectable);
        Assert.Same(o.GetComponent<NavAgent>(), archer.agent);
        Assert.Same(o.GetComponent<TargetFollower>(), archer.follower);
        Assert.Same(o.Transform.Find("LaunchPoint"), archer.projectileLaunchPoint);
        Assert.NotNull(archer.smoothTransform);
        Assert.NotNull(archer.healthBillboard);
        Assert.Same(o.GetComponent<CapsuleCollider>(), stats.capsuleCollider);
        Assert.Same(archer, stats.unit);
        Assert.Same(selectable, stats.selectable);
        Assert.NotNull(stats.healthSlider);
        Assert.Same(o.Transform.Find("Model"), stats.model);
        Assert.Same(stats, selectable.withStats);
        Assert.Same(o.Transform.Find("SelectionMarker")!.SceneObject, selectable.selectionMarker);
        Assert.Same(o.Transform.Find("MinimapMarker")!.SceneObject, selectable.minimapImgRect);
        Assert.Same(selectable, o.GetComponent<Saveable>()!.selectable);
        Assert.Equal(75, selectable.cost);
        Assert.NotNull(o.GetComponent<UnitAnimation>()!.weaponArm);
        // The voice and the blow are two sources; the template tells them apart.
        Assert.NotSame(stats.audioSource, archer.attackAudio);
    }

    [Fact]
    public void ATypesPartsHangUnderTheirNamedNodesInTheirMaterials()
    {
        var def = UnitDefinitionReader.Parse(Minimal, new Dictionary<string, int> { ["Scout"] = 33 });
        Assert.Equal(33, def.Cost);
        // The Flag part gives no scale, so this is the reader's default.
        Assert.Equal(Vector3.One, def.Parts[0].Scale);

        using var w = TestWorld.WithMap();
        // The fresh GUID names a folder that doesn't exist, so the shipped files can't mix with
        // the texts added below.
        var registry = new ResourceRegistry { Root = Path.Combine(Path.GetTempPath(), "no-such-resources-" + Guid.NewGuid().ToString("N")) };
        registry.AddText("Units/Scout", Minimal);
        registry.AddText("Balance/1.0.0", """{ "Scout": { "cost": 33 } }""");
        UnitTemplates.Register(registry);
        var scout = registry.Instantiate(w.World, "Templates/Units/Scout")!;
        var flag = scout.Transform.FindDeep("Flag")!;
        Assert.Equal("Rig", flag.Parent!.SceneObject.Name);
        // The file says only "Team"; the built part wears the concrete OwnTeam material.
        Assert.Equal("OwnTeam", flag.SceneObject.GetComponent<MeshRenderer>()!.Material.Name);
        Assert.Equal(4f, scout.GetComponent<Unit>()!.maxSpeed);
    }

    /// <summary>
    /// In order: required fields missing, text that isn't JSON, an unknown combat type, and a
    /// launch point with two numbers instead of three.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "Bad" }""")]
    [InlineData("not json")]
    [InlineData("""{ "type": "Bad", "combat": "Siege", "maxSpeed": 1, "detectorRadius": 1, "sounds": { "attack": "", "died": "", "spawn": "", "replies": [] } }""")]
    [InlineData("""{ "type": "Bad", "combat": "Melee", "maxSpeed": 1, "detectorRadius": 1, "launchPoint": [1, 2], "sounds": { "attack": "", "died": "", "spawn": "", "replies": [] } }""")]
    public void ABrokenUnitFileIsLoggedAndLeavesTheOtherTypesStanding(string json)
    {
        // Opened before LoadAll, so that it is listening when the error is logged.
        using var log = new LogCapture(new World());
        var registry = new ResourceRegistry { Root = Path.Combine(Path.GetTempPath(), "no-such-resources-" + Guid.NewGuid().ToString("N")) };
        registry.AddText("Units/Bad", json);
        registry.AddText("Units/Scout", Minimal);
        var defs = UnitDefinitionReader.LoadAll(registry, "Balance/1.0.0");
        // Scout alone must come back, although no balance text was added: the broken neighbour
        // costs only its own definition.
        Assert.Equal("Scout", Assert.Single(defs).Type);
        // The error has to name the resource, so that the broken file can be found.
        Assert.Contains(log.Errors, e => e.Contains("Units/Bad"));
    }
}
