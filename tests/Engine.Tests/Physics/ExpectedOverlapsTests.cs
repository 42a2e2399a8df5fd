/*
 * Checks that setting ExpectedOverlaps changes only when memory is reserved, not what behaviours
 * hear. Crowd builds a seeded scene, hangs a Listener on both colliders of a unit, runs 150 steps
 * and returns the one log they all share, handing out the scene for a test that wants to go on
 * with it. One test compares logs of equal seeds, another compares the identity of arrays before
 * and after more steps. Backing reads the private "_items" field of List by reflection, so it
 * depends on that runtime name.
 */
using System.Numerics;
using Engine;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>
/// A collider's expected overlaps give its trigger lists their room up front: the calls and their
/// order stay what they are without it, whether the crowd stays within the room or outgrows it.
/// </summary>
public class ExpectedOverlapsTests
{
    private sealed class Listener : Behaviour
    {
        /// <summary>
        /// Must be set right after AddComponent, before the first step can raise a call. All
        /// listeners of a crowd get the same list, so the order between different objects is
        /// recorded too.
        /// </summary>
        public List<string> Log = null!;
        protected internal override void OnTriggerEnter(Collider other) => Log.Add(SceneObject.Name + " +" + other.SceneObject.Name);
        protected internal override void OnTriggerExit(Collider other) => Log.Add(SceneObject.Name + " -" + other.SceneObject.Name);
    }

    /// <summary>
    /// A room of 1 is too small for a second overlap, while 2000 exceeds the 240 colliders of the
    /// crowd (120 bodies and 120 detectors).
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(64)]
    [InlineData(2000)]
    public void TheCrowdHearsTheSameCallsInTheSameOrderWhateverRoomItExpects(int expected)
    {
        // Equal seeds give equal crowds because the expected count never feeds the random
        // generator; an extra draw that depended on it would break the comparison.
        var plain = Crowd(seed: 4, expected: 0, out _);
        var roomy = Crowd(seed: 4, expected, out _);
        // Two empty logs would compare as equal, so the plain run must hold both enters and exits.
        Assert.Contains(plain, l => l.Contains(" +"));
        Assert.Contains(plain, l => l.Contains(" -"));
        // Walks only the shared length, so the first differing call is named; the count check
        // afterwards catches a log that is merely the start of the other.
        for (int i = 0; i < Math.Min(plain.Count, roomy.Count); i++)
            Assert.True(plain[i] == roomy[i], $"call {i}: without room '{plain[i]}', with room for {expected} '{roomy[i]}'");
        Assert.Equal(plain.Count, roomy.Count);
    }

    [Fact]
    public void ListsWithinTheirRoomAreNeverReplaced()
    {
        // More than the 240 colliders in the scene, so a list can hold all the others at once
        // without growing.
        const int room = 256;
        Crowd(seed: 9, room, out var s);
        var zones = s.Physics.Colliders.Where(c => c.isTrigger).ToList();
        // Bodies that have no InsideOf list yet are left out, since there is no array to remember
        // for them.
        var bodies = s.Physics.Colliders.Where(c => !c.isTrigger && c.InsideOf != null).ToList();
        Assert.NotEmpty(bodies);
        var before = zones.Select(z => (z.Entries, Contacts: Backing(z.Contacts!), Slots: Backing(z.ContactSlots!))).ToList();
        var inside = bodies.Select(b => Backing(b.InsideOf!)).ToList();
        Assert.All(zones, z => Assert.True(z.Contacts!.Capacity >= room && z.ContactSlots!.Capacity >= room && z.Entries!.Length >= room,
            $"{z.SceneObject.Name}: room {z.Contacts.Capacity}/{z.ContactSlots.Capacity}/{z.Entries?.Length}"));

        // The crowd walks on; nothing holds more than its room, so every list keeps its array.
        int holding = 0;
        for (int step = 0; step < 60; step++)
        {
            // Over 60 steps this shifts a body by 3 on X and 1.8 on Z, and its child detector with
            // it.
            foreach (var b in bodies) b.Transform.Position += new Vector3(0.05f, 0, 0.03f);
            s.Steps();
            holding = Math.Max(holding, zones.Max(z => z.Contacts!.Count));
        }
        // Unless some zone held at least four contacts, unchanged arrays would prove little.
        Assert.True(holding > 3, $"the zones hardly hold anything ({holding})");
        for (int i = 0; i < zones.Count; i++)
        {
            // Assert.Same compares references, so a new array with equal contents still fails.
            Assert.Same(before[i].Entries, zones[i].Entries);
            Assert.Same(before[i].Contacts, Backing(zones[i].Contacts!));
            Assert.Same(before[i].Slots, Backing(zones[i].ContactSlots!));
        }
        for (int i = 0; i < bodies.Count; i++) Assert.Same(inside[i], Backing(bodies[i].InsideOf!));
    }

    [Fact]
    public void RoomSetAfterRegistrationIsMadeAtOnceAndANegativeOneIsNone()
    {
        var s = new PhysicsScene();
        var zone = s.Sphere("Zone", Vector3.Zero, 3f, trigger: true);
        // The step comes before the setter so that the zone is already registered when its room
        // changes.
        s.Steps();
        // No step follows before the asserts, so the setter itself has to make the room.
        zone.ExpectedOverlaps = 100;
        Assert.True(zone.Contacts!.Capacity >= 100);
        Assert.True(zone.ContactSlots!.Capacity >= 100);
        zone.ExpectedOverlaps = -5;
        Assert.Equal(0, zone.ExpectedOverlaps);
    }

    /// <summary>The list's array: a list that grew holds a new one.</summary>
    private static object Backing<T>(List<T> list) =>
        typeof(List<T>).GetField("_items", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(list)!;

    /// <summary>A field of walking capsules with sphere detectors, some switched off and on, every collider expecting <paramref name="expected"/> overlaps.</summary>
    private static List<string> Crowd(int seed, int expected, out PhysicsScene scene)
    {
        var log = new List<string>();
        var s = scene = new PhysicsScene();
        var rng = new Random(seed);
        const int units = 120;
        // About 21.9 for 120 units, or 4 square units of ground each: dense enough for detectors
        // of radius 1.5 to 4.5 to meet many bodies.
        float side = MathF.Sqrt(units) * 2f;
        var walkers = new List<(Transform root, Vector3 velocity)>();
        for (int id = 0; id < units; id++)
        {
            var body = s.Capsule("U" + id, new Vector3(rng.NextSingle() * side, 1, rng.NextSingle() * side), 0.4f, 2f, Layers.Unit);
            body.ExpectedOverlaps = expected;
            body.SceneObject.AddComponent<Listener>().Log = log;
            var zone = s.Sphere("D" + id, body.Transform.Position, 1.5f + rng.NextSingle() * 3f, trigger: true, parent: body.Transform);
            zone.ExpectedOverlaps = expected;
            zone.SceneObject.AddComponent<Listener>().Log = log;
            float angle = rng.NextSingle() * MathF.Tau;
            walkers.Add((body.Transform, new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * (0.02f + 0.2f * rng.NextSingle())));
        }
        for (int step = 0; step < 150; step++)
        {
            for (int i = 0; i < walkers.Count; i++)
            {
                var (root, v) = walkers[i];
                var p = root.Position + v;
                // Looks one move ahead and turns back before leaving the field: at X 21.8 with a
                // velocity of 0.2 the next X would be 22.0, so the unit goes to 21.6 instead.
                if (p.X < 0 || p.X > side) v = v with { X = -v.X };
                if (p.Z < 0 || p.Z > side) v = v with { Z = -v.Z };
                root.Position += v;
                // The tuple was copied out of the list, so a turned velocity is lost unless it is
                // written back.
                walkers[i] = (root, v);
            }
            // Toggles a random unit on steps 4, 13, 22 and so on up to 148; a unit drawn twice
            // comes back on.
            if (step % 9 == 4)
            {
                var o = walkers[rng.Next(walkers.Count)].root.SceneObject;
                o.SetActive(!o.ActiveSelf);
            }
            s.Steps();
        }
        return log;
    }
}
