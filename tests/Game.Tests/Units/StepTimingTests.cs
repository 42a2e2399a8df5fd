using System.Collections;
using System.Numerics;
using Engine;

namespace Game.Tests.Units;

/// <summary>
/// What the simulation does to a unit (turning to its target, leaving the world after its death)
/// happens in the physics steps: the same steps give the same result at 30 and 144 frames a second.
/// </summary>
public class StepTimingTests
{
    /// <summary>Writes down a value after every physics step, with the step's number.</summary>
    private sealed class StepLog : Behaviour
    {
        public readonly List<string> Lines = new();
        public Func<string>? Read;

        protected override void OnEnable() => StartCoroutine(Record());

        private IEnumerator Record()
        {
            while (true)
            {
                yield return WaitForFixedUpdate.Instance;
                Lines.Add(Time.fixedStepCount + ": " + Read!());
            }
        }
    }

    private static List<string> Run(float frameSeconds, long steps, Func<TestWorld, Func<string>> scene)
    {
        using var t = TestWorld.WithMap();
        t.Host.FrameSeconds = frameSeconds;
        var log = t.World.CreateObject("log").AddComponent<StepLog>();
        log.Read = scene(t);
        while (t.World.Time.fixedStepCount < steps) t.Frames(1);
        return log.Lines.Take((int)steps).ToList();
    }

    private static Func<string> ArcherTurningToItsTarget(TestWorld t)
    {
        // Out of the target's reach and with the target in its own: it stands, turns and shoots.
        var archer = t.SpawnUnit(UnitTemplates.Archer, "Own", Vector3.Zero, yawDegrees: 200);
        var target = t.SpawnUnit(UnitTemplates.Swordsman, "Enemy", new Vector3(6, 0, 2));
        archer.withStats!.stats.attackRange = 12f;
        target.enabled = false;
        archer.AttackTarget(target.withStats, false);
        return () => archer.Transform.Rotation.ToString();
    }

    private static Func<string> SwordsmanKilled(TestWorld t)
    {
        var victim = t.SpawnUnit(UnitTemplates.Swordsman, "Enemy", Vector3.Zero);
        var killer = t.SpawnUnit(UnitTemplates.Swordsman, "Own", new Vector3(20, 0, 20));
        killer.enabled = false;
        bool dealt = false;
        return () =>
        {
            if (!dealt && t.World.Time.fixedStepCount == 3)
            {
                dealt = true;
                victim.withStats!.TakeDamage(killer.withStats!, 100_000);
            }
            return victim.withStats!.died + " " + victim.SceneObject.ActiveSelf;
        };
    }

    [Fact]
    public void AnArcherFacingItsTargetTurnsTheSamePerStepAt30And144FramesASecond()
    {
        var at30 = Run(1f / 30f, 40, ArcherTurningToItsTarget);
        var at144 = Run(1f / 144f, 40, ArcherTurningToItsTarget);
        Assert.NotEqual(at30[0].Split(": ")[1], at30[^1].Split(": ")[1]);
        Assert.Equal(at30, at144);
    }

    [Fact]
    public void ADeadBodyLeavesTheWorldAtTheSameStepAt30And144FramesASecond()
    {
        // The body stays for a while after its death; long enough to see it go.
        var at30 = Run(1f / 30f, 1200, SwordsmanKilled);
        var at144 = Run(1f / 144f, 1200, SwordsmanKilled);
        Assert.Contains("True False", at30[^1]);
        Assert.Equal(at30, at144);
    }
}
