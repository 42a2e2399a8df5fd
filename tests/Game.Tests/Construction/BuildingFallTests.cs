/*
 * Checks that a building killed by an opposing unit gets darker walls within a second, by
 * comparing the wall material's colour before and after the blow.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Construction;

namespace Game.Tests.Construction;

public class BuildingFallTests
{
    /// <summary>
    /// Takes the first mesh renderer under Model/Mesh, inactive ones included, so it still finds
    /// one if parts are switched off.
    /// </summary>
    private static Material Walls(SceneObject building) =>
        building.Transform.Find("Model")!.FindDeep("Mesh")!.SceneObject.GetComponentsInChildren<MeshRenderer>(true).First().Material!;

    [Theory]
    [InlineData("Templates/Buildings/Barracks", "Enemy")]
    [InlineData("Templates/Buildings/Townhall", "Own")]
    public void ADestroyedBuildingDarkensWhereItStands(string template, string tag)
    {
        using var t = TestWorld.WithMap();
        BuildingTemplates.Register(t.World.Resources);
        var building = t.Spawn(template, tag, Vector3.Zero);
        var attacker = t.SpawnUnit(UnitTemplates.Swordsman, tag == "Own" ? "Enemy" : "Own", new Vector3(30, 0, 30));
        t.Frames(2);
        var standing = Walls(building);

        building.GetComponent<WithStats>()!.TakeDamage(attacker.withStats!, 100000);
        t.Step(1f);

        // The material is looked up again, so one newly set on the renderer is seen. The channel
        // sums are compared, which asks for less brightness overall and not for a given colour.
        var fallen = Walls(building);
        Assert.True(fallen.color.r + fallen.color.g + fallen.color.b < standing.color.r + standing.color.g + standing.color.b,
            $"{standing.color} should darken, is {fallen.color}");
    }
}
