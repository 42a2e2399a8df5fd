using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Tests.Units;

/// <summary>
/// The living body and the unlit body leave the Update walk; whatever puts work back (a death
/// written by anyone, a hit on a unit back from the pool) must put them back in it.
/// </summary>
public class IdleUpdateTests
{
    private static Material Body(Unit u) =>
        u.Transform.Find("Model")!.FindDeep("Mesh")!.SceneObject.GetComponentsInChildren<MeshRenderer>(true).First().Material!;

    [Fact]
    public void ABodyMarkedDeadFromOutsideSinksAndStopsWhenMarkedAliveAgain()
    {
        using var t = TestWorld.WithMap();
        var unit = t.SpawnUnit(UnitTemplates.Swordsman, "Own", Vector3.Zero);
        t.Frames(2);
        var model = unit.withStats!.model!;
        Assert.Equal(0f, model.LocalPosition.Y);

        unit.withStats.died = true;
        t.Step(1f);
        float sunk = model.LocalPosition.Y;
        Assert.True(sunk < 0f, "the body sinks");

        unit.withStats.died = false;
        t.Step(1f);
        Assert.Equal(sunk, model.LocalPosition.Y);
    }

    [Fact]
    public void AUnitBackFromThePoolLightsUpAndGoesBackToItsColours()
    {
        using var t = TestWorld.WithMap();
        var unit = t.SpawnUnit(UnitTemplates.Swordsman, "Enemy", Vector3.Zero);
        var attacker = t.SpawnUnit(UnitTemplates.Swordsman, "Own", new Vector3(30, 0, 30));
        t.Frames(2);
        var living = Body(unit);
        // Killed while lit, so the flash ends with the fall rather than by its clock.
        unit.withStats!.TakeDamage(attacker.withStats!, 10);
        unit.withStats.TakeDamage(attacker.withStats!, 1000);
        t.Step(16f);
        Assert.False(unit.SceneObject.ActiveSelf);

        var back = t.Spawn(UnitTemplates.Swordsman, "Enemy", new Vector3(2, 0, 2));
        Assert.Same(unit.SceneObject, back);
        t.Frames(2);
        Assert.Same(living, Body(unit));
        unit.withStats.TakeDamage(attacker.withStats!, 10);
        Assert.NotSame(living, Body(unit));
        t.Step(TeamColoredUnit.FlashSeconds + 0.1f);

        Assert.Same(living, Body(unit));
    }
}
