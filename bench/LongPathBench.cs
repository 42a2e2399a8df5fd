using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Navigation;
using Game.Core;

namespace Bench;

/// <summary>
/// Path queries across a 120 x 120 m map of 0.5 m cells (240 x 240) strewn with rocks and houses
/// as densely as the real maps: from one edge to the other, about 110 to 125 m.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class LongPathBench
{
    private World _world = null!;
    private NavigationWorld _nav = null!;
    private readonly NavPath _path = new();
    private (Vector3 from, Vector3 to)[] _pairs = null!;
    private int _next;

    /// <summary>The map and 64 crossings that have a complete path; without obstacles, an open field.</summary>
    public static (World world, (Vector3 from, Vector3 to)[] pairs) Build(int seed, int obstacles = 360)
    {
        var rng = new Random(seed);
        var world = new World();
        ObstacleField.Scatter(world, rng, obstacles, 56);
        var graph = world.Navigation.Graph;
        graph.SetBounds(new Bounds(Vector3.Zero, new Vector3(120, 0, 120)));
        graph.ObstacleMask = GameLayers.NavigationObstacleMask;
        graph.Scan();
        var path = new NavPath();
        var pairs = new List<(Vector3, Vector3)>();
        while (pairs.Count < 64)
        {
            var a = new Vector3(-59 + rng.NextSingle() * 4, 0, rng.NextSingle() * 116 - 58);
            var b = new Vector3(55 + rng.NextSingle() * 4, 0, rng.NextSingle() * 116 - 58);
            if (graph.IsWalkable(a) && graph.IsWalkable(b) && world.Navigation.CalculatePath(a, b, path) && path.status == PathStatus.Complete)
                pairs.Add((a, b));
        }
        return (world, pairs.ToArray());
    }

    [GlobalSetup]
    public void Setup()
    {
        (_world, _pairs) = Build(9);
        _nav = _world.Navigation;
    }

    [Benchmark]
    public bool LongPathQuery()
    {
        var (from, to) = _pairs[_next++ & 63];
        return _nav.CalculatePath(from, to, _path);
    }
}
