using System.Diagnostics;
using System.Globalization;
using Engine.Navigation;

namespace Bench;

/// <summary>
/// The long path queries timed, with the mean length of their paths, so a faster search can be
/// checked for the quality of what it finds: across the strewn map, and across an open field (a
/// battlefield, where units are no obstacles, as when a whole army is ordered across it).
/// <c>... -- paths</c>
/// </summary>
public static class PathRun
{
    public static void Run()
    {
        Time("long path query", LongPathBench.Build(9));
        Time("open field path query", LongPathBench.Build(9, obstacles: 0));
    }

    private static void Time(string what, (Engine.World world, (System.Numerics.Vector3 from, System.Numerics.Vector3 to)[] pairs) field)
    {
        var (world, pairs) = field;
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
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what}: {ms:0.000} ms, mean path length {length / pairs.Length:0.00} m"));
    }
}
