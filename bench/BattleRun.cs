using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>
/// The battle timed step by step, for figures BenchmarkDotNet's averaged iterations hide: mean,
/// median, 99th percentile and worst physics step, and bytes allocated per step, for each army
/// size. <c>dotnet run -c Release --project bench -- battle [sizes] [steps]</c>
/// </summary>
public static class BattleRun
{
    public static void Run(string[] args)
    {
        int[] sizes = args.Length > 0
            ? args[0].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray()
            : new[] { 125, 250, 500, 1000, 2000 };
        int steps = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 455;
        Console.WriteLine("per side | mean ms | median ms | p99 ms | max ms | trigger step ms | bytes/step");
        Console.WriteLine("---|---|---|---|---|---|---");
        foreach (int n in sizes)
        {
            var bench = new BattleBench { PerSide = n };
            bench.Setup();
            for (int i = 0; i < 60; i++) bench.PhysicsStep();
            var times = new double[steps];
            double triggers = 0;
            GC.Collect();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < steps; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                bench.PhysicsStep();
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                triggers += bench.Physics.LastStepTime.TotalMilliseconds;
            }
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            var sorted = times.OrderBy(t => t).ToArray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{n} | {times.Average():0.00} | {sorted[steps / 2]:0.00} | {Percentile(sorted, 0.99):0.00} | {sorted[^1]:0.00} | {triggers / steps:0.00} | {bytes / steps}"));
        }
    }

    private static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
}
