using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>
/// The battle timed step by step, for figures BenchmarkDotNet's averaged iterations hide: mean,
/// median, 99th percentile and worst physics step, and bytes allocated per step (on the game thread, and on all threads), for each army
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
        Console.WriteLine("per side | mean ms | median ms | p99 ms | max ms | trigger step ms | bytes/step | all threads bytes/step | ray units+buildings µs | ray ground µs");
        Console.WriteLine("---|---|---|---|---|---|---|---|---|---");
        foreach (int n in sizes)
        {
            var bench = new BattleBench { PerSide = n };
            bench.Setup();
            for (int i = 0; i < 60; i++) bench.PhysicsStep();
            var times = new double[steps];
            double triggers = 0;
            GC.Collect();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            // The worker pool runs parts of the physics, so the game thread alone is not all of it.
            long allBytes = GC.GetTotalAllocatedBytes(true);
            for (int i = 0; i < steps; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                bench.PhysicsStep();
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                triggers += bench.Physics.LastStepTime.TotalMilliseconds;
            }
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            allBytes = GC.GetTotalAllocatedBytes(true) - allBytes;
            var sorted = times.OrderBy(t => t).ToArray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{n} | {times.Average():0.00} | {sorted[steps / 2]:0.00} | {Percentile(sorted, 0.99):0.00} | {sorted[^1]:0.00} | {triggers / steps:0.00} | {bytes / steps} | {allBytes / steps} | {Rays(bench, "Unit", "Building"):0.00} | {Rays(bench, "Terrain"):0.00}"));
        }
    }

    /// <summary>Microseconds per ray from a camera 25 m up and 15 m back to points of the battlefield, as the pointer casts them.</summary>
    private static double Rays(BattleBench bench, params string[] layers)
    {
        var physics = bench.Physics;
        int mask = Engine.Layers.GetMask(layers);
        var rng = new Random(3);
        var rays = new Engine.Ray[1000];
        float half = bench.FieldSize / 2;
        for (int i = 0; i < rays.Length; i++)
        {
            var ground = new System.Numerics.Vector3(rng.NextSingle() * 2 * half - half, 0, rng.NextSingle() * 40 - 20);
            var eye = ground + new System.Numerics.Vector3(0, 25, -15);
            rays[i] = new Engine.Ray(eye, ground - eye);
        }
        // Once unmeasured, so the poses are read and the code is compiled.
        for (int i = 0; i < rays.Length; i++) physics.Raycast(rays[i], 150f, mask, out _);
        // The median of rounds, so that a round the machine spends elsewhere does not count.
        var rounds = new double[15];
        for (int round = 0; round < rounds.Length; round++)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < rays.Length; i++) physics.Raycast(rays[i], 150f, mask, out _);
            rounds[round] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / rays.Length;
        }
        Array.Sort(rounds);
        return rounds[rounds.Length / 2];
    }

    private static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
}
