/*
 * Runs arrows and the hit effect through a headless world: an archer's fight from start to kill, a
 * shot whose target has walked off, the speed gained per physics step, and the effect's return to
 * its pool. Each test builds its own TestWorld and drives it by frames or by seconds. Where a test
 * launches an arrow itself, it takes one from the pool, sets its position and target, and only
 * then activates it, so the projectile wakes with its aim in place.
 */
using System.Numerics;
using Engine;
using Game;

namespace Game.Tests.Units;

public class ProjectileTests
{
    private const string Dummy = "Templates/Test/Dummy";

    /// <summary>A target with health and a body that neither moves nor fights back.</summary>
    private static void RegisterDummy(TestWorld t) =>
        t.World.Resources.RegisterTemplate(Dummy, w =>
        {
            // Only the Unit component goes off, which stops the behaviour; the object's WithStats
            // stays on, so it can still be targeted and damaged.
            var o = w.Resources.Instantiate(w, UnitTemplates.Swordsman)!;
            o.GetComponent<Unit>()!.enabled = false;
            return o;
        });

    [Fact]
    public void AnArchersArrowsKillATargetInRangeWithoutTheArcherWalkingUp()
    {
        using var t = TestWorld.WithMap();
        RegisterDummy(t);
        var archer = t.SpawnUnit(UnitTemplates.Archer, "Own", Vector3.Zero, 90);
        var target = t.Spawn(Dummy, "Enemy", new Vector3(6.5f, 0, 0)).GetComponent<WithStats>()!;
        // The far enemy keeps the game going once the target falls.
        t.Spawn(Dummy, "Enemy", new Vector3(-35, 0, -35));
        // Two full blows of health, so that at attackDamage a hit the first arrow alone does not
        // end the fight.
        target.stats.health = 2 * archer.withStats!.stats.attackDamage;
        bool sawArrowInFlight = false;

        Assert.True(t.RunUntil(() =>
        {
            // Sampled while the world runs and kept with |=, because the arrow may already be back
            // in its pool when the target falls.
            sawArrowInFlight |= ResourcesManager.PoolOf(UnitTemplates.Arrow).Any(a => a.ActiveSelf);
            return target.died;
        }, 10f));

        Assert.True(sawArrowInFlight);
        // The target stands along +X from the archer's start at 0, so walking up would show as a
        // growing X; the half metre leaves room for a small shift.
        Assert.True(archer.Transform.Position.X < 0.5f, $"the archer moved to {archer.Transform.Position}");
        Assert.Contains(ResourcesManager.PoolOf(UnitTemplates.HitEffect), e => e.ActiveSelf);
    }

    [Fact]
    public void AShotAtATarget16AwayFliesToWhereItWasAndNeverHits()
    {
        using var t = TestWorld.WithMap();
        RegisterDummy(t);
        var archer = t.SpawnUnit(UnitTemplates.Archer, "Own", new Vector3(0, 0, -30));
        var target = t.Spawn(Dummy, "Enemy", new Vector3(16, 0, 0)).GetComponent<WithStats>()!;
        int health = target.stats.health;
        t.Frames(1);

        var shot = ResourcesManager.CreateActor(UnitTemplates.Arrow)!;
        shot.Transform.Position = new Vector3(0, 1, 0);
        var projectile = shot.GetComponent<Projectile>()!;
        projectile.attacker = archer.withStats;
        projectile.damage = 50;
        projectile.target = target.Transform;
        shot.SetActive(true);
        t.Frames(1);
        Assert.NotNull(projectile.tempProjectileTarget);
        // The target walks on; the shot keeps to the point it was aimed at.
        target.Transform.Position = new Vector3(16, 0, 4);

        Assert.True(t.RunUntil(() => !shot.ActiveSelf, 3f));
        Assert.Equal(health, target.stats.health);
        // The end point has the target's old X and Z at the arrow's launch height of 1; the target
        // itself is now 4 m away in Z, far outside the tolerance.
        Assert.True(Vector3.Distance(shot.Transform.Position, new Vector3(16, 1, 0)) < 0.5f);
        Assert.False(projectile.tempProjectileTarget!.ActiveSelf);
    }

    [Fact]
    public void AShotStartsAtRestAndGains75UnitsASecondEverySecond()
    {
        using var t = TestWorld.WithMap();
        RegisterDummy(t);
        var target = t.Spawn(Dummy, "Enemy", new Vector3(10, 0, 0));
        var shot = ResourcesManager.CreateActor(UnitTemplates.Arrow)!;
        shot.Transform.Position = new Vector3(-2, 1, 0);
        var projectile = shot.GetComponent<Projectile>()!;
        projectile.target = target.Transform;
        shot.SetActive(true);
        // One frame of 0.02 s is one physics step.
        t.Host.FrameSeconds = 0.02f;

        t.Frames(1);
        // The first step leaves the arrow in place, so a step moves it by the speed it had before
        // that step's gain.
        Assert.Equal(new Vector3(-2, 1, 0), shot.Transform.Position);
        t.Frames(9);

        // Ten steps of 0.02 s make 0.2 s, and 0.2 * 75 = 15. The arrow has covered only about 1.35
        // m of its 12 m by then, so no hit cuts the count short.
        Assert.Equal(15f, projectile.velocity, 3);
    }

    [Fact]
    public void AHitEffectPutsItselfAwayOneSecondAfterEachUse()
    {
        using var t = TestWorld.WithMap();
        var effect = ResourcesManager.CreateActor(UnitTemplates.HitEffect)!;
        for (int use = 0; use < 2; use++)
        {
            // An inactive effect counts as free, so the pool hands out the same one; on the second
            // pass this also shows that it came back.
            Assert.Same(effect, ResourcesManager.CreateActor(UnitTemplates.HitEffect));
            effect.SetActive(true);
            // 0.9 s and then 1.1 s bracket the one-second life, and the second pass shows that the
            // time starts afresh on activation.
            t.Step(0.9f);
            Assert.True(effect.ActiveSelf);
            t.Step(0.2f);
            Assert.False(effect.ActiveSelf);
        }
    }
}
