using System.Numerics;
using Engine;
using Engine.Jobs;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>
/// The trigger step compares volumes on several threads; what the behaviours hear, and in which
/// order, must be what a single thread tells.
/// </summary>
public class ParallelTriggerTests
{
    // A busy machine may wake the workers after the game thread took every chunk.
    private static readonly WorkerPool Pool = new(4) { CallerWaitsForAWorker = true };

    /// <summary>Writes every call into one log shared by the whole crowd.</summary>
    private sealed class Listener : Behaviour
    {
        public List<string> Log = null!;
        protected internal override void OnTriggerEnter(Collider other) => Log.Add(SceneObject.Name + " +" + other.SceneObject.Name);
        protected internal override void OnTriggerExit(Collider other) => Log.Add(SceneObject.Name + " -" + other.SceneObject.Name);
    }

    [Theory]
    [InlineData(5, 300, false)]
    [InlineData(12, 450, false)]
    [InlineData(7, 400, true)]
    [InlineData(19, 600, true)]
    public void ACrowdHearsTheSameCallsInTheSameOrderOnOneThreadAndOnSeveral(int seed, int units, bool regroup)
    {
        var serial = Crowd(WorkerPool.Serial, seed, units, regroup);
        long chunks = Pool.WorkerChunks;
        var parallel = Crowd(Pool, seed, units, regroup);
        Assert.True(Pool.WorkerChunks > chunks, "the workers never took part");
        Assert.True(serial.Count > 1000, $"only {serial.Count} calls: the crowd hardly meets");
        Assert.Contains(serial, l => l.Contains(" -"));
        for (int i = 0; i < Math.Min(serial.Count, parallel.Count); i++)
            Assert.True(serial[i] == parallel[i], $"call {i}: one thread says '{serial[i]}', several say '{parallel[i]}'");
        Assert.Equal(serial.Count, parallel.Count);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    public void AHashThatGrowsWhileMovedCollidersArePlacedTellsTheSame(int seed)
    {
        var (serial, _) = Swelling(WorkerPool.Serial, seed);
        var (parallel, grew) = Swelling(Pool, seed);
        Assert.True(grew, "the hash never grew while the moved colliders were placed");
        Assert.Contains(serial, l => l.Contains(" +"));
        for (int i = 0; i < Math.Min(serial.Count, parallel.Count); i++)
            Assert.True(serial[i] == parallel[i], $"call {i}: one thread says '{serial[i]}', several say '{parallel[i]}'");
        Assert.Equal(serial.Count, parallel.Count);
    }

    /// <summary>
    /// A walking crowd whose units all grow a little every step, so that their detectors cover ever
    /// more cells and the hash must grow in the middle of placing what moved; whether it did so in
    /// the steps that read the moved colliders is returned with the log.
    /// </summary>
    private static (List<string> log, bool grew) Swelling(WorkerPool pool, int seed)
    {
        var log = new List<string>();
        var s = new PhysicsScene();
        s.Physics.Workers = pool;
        var rng = new Random(seed);
        const int units = 400;
        float side = MathF.Sqrt(units) * 3f;
        var walkers = new List<(Transform root, Vector3 velocity)>();
        for (int id = 0; id < units; id++)
        {
            var body = s.Capsule("U" + id, new Vector3(rng.NextSingle() * side, 1, rng.NextSingle() * side), 0.4f, 2f, Layers.Unit);
            body.SceneObject.AddComponent<Listener>().Log = log;
            var zone = s.Sphere("D" + id, body.Transform.Position, 1f + rng.NextSingle() * 2f, trigger: true, parent: body.Transform);
            zone.SceneObject.AddComponent<Listener>().Log = log;
            float angle = rng.NextSingle() * MathF.Tau;
            walkers.Add((body.Transform, new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * (0.05f + 0.2f * rng.NextSingle())));
        }
        bool grew = false;
        s.Steps();
        for (int step = 0; step < 60; step++)
        {
            // A little larger every step: no move is a jump, yet the detectors cover ever more cells.
            foreach (var (root, v) in walkers)
            {
                root.Position += v;
                root.LocalScale *= 1.02f;
            }
            int before = s.Physics.Rehashes;
            s.Steps();
            grew |= s.Physics.Rehashes > before;
        }
        return (log, grew);
    }

    /// <summary>
    /// A field of walking capsules with sphere detectors; along the way detectors are switched off
    /// and on, units are deactivated, destroyed and teleported, and new ones come in. With
    /// <paramref name="regroup"/>, detectors also move from one unit to another (or to none and
    /// back), units grow and shrink, and detectors change size and layer, all between moves, so
    /// the colliders of one family are read while their family changes.
    /// </summary>
    private static List<string> Crowd(WorkerPool pool, int seed, int units, bool regroup)
    {
        var log = new List<string>();
        var s = new PhysicsScene();
        s.Physics.Workers = pool;
        var rng = new Random(seed);
        float side = MathF.Sqrt(units) * 3f;
        var walkers = new List<(Transform root, SphereCollider zone, Vector3 velocity)>();
        int made = 0;
        void Spawn()
        {
            int id = made++;
            var body = s.Capsule("U" + id, new Vector3(rng.NextSingle() * side, 1, rng.NextSingle() * side), 0.4f, 2f, Layers.Unit);
            body.SceneObject.AddComponent<Listener>().Log = log;
            var zone = s.Sphere("D" + id, body.Transform.Position, 1.5f + rng.NextSingle() * 3f, trigger: true, parent: body.Transform);
            zone.SceneObject.AddComponent<Listener>().Log = log;
            float angle = rng.NextSingle() * MathF.Tau;
            walkers.Add((body.Transform, zone, new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * (0.02f + 0.2f * rng.NextSingle())));
        }
        for (int i = 0; i < units; i++) Spawn();
        for (int i = 0; i < 8; i++)
            s.Box("Rock" + i, new Vector3(rng.NextSingle() * side, 1, rng.NextSingle() * side), new Vector3(2, 2, 2), Layers.Obstacle);

        for (int step = 0; step < 240; step++)
        {
            for (int i = 0; i < walkers.Count; i++)
            {
                var (root, zone, v) = walkers[i];
                if (!root.SceneObject.IsAlive) continue;
                var p = root.Position + v;
                if (p.X < 0 || p.X > side) v = v with { X = -v.X };
                if (p.Z < 0 || p.Z > side) v = v with { Z = -v.Z };
                root.Position = root.Position + v;
                walkers[i] = (root, zone, v);
            }
            var pick = walkers[rng.Next(walkers.Count)];
            switch (step % 10)
            {
                case 1: if (pick.zone.IsAlive) pick.zone.enabled = !pick.zone.enabled; break;
                case 3: if (pick.root.SceneObject.IsAlive) pick.root.SceneObject.SetActive(!pick.root.SceneObject.ActiveSelf); break;
                case 5: s.World.Destroy(pick.root.SceneObject); break;
                case 6: Spawn(); break;
                case 8: if (pick.root.SceneObject.IsAlive) pick.root.Position = new Vector3(rng.NextSingle() * side, 1, rng.NextSingle() * side); break;
            }
            if (regroup)
            {
                var other = walkers[rng.Next(walkers.Count)];
                var zoneTf = pick.zone.IsAlive ? pick.zone.Transform : null;
                switch (step % 5)
                {
                    case 0: if (zoneTf != null && other.root.SceneObject.IsAlive) zoneTf.SetParent(other.root, worldPositionStays: false); break;
                    case 1: if (zoneTf != null) zoneTf.SetParent(zoneTf.Parent == null ? other.root.SceneObject.IsAlive ? other.root : null : null); break;
                    case 2: if (other.root.SceneObject.IsAlive) other.root.LocalScale = new Vector3(0.6f + rng.NextSingle()); break;
                    case 3: if (pick.zone.IsAlive) pick.zone.radius = 1f + rng.NextSingle() * 4f; break;
                    case 4: if (pick.zone.IsAlive) pick.zone.SceneObject.Layer = rng.Next(2) == 0 ? Layers.Default : Layers.IgnoreRaycast; break;
                }
            }
            s.Steps();
        }
        return log;
    }
}
