/*
 * Takes units through death and back: lethal damage or a health of zero or below marks a unit
 * dead, its body sinks, its object is deactivated, and the next spawn of the same template hands
 * that object out again, restored. Each test builds its own TestWorld, spawns from templates and
 * lets simulated time pass with Frames or Step where the behaviour needs it. The remaining tests
 * pin the health bar's lower limit and what happens to a type without balance data.
 */
using System.Numerics;
using Game;

namespace Game.Tests.Units;

public class DeathTests
{
    [Fact]
    public void ADeadUnitSinksIsDeactivatedAfter15SecondsAndComesBackWithFullHealth()
    {
        using var t = TestWorld.WithMap();
        var unit = t.SpawnUnit(UnitTemplates.Swordsman, "Own", Vector3.Zero);
        t.SpawnUnit(UnitTemplates.Swordsman, "Own", new Vector3(30, 0, 30));
        var killer = t.SpawnUnit(UnitTemplates.Swordsman, "Enemy", new Vector3(-30, 0, -30));
        t.Frames(2);
        var stats = unit.withStats!;
        int full = stats.defaultStats.health;

        // Damage equal to the full health is just enough to kill, so health must land on exactly
        // 0.
        stats.TakeDamage(killer.withStats!, full);

        Assert.True(stats.died);
        Assert.Equal(0, stats.stats.health);
        Assert.False(stats.healthBar!.ActiveSelf);
        Assert.False(unit.enabled);
        Assert.DoesNotContain(unit.selectable!, RTSSelection.GetSelectables());
        // The two steps bracket the 15-second limit: after 14.5 s the object is still active,
        // after 15.5 s it is not.
        t.Step(14.5f);
        Assert.True(unit.SceneObject.ActiveSelf);
        Assert.True(stats.model!.LocalPosition.Y < -0.4f, "the body sinks into the ground");
        t.Step(1f);
        Assert.False(unit.SceneObject.ActiveSelf);

        // The spawn must return the very object that died, which is why the unit and stats
        // references taken before the death can still be checked below.
        var reused = t.Spawn(UnitTemplates.Swordsman, "Own", new Vector3(5, 0, 5));
        Assert.Same(unit.SceneObject, reused);
        Assert.False(stats.died);
        Assert.Equal(full, stats.stats.health);
        Assert.Equal(0f, stats.model.LocalPosition.Y);
        Assert.True(unit.enabled);
        Assert.True(stats.healthBar.ActiveSelf);
        Assert.Contains(unit.selectable!, RTSSelection.GetSelectables());
    }

    [Fact]
    public void AUnitDeactivatedAliveKeepsItsHealth()
    {
        using var t = TestWorld.WithMap();
        var unit = t.SpawnUnit(UnitTemplates.Swordsman, "Own", Vector3.Zero);
        t.Frames(1);
        unit.withStats!.SetHealth(50, false);

        // Unlike a return from death, switching a living unit off and on must not refill its
        // health.
        unit.SceneObject.SetActive(false);
        unit.SceneObject.SetActive(true);

        Assert.Equal(50, unit.withStats.stats.health);
    }

    [Fact]
    public void NegativeHealthIsStoredAsZeroAndKillsWithoutEndingTheGame()
    {
        using var t = TestWorld.WithMap();
        var panel = t.World.CreateObject("GameEndPanel");
        // Hidden at first, so that the panel becoming active can be read as the end of the game.
        panel.SetActive(false);
        RTSUtil.gameEndPanel = panel;
        var own = t.SpawnUnit(UnitTemplates.Swordsman, "Own", Vector3.Zero);
        var enemy = t.SpawnUnit(UnitTemplates.Swordsman, "Enemy", new Vector3(30, 0, 0));
        t.Frames(1);

        enemy.withStats!.SetHealth(-20, false);

        Assert.Equal(0, enemy.withStats.stats.health);
        Assert.True(enemy.withStats.died);
        Assert.False(panel.ActiveSelf);
        // The enemy side's sole unit is dead by now, but the kill alone left the panel hidden; the
        // end shows only once this check runs.
        GameManager.CheckForGameEnd();
        Assert.True(panel.ActiveSelf);
    }

    [Theory]
    [InlineData(1, 100, 0.05f)]
    [InlineData(50, 100, 0.5f)]
    [InlineData(100, 100, 1f)]
    public void TheHealthBarShowsTheRatioButNeverLessThanFivePercent(int health, int max, float shown)
    {
        using var t = TestWorld.WithMap();
        var unit = t.SpawnUnit(UnitTemplates.Swordsman, "Own", Vector3.Zero);
        // The bar divides by the default health, so the maximum has to be set there before
        // SetHealth updates the bar.
        unit.withStats!.defaultStats.health = max;

        unit.withStats.SetHealth(health, false);

        Assert.Equal(shown, unit.withStats.healthSlider!.value, 3);
        // The colour follows the clamped value, not the raw ratio: 1 of 100 is 0.01, shown as
        // 0.05, so the fill lies 5 percent of the way from red to green.
        var expected = Engine.Color.Lerp(WithStats.redHealth, WithStats.greenHealth, shown);
        Assert.Equal(expected, unit.withStats.healthFill!.color);
    }

    [Fact]
    public void ATypeMissingFromTheBalanceFileIsReportedAndKeepsTheTemplateStats()
    {
        using var t = TestWorld.WithMap();
        t.World.Resources.RegisterTemplate("Templates/Units/Ghost", w =>
        {
            var o = w.Resources.Instantiate(w, UnitTemplates.Swordsman)!;
            var stats = o.GetComponent<WithStats>()!;
            // Type and stats are replaced before the template returns its object; the later
            // balance lookup fails for this type, logs the error and leaves the 33 health alone.
            stats.type = "Ghost";
            stats.stats = new Stats { health = 33 };
            return o;
        });

        var ghost = t.SpawnUnit("Templates/Units/Ghost", "Own", Vector3.Zero);

        Assert.Contains("Ghost is invalid object type or missing in balance json", t.Log.Errors);
        Assert.Equal(33, ghost.withStats!.stats.health);
    }
}
