using System.Globalization;
using Engine.Jobs;
using Game.Units;

namespace Bench;

/// <summary>
/// The battle's trigger step on the calling thread alone and on the worker pool, in alternating
/// blocks of steps of the same run, so that a busy machine weighs on both alike: median and 90th
/// percentile of the whole trigger step, of its reading of moved colliders and of its comparing
/// of the volumes (the rest sorts out what jumped and which volumes are awake).
/// <c>dotnet run -c Release --project bench -- triggers [sizes] [steps]</c>
/// </summary>
public static class TriggerRun
{
    private const int Block = 20;

    public static void Run(string[] args)
    {
        int[] sizes = args.Length > 0
            ? args[0].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray()
            : new[] { 500, 1000, 2000 };
        int steps = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 400;
        Console.WriteLine($"workers: {WorkerPool.Shared.WorkerCount}");
        Console.WriteLine("per side | threads | step median ms | step p90 ms | sync median ms | sync p90 ms | compare median ms | rest median ms");
        Console.WriteLine("---|---|---|---|---|---|---|---");
        foreach (int n in sizes)
        {
            var bench = new BattleBench { PerSide = n };
            bench.Setup();
            for (int i = 0; i < 60; i++) bench.PhysicsStep();
            var pools = new[] { WorkerPool.Serial, WorkerPool.Shared };
            var step = pools.Select(_ => new List<double>()).ToArray();
            var sync = pools.Select(_ => new List<double>()).ToArray();
            var compare = pools.Select(_ => new List<double>()).ToArray();
            var rest = pools.Select(_ => new List<double>()).ToArray();
            var detectors = bench.Units.Select(u => u.Transform.Find("Detector")!.SceneObject.GetComponent<Detector>()!).ToArray();
            var index = bench.Units.Select((u, i) => (u.withStats!, i)).ToDictionary(x => x.Item1, x => x.i);
            ulong fingerprint = Fingerprint(0xcbf29ce484222325, detectors, index);
            for (int i = 0; i < steps; i++)
            {
                int p = i / Block % 2;
                bench.Physics.Workers = pools[p];
                bench.PhysicsStep();
                step[p].Add(bench.Physics.LastStepTime.TotalMilliseconds);
                fingerprint = Fingerprint(fingerprint, detectors, index);
                sync[p].Add(bench.Physics.LastSyncTime.TotalMilliseconds);
                compare[p].Add(bench.Physics.LastCompareTime.TotalMilliseconds);
                rest[p].Add((bench.Physics.LastStepTime - bench.Physics.LastSyncTime - bench.Physics.LastCompareTime).TotalMilliseconds);
            }
            bench.Physics.Workers = WorkerPool.Shared;
            Console.WriteLine($"detected lists fingerprint {fingerprint:x16}");
            for (int p = 0; p < pools.Length; p++)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{n} | {pools[p].WorkerCount + 1} | {Q(step[p], 0.5):0.00} | {Q(step[p], 0.9):0.00} | {Q(sync[p], 0.5):0.00} | {Q(sync[p], 0.9):0.00} | {Q(compare[p], 0.5):0.00} | {Q(rest[p], 0.5):0.00}"));
        }
    }

    /// <summary>Folds every detector's list, in order, into a running hash: equal runs give equal prints.</summary>
    private static ulong Fingerprint(ulong hash, Detector[] detectors, Dictionary<WithStats, int> index)
    {
        foreach (var d in detectors)
        {
            foreach (var s in d.detected) hash = (hash ^ (ulong)index.GetValueOrDefault(s, -1)) * 0x100000001b3;
            hash = (hash ^ 0xffff) * 0x100000001b3;
        }
        return hash;
    }

    private static double Q(List<double> values, double q)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
    }
}
