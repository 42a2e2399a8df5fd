/*
 * Checks what a player sees of a fight: when the health bar is visible, and how the body's
 * material changes on a hit and after death. Materials are compared by reference, so a flash
 * counts as a different instance and its end must bring back the very one the unit had before.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game;

namespace Game.Tests.Units;

public class FightFeedbackTests
{
    /// <summary>
    /// Asks for activity in the whole hierarchy, so a bar hidden through one of its parents counts
    /// as hidden too.
    /// </summary>
    private static bool BarShown(Unit u) => u.withStats!.healthSlider!.SceneObject.ActiveInHierarchy;

    /// <summary>
    /// Takes the first mesh renderer below the model's Mesh node to stand for the whole body.
    /// </summary>
    private static Material Body(Unit u) =>
        u.Transform.Find("Model")!.FindDeep("Mesh")!.SceneObject.GetComponentsInChildren<MeshRenderer>(true).First().Material!;

    [Fact]
    public void TheHealthBarShowsOnlyWhileTheUnitIsHurtOrSelected()
    {
        using var t = TestWorld.WithMap();
        var unit = t.SpawnUnit(UnitTemplates.Swordsman, "Own", Vector3.Zero);
        var enemy = t.SpawnUnit(UnitTemplates.Swordsman, "Enemy", new Vector3(30, 0, 30));
        t.Frames(2);
        Assert.False(BarShown(unit));

        unit.selectable!.selected = true;
        Assert.True(BarShown(unit));
        unit.selectable.selected = false;
        Assert.False(BarShown(unit));

        unit.withStats!.TakeDamage(enemy.withStats!, 10);
        Assert.True(BarShown(unit));
    }

    [Fact]
    public void AHitLightsTheStruckUnitForAMomentAndAFallDullsIt()
    {
        using var t = TestWorld.WithMap();
        var unit = t.SpawnUnit(UnitTemplates.Swordsman, "Enemy", Vector3.Zero);
        var other = t.SpawnUnit(UnitTemplates.Swordsman, "Enemy", new Vector3(20, 0, 0));
        var attacker = t.SpawnUnit(UnitTemplates.Swordsman, "Own", new Vector3(30, 0, 30));
        t.Frames(2);
        var living = Body(unit);

        unit.withStats!.TakeDamage(attacker.withStats!, 10);
        Assert.NotSame(living, Body(unit));
        // A unit of the same side and template must keep its material, so the flash may not reach
        // others through a shared one.
        Assert.Same(living, Body(other));
        t.Step(TeamColoredUnit.FlashSeconds + 0.1f);
        Assert.Same(living, Body(unit));

        unit.withStats.TakeDamage(attacker.withStats!, 1000);
        t.Step(1f);
        var fallen = Body(unit);
        Assert.NotSame(living, fallen);
        // Brightness is compared as the plain sum of red, green and blue.
        Assert.True(fallen.color.r + fallen.color.g + fallen.color.b < living.color.r + living.color.g + living.color.b, "the fallen are darker");
    }
}
