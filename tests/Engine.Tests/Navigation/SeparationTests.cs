using Engine.Jobs;
using System.Numerics;
using Engine;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

/// <summary>The separation push of a crowd against a plain sum of the same rule.</summary>
public class SeparationTests
{
    private const float Step = 0.02f;

    /// <summary>
    /// The rule summed plainly: for each of the 3 x 3 cells around the agent, every other agent
    /// whose cell falls in that cell's hash bucket and overlaps it pushes it (a bucket shared by
    /// two of the nine cells counts twice, as the game has always moved crowds), then the sum is
    /// scaled and capped.
    /// </summary>
    private static Vector3 Expected(IReadOnlyList<PathAgent> crowd, PathAgent agent, float strength)
    {
        var movers = crowd.Where(a => a.canMove).ToList();
        int table = 16;
        while (table < crowd.Count * 2) table <<= 1;
        float cell = 2 * Math.Max(0.25f, movers.Max(a => a.radius));
        int Bucket(Vector3 p, int dx = 0, int dz = 0) =>
            NavigationWorld.Hash(NavigationWorld.CellOf(p.X, cell) + dx, NavigationWorld.CellOf(p.Z, cell) + dz, table - 1);
        var p = agent.Transform.Position;
        var push = Vector3.Zero;
        for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
                foreach (var other in movers)
                {
                    if (other == agent || Bucket(other.Transform.Position) != Bucket(p, dx, dz)) continue;
                    if (!agent.IsSettled && other.IsSettled) continue;
                    var q = other.Transform.Position;
                    float ox = p.X - q.X, oz = p.Z - q.Z;
                    float min = agent.radius + other.radius;
                    float d = MathF.Sqrt(ox * ox + oz * oz);
                    if (d >= min) continue;
                    Vector3 away;
                    if (d > 1e-4f) away = new Vector3(ox / d, 0, oz / d);
                    else
                    {
                        float angle = Math.Min(agent.AgentId, other.AgentId) * 2.39996323f;
                        away = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * (agent.AgentId < other.AgentId ? 1f : -1f);
                    }
                    push += away * (min - d);
                }
        if (push == Vector3.Zero) return push;
        push *= 0.5f * MathF.Min(1f, strength * Step);
        float cap = MathF.Max(agent.maxSpeed, 1f) * Step;
        return push.Length() > cap ? push * (cap / push.Length()) : push;
    }

    [Theory]
    [InlineData(7, 40, 3f)]    // a loose crowd over many cells
    [InlineData(11, 150, 1.5f)] // packed: many neighbours in every cell, bucket collisions
    [InlineData(3, 5, 0.3f)]    // a handful on top of each other
    public void EveryAgentGetsThePushOfAllItsNeighboursOnce(int seed, int count, float spread)
    {
        var s = new NavScene().Scan();
        // Runs first in the physics step, before any agent has moved in it.
        var probe = s.World.CreateObject("probe").AddComponent<StepProbe>();
        var random = new Random(seed);
        var crowd = new List<PathAgent>();
        for (int i = 0; i < count; i++)
        {
            var at = new Vector3((float)(random.NextDouble() * 2 - 1) * spread, 0, (float)(random.NextDouble() * 2 - 1) * spread);
            // Some pairs share a spot, radii differ, a few agents cannot move.
            if (i % 9 == 4) at = crowd[i - 1].Transform.Position;
            var a = s.Agent("A" + i, at, a =>
            {
                a.radius = 0.3f + (i % 4) * 0.15f;
                a.canMove = i % 13 != 5;
            });
            crowd.Add(a);
        }
        s.Seconds(0.1f);
        // Half of them walk somewhere (not settled), half stand.
        for (int i = 0; i < count; i += 2)
        {
            crowd[i].destination = new Vector3(15, 0, 15);
            crowd[i].SearchPath();
            crowd[i].isStopped = false;
        }
        Assert.Contains(crowd, a => !a.IsSettled);
        Assert.Contains(crowd, a => a.IsSettled);

        var nav = s.World.Navigation;
        int pushed = 0, checkedAgents = 0;
        var wrong = new List<string>();
        probe.check = () =>
        {
            foreach (var a in crowd)
            {
                var expected = a.canMove ? Expected(crowd, a, nav.SeparationStrength) : Vector3.Zero;
                var got = nav.Separation(a, Step);
                if (expected != Vector3.Zero) pushed++;
                checkedAgents++;
                if (!(Vector3.Distance(expected, got) <= 1e-5f)) wrong.Add($"{a.Name}: expected {expected}, got {got} settled {a.IsSettled} at {a.Transform.Position} r {a.radius}");
            }
        };
        s.Host.Step();
        // The walk logs a throwing moment and goes on, so the findings are checked out here.
        Assert.Equal(count, checkedAgents);
        Assert.True(wrong.Count == 0, string.Join("\n", wrong) + "\n" + string.Join("\n", crowd.Select(a => $"{a.Name} {a.Transform.Position} {a.IsSettled} {a.canMove} {a.radius}")));
        Assert.True(pushed > count / 4, $"only {pushed} of {count} agents overlapped; the crowd is too loose to test anything");
    }

    /// <summary>The pushes of one crowd (the same for a seed), asked before anyone moves in the step.</summary>
    private static Vector3[] CrowdPushes(int seed, int count, float spread, WorkerPool? workers = null)
    {
        var s = new NavScene().Scan();
        s.World.Navigation.Workers = workers ?? WorkerPool.Serial;
        var probe = s.World.CreateObject("probe").AddComponent<StepProbe>();
        var random = new Random(seed);
        var crowd = new List<PathAgent>();
        for (int i = 0; i < count; i++)
        {
            var at = new Vector3((float)(random.NextDouble() * 2 - 1) * spread, 0, (float)(random.NextDouble() * 2 - 1) * spread);
            if (i % 7 == 3) at = crowd[i - 1].Transform.Position;
            crowd.Add(s.Agent("A" + i, at, a => a.radius = 0.25f + (i % 5) * 0.1f));
        }
        for (int i = 0; i < count; i += 3)
        {
            crowd[i].destination = new Vector3(-15, 0, 12);
            crowd[i].SearchPath();
        }
        var pushes = new Vector3[count];
        probe.check = () =>
        {
            for (int i = 0; i < count; i++) pushes[i] = s.World.Navigation.Separation(crowd[i], Step);
        };
        s.Host.Step();
        return pushes;
    }

    [Theory]
    [InlineData(5, 300, 4f)]
    [InlineData(8, 64, 1f)]
    public void TestingFourNeighboursAtOnceGivesTheSamePushesToTheBit(int seed, int count, float spread)
    {
        bool was = NavigationWorld.VectorPushes;
        try
        {
            NavigationWorld.VectorPushes = false;
            var single = CrowdPushes(seed, count, spread);
            NavigationWorld.VectorPushes = true;
            var four = CrowdPushes(seed, count, spread);
            Assert.Contains(single, p => p != Vector3.Zero);
            for (int i = 0; i < count; i++)
            {
                Assert.Equal(BitConverter.SingleToInt32Bits(single[i].X), BitConverter.SingleToInt32Bits(four[i].X));
                Assert.Equal(BitConverter.SingleToInt32Bits(single[i].Z), BitConverter.SingleToInt32Bits(four[i].Z));
            }
        }
        finally { NavigationWorld.VectorPushes = was; }
    }

    [Fact]
    public void PushesWorkedOutOnSeveralThreadsEqualThoseOfOne()
    {
        // A busy machine may wake the workers after the game thread took every chunk.
        var pool = new WorkerPool(4) { CallerWaitsForAWorker = true };
        var serial = CrowdPushes(11, 1200, 9f);
        long chunks = pool.WorkerChunks;
        var parallel = CrowdPushes(11, 1200, 9f, pool);
        Assert.True(pool.WorkerChunks > chunks, "the workers never took part");
        Assert.Contains(serial, p => p != Vector3.Zero);
        for (int i = 0; i < serial.Length; i++)
        {
            Assert.Equal(BitConverter.SingleToInt32Bits(serial[i].X), BitConverter.SingleToInt32Bits(parallel[i].X));
            Assert.Equal(BitConverter.SingleToInt32Bits(serial[i].Z), BitConverter.SingleToInt32Bits(parallel[i].Z));
        }
    }

    [Fact]
    public void AnAgentJoiningMidStepIsPushedFromAFreshSnapshot()
    {
        var s = new NavScene().Scan();
        var a = s.Agent("a", new Vector3(0, 0, 0));
        s.Seconds(0.1f);
        var nav = s.World.Navigation;
        Assert.Equal(Vector3.Zero, nav.Separation(a, Step));
        var b = s.Agent("b", new Vector3(0.3f, 0, 0));
        var push = nav.Separation(a, Step);
        Assert.True(push.X < 0, $"a should be pushed away from b, got {push}");
        Assert.True(nav.Separation(b, Step).X > 0);
    }
}
