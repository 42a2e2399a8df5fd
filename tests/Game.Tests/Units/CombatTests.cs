/*
 * Plays out small fights on a test map and checks the rules that decide whom a unit attacks and
 * when. It covers a duel to the end of the game, an attack move that stops to fight, a plain move
 * that does not, the counter-attack of an idle unit, and the choice between two targets. Units are
 * spawned with a side tag, given an order, and the world is run until a condition holds or a time
 * limit passes.
 */
using System.Numerics;
using Engine;
using Game;

namespace Game.Tests.Units;

public class CombatTests
{
    private const string Own = "Own";
    private const string Enemy = "Enemy";

    [Fact]
    public void TwoEqualSwordsmenFightSeveralSecondsUntilOneDiesAndTheGameEnds()
    {
        using var t = TestWorld.WithMap();
        bool restarted = false;
        // Registering a builder for the game scene turns a restart into a flag, so a loss can be
        // seen without loading a real map.
        t.World.Scenes.Register(GameManager.GameScene, _ => restarted = true);
        var panel = t.World.CreateObject("GameEndPanel");
        panel.SetActive(false);
        // A win shows this panel. The reference is static, so it has to be set before the fight
        // ends.
        RTSUtil.gameEndPanel = panel;

        var a = t.SpawnUnit(UnitTemplates.Swordsman, Own, new Vector3(-2.5f, 0, 0));
        var b = t.SpawnUnit(UnitTemplates.Swordsman, Enemy, new Vector3(2.5f, 0, 0), 180);
        float start = t.World.Time.time;

        Assert.True(t.RunUntil(() => a.withStats!.died || b.withStats!.died, 60f));
        float duration = t.World.Time.time - start;

        // The two are equal, so either may win, and the checks below are written for both
        // outcomes.
        var (winner, loser) = a.withStats!.died ? (b, a) : (a, b);
        Assert.InRange(duration, 4f, 20f);
        // From 1 to one less than full health: the winner is alive but was hit at least once.
        Assert.InRange(winner.withStats!.stats.health, 1, winner.withStats.defaultStats.health - 1);
        Assert.Equal(0, loser.withStats!.stats.health);
        Assert.False(loser.withStats.healthBar!.ActiveSelf);
        Assert.DoesNotContain(loser.selectable!, RTSSelection.GetSelectables());
        t.Frames(1);
        // One side is gone: a win shows the end panel, a loss restarts the map.
        if (winner == a) Assert.True(panel.ActiveSelf);
        else Assert.True(restarted);
    }

    [Fact]
    public void AttackMoveFightsOnTheWayThenResumesTowardTheSamePoint()
    {
        using var t = TestWorld.WithMap();
        var destination = new Vector3(20, 0, 0);
        var attacker = t.SpawnUnit(UnitTemplates.Swordsman, Own, new Vector3(-20, 0, 0), 90);
        // The defender stands halfway along the route, so the attacker meets it before the
        // destination and has to go on after the kill.
        var defender = t.SpawnUnit(UnitTemplates.Worker, Enemy, new Vector3(0, 0, 0));
        // A bystander keeps the game from ending when the defender falls.
        t.SpawnUnit(UnitTemplates.Worker, Enemy, new Vector3(0, 0, 35));
        t.Frames(1);

        attacker.AttackMoveTo(destination, false);
        Assert.True(t.RunUntil(() => attacker.attackTarget == defender.withStats, 15f));
        Assert.Equal(Unit.STATE.Combat, attacker.state);
        Assert.True(t.RunUntil(() => defender.withStats!.died, 30f));

        // Idle means that the order is finished; the position then shows that it ended at the
        // first destination and not where the fight took place.
        Assert.True(t.RunUntil(() => attacker.state == Unit.STATE.Idle, 20f));
        Assert.True(Vector3.Distance(attacker.Transform.Position, destination) < 1.5f,
            $"stopped at {attacker.Transform.Position}");
    }

    [Fact]
    public void APlainMoveDoesNotStopToFightBack()
    {
        using var t = TestWorld.WithMap();
        var destination = new Vector3(14, 0, 0);
        var walker = t.SpawnUnit(UnitTemplates.Swordsman, Own, new Vector3(-14, 0, 0), 90);
        // 1.2 m beside the path, near enough to strike the walker as it passes.
        var guard = t.SpawnUnit(UnitTemplates.Swordsman, Enemy, new Vector3(0, 0, 1.2f));
        t.Frames(1);

        walker.MoveTo(destination, false);
        bool wasHit = false;
        // The asserts sit inside the polled condition, so they hold throughout the walk and not
        // just at its end. The guard's full health shows that the walker never struck back.
        bool arrived = t.RunUntil(() =>
        {
            wasHit |= walker.withStats!.stats.health < walker.withStats.defaultStats.health;
            Assert.Null(walker.attackTarget);
            Assert.Equal(guard.withStats!.defaultStats.health, guard.withStats.stats.health);
            return walker.state != Unit.STATE.Move;
        }, 20f);

        Assert.True(arrived);
        Assert.True(wasHit, "the guard should have struck the walker on its way");
        Assert.True(Vector3.Distance(walker.Transform.Position, destination) < 1f);
    }

    /// <summary>
    /// The victim turns in the first case only: a unit on a plain move keeps its order, and a hit
    /// from its own side does not make an enemy.
    /// </summary>
    [Theory]
    [InlineData(false, Enemy, true)]
    [InlineData(true, Enemy, false)]
    [InlineData(false, Own, false)]
    public void ACounterAttackTurnsOnlyAnIdleUnitOnAnEnemy(bool moving, string attackerTag, bool turns)
    {
        using var t = TestWorld.WithMap();
        var victim = t.SpawnUnit(UnitTemplates.Swordsman, Own, Vector3.Zero);
        // Beyond the victim's detector: only the counter-attack can make it turn.
        var attacker = t.SpawnUnit(UnitTemplates.Archer, attackerTag, new Vector3(0, 0, 12));
        t.Frames(2);
        if (moving) victim.MoveTo(new Vector3(-25, 0, 0), false);
        t.Frames(2);

        // The hit is dealt by hand with the archer named as its source, since that is where the
        // victim learns whom to turn on.
        victim.withStats!.TakeDamage(attacker.withStats!, 10);

        Assert.Equal(victim.withStats.defaultStats.health - 10, victim.withStats.stats.health);
        if (turns)
        {
            Assert.Equal(Unit.STATE.Combat, victim.state);
            Assert.Same(attacker.withStats, victim.attackTarget);
            t.Step(2f);
            Assert.True(victim.Transform.Position.Z > 3f, "the victim walks toward its attacker");
        }
        else
        {
            Assert.Equal(moving ? Unit.STATE.Move : Unit.STATE.Idle, victim.state);
            Assert.Null(victim.attackTarget);
        }
    }

    [Theory]
    [InlineData(true, "A")]
    [InlineData(false, "B")]
    public void AScanKeepsItsTargetUnlessAnotherIsCloserByMoreThanTheRangeBonus(bool alreadyOnA, string expected)
    {
        using var t = TestWorld.WithMap();
        var unit = t.SpawnUnit(UnitTemplates.Swordsman, Own, Vector3.Zero);
        // Body radii 0.4 each: A at a gap of 3.0, B at a gap of 2.8.
        var a = t.SpawnUnit(UnitTemplates.Swordsman, Enemy, new Vector3(3.8f, 0, 0));
        var b = t.SpawnUnit(UnitTemplates.Swordsman, Enemy, new Vector3(-3.6f, 0, 0));
        // Switched off so that neither enemy walks or fights, which would change the gaps the case
        // depends on.
        a.enabled = false;
        b.enabled = false;
        unit.withStats!.stats.attackRange = 1.5f;
        // With A as its target the unit keeps it, because B is closer by only 3.0 - 2.8 = 0.2,
        // less than the bonus. Without a target there is nothing to keep and the nearer B is
        // chosen.
        if (alreadyOnA) unit.attackTarget = a.withStats;

        Assert.True(t.RunUntil(() => unit.state == Unit.STATE.Combat, 1f));

        Assert.Same(expected == "A" ? a.withStats : b.withStats, unit.attackTarget);
    }
}
