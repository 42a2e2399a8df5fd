using System.Diagnostics;
using System.Globalization;
using Engine.Navigation;

namespace Bench;

/// <summary>
/// The long path queries timed, with the mean length of their paths, so a faster search can be
/// checked for the quality of what it finds. <c>... -- paths</c>
/// </summary>
public static class PathRun
{
    public static void Run()
    {
        var (world, pairs) = LongPathBench.Build(9);
        var path = new NavPath();
        double length = 0;
        foreach (var (from, to) in pairs)
        {
            world.Navigation.CalculatePath(from, to, path);
            length += path.Length;
        }
        const int rounds = 20;
        long t0 = Stopwatch.GetTimestamp();
        for (int r = 0; r < rounds; r++)
            foreach (var (from, to) in pairs) world.Navigation.CalculatePath(from, to, path);
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / (rounds * pairs.Length);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"long path query: {ms:0.000} ms, mean path length {length / pairs.Length:0.00} m"));
    }
}
