/*
 * Replays seeded random crowds and compares what the trigger calls add up to with a plain
 * geometric answer. Each walker is a capsule body with a trigger sphere as its child, and a
 * Contents behaviour on the sphere turns enters and exits into a running tally. The crowd test
 * changes positions, radii and active states, runs the physics, then rebuilds the expected set
 * with SphereTouchesBody and SphereTouchesBox. The last test covers a detector that leaves and
 * rejoins its body's hierarchy without moving.
 */
using System.Numerics;
using Engine;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>
/// A crowd that walks at many speeds, teleports, changes its detector sizes and switches units
/// off and on: after every step each detector holds exactly what an all-pairs test says touches it.
/// </summary>
public class TriggerEquivalenceTests
{
    private const float Side = 30f;
    private const float BodyRadius = 0.4f, BodyHeight = 2f;

    private sealed class Contents : Behaviour
    {
        /// <summary>
        /// Counts entries per collider rather than keeping a plain set, so two enters with no exit
        /// between them show up as 2 and fail the check for 1.
        /// </summary>
        public readonly Dictionary<Collider, int> Inside = new();
        protected internal override void OnTriggerEnter(Collider other) => Inside[other] = Inside.GetValueOrDefault(other) + 1;
        protected internal override void OnTriggerExit(Collider other)
        {
            if (Inside.TryGetValue(other, out int n) && n > 1) Inside[other] = n - 1;
            else Inside.Remove(other);
        }
    }

    private sealed record Walker(Transform Root, CapsuleCollider Body, SphereCollider Zone, Contents Seen)
    {
        public Vector3 Velocity;
    }

    [Theory]
    [InlineData(3, 0.05f)]
    [InlineData(8, 0.2f)]
    [InlineData(21, 0.6f)]
    public void DetectorsHoldWhatTouchesThemAfterEveryStep(int seed, float topSpeed)
    {
        var s = new PhysicsScene();
        var rng = new Random(seed);
        var rocks = new List<BoxCollider>();
        for (int i = 0; i < 10; i++)
            rocks.Add(s.Box("Rock" + i, new Vector3(rng.NextSingle() * Side, 1, rng.NextSingle() * Side), new Vector3(1 + rng.NextSingle() * 2, 2, 1 + rng.NextSingle() * 2), Layers.Obstacle));
        var walkers = new List<Walker>();
        for (int i = 0; i < 60; i++)
        {
            var body = s.Capsule("Unit" + i, new Vector3(rng.NextSingle() * Side, 1, rng.NextSingle() * Side), BodyRadius, BodyHeight, Layers.Unit);
            var zone = s.Sphere("Detector" + i, body.Transform.Position, 2f + rng.NextSingle() * 3f, trigger: true, parent: body.Transform);
            var seen = zone.SceneObject.AddComponent<Contents>();
            // Speeds are distances per step, from a fifth of topSpeed up to topSpeed: 0.6 gives
            // about 0.12 to 0.6.
            float angle = rng.NextSingle() * MathF.Tau;
            walkers.Add(new Walker(body.Transform, body, zone, seen)
            {
                Velocity = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * topSpeed * (0.2f + 0.8f * rng.NextSingle()),
            });
        }
        // Each entry is queued with the current step plus 5, so the front one is due first. A unit
        // switched off at step 0 misses steps 0 to 4 and is back before step 5 runs.
        var switchedOff = new Queue<(Walker who, int until)>();

        for (int step = 0; step < 300; step++)
        {
            foreach (var w in walkers)
            {
                var p = w.Root.Position + w.Velocity;
                // The overshoot is kept and the velocity turned, so a walker may stand outside the
                // square for one step before its next move undoes it.
                if (p.X < 0 || p.X > Side) w.Velocity = w.Velocity with { X = -w.Velocity.X };
                if (p.Z < 0 || p.Z > Side) w.Velocity = w.Velocity with { Z = -w.Velocity.Z };
                w.Root.Position = p;
            }
            // The periods 7, 11, 13 and 17 share no factor, so disturbances also meet: step 38
            // both teleports a walker and resizes a detector.
            if (step % 7 == 3)
                walkers[rng.Next(walkers.Count)].Root.Position = new Vector3(rng.NextSingle() * Side, 1, rng.NextSingle() * Side);
            if (step % 11 == 5)
                walkers[rng.Next(walkers.Count)].Zone.radius = 1f + rng.NextSingle() * 5f;
            if (step % 13 == 0)
            {
                var w = walkers[rng.Next(walkers.Count)];
                if (w.Root.SceneObject.ActiveSelf) { w.Root.SceneObject.SetActive(false); switchedOff.Enqueue((w, step + 5)); }
            }
            while (switchedOff.Count > 0 && switchedOff.Peek().until <= step) switchedOff.Dequeue().who.Root.SceneObject.SetActive(true);
            if (step % 17 == 9) rocks[rng.Next(rocks.Count)].Transform.Position = new Vector3(rng.NextSingle() * Side, 1, rng.NextSingle() * Side);

            s.Steps();

            foreach (var w in walkers)
            {
                var expected = new HashSet<Collider>();
                // A switched-off walker is expected to hold nothing, so its detector must have
                // been told of the exits.
                if (w.Root.SceneObject.ActiveInHierarchy)
                {
                    var centre = w.Zone.Transform.Position;
                    foreach (var other in walkers)
                        if (other != w && other.Root.SceneObject.ActiveInHierarchy && SphereTouchesBody(centre, w.Zone.radius, other.Root.Position))
                            expected.Add(other.Body);
                    foreach (var rock in rocks)
                        if (SphereTouchesBox(centre, w.Zone.radius, rock.Transform.Position, rock.size * 0.5f)) expected.Add(rock);
                }
                Assert.All(w.Seen.Inside.Values, n => Assert.Equal(1, n));
                Assert.True(expected.SetEquals(w.Seen.Inside.Keys),
                    $"step {step}, {w.Zone.SceneObject.Name}: expected [{Names(expected)}], holds [{Names(w.Seen.Inside.Keys)}]");
            }
        }
    }

    private static string Names(IEnumerable<Collider> cs) => string.Join(", ", cs.Select(c => c.SceneObject.Name).Order());

    /// <summary>
    /// Measures to the nearest point of the capsule's axis, which reaches 0.6 above and below its
    /// centre. With both centres at height 1, dy is 0 and a radius of 2 touches up to 2.4 away.
    /// </summary>
    private static bool SphereTouchesBody(Vector3 centre, float radius, Vector3 body)
    {
        double half = BodyHeight / 2 - BodyRadius;
        double y = Math.Clamp(centre.Y, body.Y - half, body.Y + half);
        double dx = centre.X - body.X, dy = centre.Y - y, dz = centre.Z - body.Z;
        double rr = radius + BodyRadius;
        return dx * dx + dy * dy + dz * dz <= rr * rr;
    }

    /// <summary>
    /// Takes the gap on each axis, zero within the box's extent, which holds for unrotated boxes.
    /// With half extents of 1, a centre 2.5 away along x has a gap of 1.5, and 2.25 &lt;= 4 touches
    /// for radius 2.
    /// </summary>
    private static bool SphereTouchesBox(Vector3 centre, float radius, Vector3 box, Vector3 half)
    {
        double dx = Math.Max(0, Math.Abs(centre.X - box.X) - half.X);
        double dy = Math.Max(0, Math.Abs(centre.Y - box.Y) - half.Y);
        double dz = Math.Max(0, Math.Abs(centre.Z - box.Z) - half.Z);
        return dx * dx + dy * dy + dz * dz <= (double)radius * radius;
    }

    [Fact]
    public void LeavingTheFamilyLetsTheBodyIn()
    {
        var s = new PhysicsScene();
        var body = s.Capsule("Unit", new Vector3(0, 1, 0), BodyRadius, BodyHeight, Layers.Unit);
        var zone = s.Sphere("Detector", new Vector3(0, 1, 0), 3f, trigger: true, parent: body.Transform);
        var seen = zone.SceneObject.AddComponent<Contents>();
        s.Steps(3);
        Assert.Empty(seen.Inside);

        // Neither moves: only the change of family lets the body in; once inside it stays while it touches.
        zone.Transform.SetParent(null);
        s.Steps();
        Assert.Equal(new[] { body }, seen.Inside.Keys.ToArray());
        zone.Transform.SetParent(body.Transform);
        s.Steps();
        Assert.Equal(new[] { body }, seen.Inside.Keys.ToArray());
    }
}
