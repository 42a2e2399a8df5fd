using System.Globalization;
using Engine.Jobs;

namespace Bench;

/// <summary>
/// The battle's trigger step on the calling thread alone and on the worker pool, in alternating
/// blocks of steps of the same run, so that a busy machine weighs on both alike: median and 90th
/// percentile of the whole trigger step and of its reading of moved colliders.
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
        Console.WriteLine("per side | threads | step median ms | step p90 ms | sync median ms | sync p90 ms");
        Console.WriteLine("---|---|---|---|---|---");
        foreach (int n in sizes)
        {
            var bench = new BattleBench { PerSide = n };
            bench.Setup();
            for (int i = 0; i < 60; i++) bench.PhysicsStep();
            var pools = new[] { WorkerPool.Serial, WorkerPool.Shared };
            var step = pools.Select(_ => new List<double>()).ToArray();
            var sync = pools.Select(_ => new List<double>()).ToArray();
            for (int i = 0; i < steps; i++)
            {
                int p = i / Block % 2;
                bench.Physics.Workers = pools[p];
                bench.PhysicsStep();
                step[p].Add(bench.Physics.LastStepTime.TotalMilliseconds);
                sync[p].Add(bench.Physics.LastSyncTime.TotalMilliseconds);
            }
            bench.Physics.Workers = WorkerPool.Shared;
            for (int p = 0; p < pools.Length; p++)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{n} | {pools[p].WorkerCount + 1} | {Q(step[p], 0.5):0.00} | {Q(step[p], 0.9):0.00} | {Q(sync[p], 0.5):0.00} | {Q(sync[p], 0.9):0.00}"));
        }
    }

    private static double Q(List<double> values, double q)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
    }
}
