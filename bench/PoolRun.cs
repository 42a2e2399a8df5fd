using System.Diagnostics;
using System.Globalization;
using Engine.Jobs;

namespace Bench;

/// <summary>
/// What one run of the shared worker pool costs the caller beyond its own share of the work: a
/// small job (a few microseconds of work per chunk) after the pool has stood idle for a given
/// time, so that the cost of waking sleeping workers shows apart from that of spinning ones.
/// <c>dotnet run -c Release --project bench -- pool [runs]</c>
/// </summary>
public static class PoolRun
{
    private sealed class Spin : IRangeJob
    {
        public double Sink;

        public void Execute(int start, int end, int worker)
        {
            double x = 0;
            for (int i = start; i < end; i++)
                for (int k = 0; k < 2000; k++) x += Math.Sqrt(i + k);
            Sink += x;
        }
    }

    public static void Run(string[] args)
    {
        int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 400;
        var pool = WorkerPool.Shared;
        var job = new Spin();
        Console.WriteLine($"workers: {pool.WorkerCount}");
        Console.WriteLine("idle before µs | run median µs | run p90 µs | serial median µs");
        Console.WriteLine("---|---|---|---");
        foreach (int idle in new[] { 0, 20, 100, 300, 1000, 5000 })
        {
            var times = new List<double>();
            var serial = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                long start = Stopwatch.GetTimestamp();
                job.Execute(0, 72, 0);
                serial.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
            }
            pool.Run(job, 72, 1);
            for (int i = 0; i < runs; i++)
            {
                Wait(idle);
                long start = Stopwatch.GetTimestamp();
                pool.Run(job, 72, 1);
                times.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{idle} | {Q(times, 0.5):0} | {Q(times, 0.9):0} | {Q(serial, 0.5):0}"));
        }
    }

    private static void Wait(int microseconds)
    {
        long until = Stopwatch.GetTimestamp() + microseconds * Stopwatch.Frequency / 1_000_000;
        // A busy wait: the game thread does other work between runs; it does not sleep.
        while (Stopwatch.GetTimestamp() < until) Thread.SpinWait(20);
    }

    private static double Q(List<double> values, double q)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
    }
}
