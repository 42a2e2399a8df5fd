using System.Numerics;
using Engine.Jobs;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

/// <summary>
/// The step's separation snapshot is read on the workers; over a crowd of every kind of agent
/// (walking, standing, held in place, stopped, switched off, with the navigation agent off,
/// parented under a moved object) it must give the pushes that one thread gives, to the bit.
/// </summary>
public class SeparationSnapshotTests
{
    private const float Step = 0.02f;

    private static Vector3[] Pushes(int seed, WorkerPool workers)
    {
        var s = new NavScene().Scan();
        s.World.Navigation.Workers = workers;
        var probe = s.World.CreateObject("probe").AddComponent<StepProbe>();
        // A moved and turned parent, so its children's world positions go through its matrix.
        var holder = s.World.CreateObject("holder");
        holder.Transform.Position = new Vector3(1.5f, 0, -2f);
        holder.Transform.Rotation = Mathf.Euler(0, 30, 0);
        var random = new Random(seed);
        var crowd = new List<PathAgent>();
        for (int i = 0; i < 1500; i++)
        {
            var at = new Vector3((float)(random.NextDouble() * 2 - 1) * 10, 0, (float)(random.NextDouble() * 2 - 1) * 10);
            int kind = i % 9;
            var a = s.Agent("A" + i, at, a =>
            {
                a.radius = 0.25f + (i % 5) * 0.1f;
                if (kind == 1) a.canMove = false;
                if (kind == 2) a.isStopped = true;
            });
            if (kind == 3) a.GetComponent<NavAgent>()!.enabled = false;
            if (kind == 4) a.enabled = false;
            if (kind == 5) a.Transform.SetParent(holder.Transform);
            if (i % 4 == 0)
            {
                a.destination = new Vector3(-15, 0, 12);
                a.SearchPath();
            }
            crowd.Add(a);
        }
        var pushes = new Vector3[crowd.Count];
        probe.check = () =>
        {
            for (int i = 0; i < crowd.Count; i++) pushes[i] = s.World.Navigation.Separation(crowd[i], Step);
        };
        s.Host.Step();
        Assert.Contains(crowd.Where((_, i) => i % 9 == 5), a => pushes[crowd.IndexOf(a)] != Vector3.Zero);
        return pushes;
    }

    [Theory]
    [InlineData(3)]
    [InlineData(17)]
    public void TheSnapshotReadOnWorkersGivesThePushesOfOneThread(int seed)
    {
        // One step is short: on a busy machine the workers may wake after the game thread took every chunk.
        var pool = new WorkerPool(4) { CallerWaitsForAWorker = true };
        var serial = Pushes(seed, WorkerPool.Serial);
        Assert.Contains(serial, p => p != Vector3.Zero);
        long chunks = pool.WorkerChunks;
        var parallel = Pushes(seed, pool);
        Assert.True(pool.WorkerChunks > chunks, "the workers never took part");
        for (int i = 0; i < serial.Length; i++)
        {
            Assert.Equal(BitConverter.SingleToInt32Bits(serial[i].X), BitConverter.SingleToInt32Bits(parallel[i].X));
            Assert.Equal(BitConverter.SingleToInt32Bits(serial[i].Y), BitConverter.SingleToInt32Bits(parallel[i].Y));
            Assert.Equal(BitConverter.SingleToInt32Bits(serial[i].Z), BitConverter.SingleToInt32Bits(parallel[i].Z));
        }
    }
}
