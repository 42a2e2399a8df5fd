/*
 * Moves a capsule in and out of a trigger sphere and compares the exact sequence of calls that
 * both sides log. xUnit builds a new instance for each test case, so the scene, zone and mover set
 * up in the constructor start fresh with empty logs. Most tests place the mover with MoveTo,
 * change something, step, and read the TriggerLog lists. The crowd test at the end uses its own
 * scene and checks the logs against ShapeMath.Overlaps.
 */
using System.Numerics;
using Engine;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class TriggerTests
{
    private readonly PhysicsScene _s = new();
    private readonly TriggerLog _zone;
    private readonly TriggerLog _mover;
    private readonly CapsuleCollider _body;

    /// <summary>
    /// The zone has radius 2 at the origin and the mover starts at x = -6, well clear of it. No
    /// step runs here, so a test's first step is the first to see them.
    /// </summary>
    public TriggerTests()
    {
        _zone = _s.Sphere("Zone", Vector3.Zero, 2f, trigger: true).SceneObject.AddComponent<TriggerLog>();
        _body = _s.Capsule("Mover", new Vector3(-6, 1, 0), 0.5f, 2f, Layers.Unit);
        _mover = _body.SceneObject.AddComponent<TriggerLog>();
    }

    /// <summary>
    /// Jumps straight to x and then steps; places in between are not visited, so a test that needs
    /// a gradual walk calls this repeatedly.
    /// </summary>
    private void MoveTo(float x, int steps = 1)
    {
        _body.Transform.Position = new Vector3(x, 1, 0);
        _s.Steps(steps);
    }

    [Fact]
    public void WalkingThroughTellsBothSidesOneEnterAndOneLeave()
    {
        // The capsule's axis ends at height 0.5, so contact needs x * x + 0.25 <= 2.5 * 2.5, or
        // |x| up to about 2.45. The walk therefore enters at -2 and leaves at 2.5.
        for (float x = -6; x <= 6; x += 0.5f) MoveTo(x);

        Assert.Equal(new[] { "enter Mover", "exit Mover" }, _zone.Calls);
        Assert.Equal(new[] { "enter Zone", "exit Zone" }, _mover.Calls);
    }

    [Fact]
    public void StayingInsideRaisesNothingMore()
    {
        MoveTo(0, steps: 10);
        MoveTo(0.5f, steps: 10);
        Assert.Equal(new[] { "enter Mover" }, _zone.Calls);
    }

    [Fact]
    public void EnteringTwiceCountsTwoEntries()
    {
        MoveTo(0);
        MoveTo(-6);
        MoveTo(1);
        Assert.Equal(new[] { "enter Mover", "exit Mover", "enter Mover" }, _zone.Calls);
    }

    [Theory]
    [InlineData("deactivated")]
    [InlineData("collider disabled")]
    [InlineData("destroyed")]
    public void ColliderGoingAwayInsideLeavesOnce(string how)
    {
        MoveTo(0);
        switch (how)
        {
            case "deactivated": _body.SceneObject.SetActive(false); break;
            case "collider disabled": _body.enabled = false; break;
            default: _s.World.Destroy(_body.SceneObject); break;
        }
        // Extra steps would bring out an exit that is told more than once.
        _s.Steps(5);

        Assert.Equal(new[] { "enter Mover", "exit Mover" }, _zone.Calls);
        // The mover's own behaviours hear the leave too, unless they were destroyed with it.
        Assert.Equal(how == "destroyed" ? new[] { "enter Zone" } : new[] { "enter Zone", "exit Zone" }, _mover.Calls);
    }

    [Theory]
    [InlineData("deactivated")]
    [InlineData("collider disabled")]
    public void ColliderComingBackInsideEntersAgain(string how)
    {
        MoveTo(0);
        if (how == "deactivated") _body.SceneObject.SetActive(false); else _body.enabled = false;
        // The body stays in place throughout; this step runs while it is off, so going and coming
        // back are seen as two changes.
        _s.Steps();
        if (how == "deactivated") _body.SceneObject.SetActive(true); else _body.enabled = true;
        _s.Steps();

        Assert.Equal(new[] { "enter Mover", "exit Mover", "enter Mover" }, _zone.Calls);
    }

    [Theory]
    [InlineData("trigger disabled")]
    [InlineData("trigger deactivated")]
    public void TriggerGoingAwayMakesEverythingInsideLeave(string how)
    {
        MoveTo(0);
        var zone = _zone.SceneObject;
        if (how == "trigger disabled") zone.GetComponent<SphereCollider>()!.enabled = false;
        else zone.SetActive(false);
        _s.Steps(3);

        // The trigger's own behaviours hear it as well, so a list kept from the calls empties.
        Assert.Equal(new[] { "enter Mover", "exit Mover" }, _zone.Calls);
        Assert.Equal(new[] { "enter Zone", "exit Zone" }, _mover.Calls);
    }

    [Fact]
    public void LeaveCausedInsideACallbackIsToldInTheSameStep()
    {
        // Switches the mover's collider off from within its own enter call. MoveTo runs a single
        // step, so the exit has to arrive in that same step.
        _zone.OnEnterDo = other => other.enabled = false;
        MoveTo(0);
        Assert.Equal(new[] { "enter Mover", "exit Mover" }, _zone.Calls);
    }

    [Fact]
    public void DetectorOnAChildFollowsItsUnitAndIgnoresItsOwnBody()
    {
        var unit = _s.Capsule("Unit", new Vector3(20, 1, 0), 0.5f, 2f, Layers.Unit);
        var detector = _s.Sphere("Detector", Vector3.Zero, 3f, trigger: true, parent: unit.Transform).SceneObject.AddComponent<TriggerLog>();
        // Centres the detector on its unit before the first step, so the unit's own body lies
        // fully inside it and would be logged if it were not ignored.
        detector.Transform.LocalPosition = Vector3.Zero;
        _s.Steps();
        Assert.Empty(detector.Calls);

        // The detector reaches 3 + 0.5 = 3.5 to the mover's axis, so a distance of 2 is inside.
        unit.Transform.Position = new Vector3(-4, 1, 0);   // two units apart from the mover
        _s.Steps();

        Assert.Equal(new[] { "enter Mover" }, detector.Calls);
    }

    [Fact]
    public void TriggersDoNotSeeEachOther()
    {
        // The centres are 1 apart with radii of 2, so the zones overlap deeply while the mover
        // touches neither.
        var other = _s.Sphere("OtherZone", new Vector3(1, 0, 0), 2f, trigger: true).SceneObject.AddComponent<TriggerLog>();
        _s.Steps(3);
        Assert.Empty(_zone.Calls);
        Assert.Empty(other.Calls);
    }

    [Fact]
    public void NothingIsToldWhileTimeStands()
    {
        _s.World.Time.timeScale = 0;
        MoveTo(0, steps: 5);
        Assert.Empty(_zone.Calls);

        _s.World.Time.timeScale = 1;
        // The mover has not moved since time stood still, so this step must find the overlap from
        // its current place.
        _s.Steps();
        Assert.Equal(new[] { "enter Mover" }, _zone.Calls);
    }

    [Fact]
    public void ContactsMatchTheShapesAfterEveryStepOfACrowd()
    {
        var s = new PhysicsScene();
        var rng = new Random(3);
        var movers = new List<Collider>();
        for (int i = 0; i < 150; i++)
            movers.Add(i % 3 == 0
                ? s.Box("m" + i, new Vector3(rng.NextSingle() * 60, 1, rng.NextSingle() * 60), new Vector3(1, 2, 1), Layers.Unit)
                : s.Capsule("m" + i, new Vector3(rng.NextSingle() * 60, 1, rng.NextSingle() * 60), 0.5f, 2f, Layers.Unit));
        var zones = new List<(Collider zone, TriggerLog log)>();
        for (int i = 0; i < 60; i++)
        {
            Collider z = i % 2 == 0
                ? s.Sphere("z" + i, new Vector3(rng.NextSingle() * 60, 0, rng.NextSingle() * 60), 1 + rng.NextSingle() * 4, trigger: true)
                : s.Box("z" + i, new Vector3(rng.NextSingle() * 60, 0, rng.NextSingle() * 60), new Vector3(4, 2, 6), rotation: Mathf.Euler(0, rng.NextSingle() * 90, 0), trigger: true);
            zones.Add((z, z.SceneObject.AddComponent<TriggerLog>()));
        }

        for (int step = 0; step < 25; step++)
        {
            // Each mover drifts by up to 1 along x and z, so contacts begin and end at many
            // different zones.
            foreach (var m in movers)
                m.Transform.Position += new Vector3(rng.NextSingle() * 2 - 1, 0, rng.NextSingle() * 2 - 1);
            s.Steps();
            foreach (var (zone, log) in zones)
            {
                zone.ComputeShape(out var zs);
                // Recomputes the shapes from the current transforms and tests all movers against
                // this zone, independently of the calls.
                var expected = movers.Where(m => { m.ComputeShape(out var ms); return ShapeMath.Overlaps(zs, ms); })
                    .Select(m => m.SceneObject.Name).OrderBy(n => n);
                // Rebuilds the present contents from the whole log: the text after the first space
                // is the name, and one more enter than exits means inside. "enter m4", "exit m4",
                // "enter m4" gives 2 - 1 = 1. This relies on the movers having unique names.
                var inside = log.Calls.GroupBy(c => c[(c.IndexOf(' ') + 1)..])
                    .Where(g => g.Count(c => c.StartsWith("enter")) - g.Count(c => c.StartsWith("exit")) == 1)
                    .Select(g => g.Key).OrderBy(n => n);
                Assert.Equal(expected, inside);
            }
        }
    }
}
