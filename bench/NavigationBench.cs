/*
 * Measures navigation on a fixed, seeded map: single path queries, and whole world steps with many
 * walking agents. Setup scatters obstacles, scans the graph, collects 64 crossings with complete
 * paths and then spawns the agents, whose destinations come from those crossings. Both benchmarks
 * share that one world, and the agents keep walking from one AgentsStep call to the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Navigation;
using Game.Core;

namespace Bench;

/// <summary>
/// A 60 x 60 m map (120 x 120 cells of 0.5 m) strewn with rocks and houses. PathQuery crosses the
/// map between random points; AgentsStep runs one physics step of <see cref="Agents"/> walking
/// agents (path following, re-planning every half second, separation).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class NavigationBench
{
    [Params(250, 1000, 4000)]
    public int Agents;

    private World _world = null!;
    private NavigationWorld _nav = null!;
    private readonly NavPath _path = new();
    private (Vector3 from, Vector3 to)[] _pairs = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(5);
        _world = new World();
        _nav = _world.Navigation;
        ObstacleField.Scatter(_world, rng, 90, 28);
        var graph = _nav.Graph;
        // Bounds and mask must be set, and the obstacles placed, before Scan, since the
        // walkability tests below rely on its result.
        graph.SetBounds(new Bounds(Vector3.Zero, new Vector3(60, 0, 60)));
        graph.ObstacleMask = GameLayers.NavigationObstacleMask;
        graph.Scan();

        var pairs = new List<(Vector3, Vector3)>();
        // Draws until 64 pairs pass; PathQuery's mask of 63 depends on that count. Starts have x
        // from -29 to -21 and ends from 21 to 29, so each path spans at least 42 m.
        while (pairs.Count < 64)
        {
            var a = new Vector3(-29 + rng.NextSingle() * 8, 0, rng.NextSingle() * 58 - 29);
            var b = new Vector3(21 + rng.NextSingle() * 8, 0, rng.NextSingle() * 58 - 29);
            if (graph.IsWalkable(a) && graph.IsWalkable(b) && _nav.CalculatePath(a, b, _path) && _path.status == PathStatus.Complete)
                pairs.Add((a, b));
        }
        _pairs = pairs.ToArray();

        for (int i = 0; i < Agents; i++)
        {
            Vector3 p;
            do p = new Vector3(rng.NextSingle() * 58 - 29, 0, rng.NextSingle() * 58 - 29);
            while (!graph.IsWalkable(p));
            var goal = _pairs[i % _pairs.Length].to;
            _world.Construct(() =>
            {
                var o = _world.CreateObject("Agent" + i);
                o.Transform.Position = p;
                var agent = o.AddComponent<PathAgent>();
                agent.destination = goal;
                // Keep everyone walking: on arrival, head for the start of another crossing.
                int k = i;
                agent.TargetReached += () =>
                {
                    // Seven shares no factor with 64, so an agent goes through all the pairs
                    // before one repeats: k = 60 becomes 67, which picks pair 3.
                    k += 7;
                    var (from, to) = _pairs[k % _pairs.Length];
                    // Takes the pair's end, or its start if the old destination lies within 1 m of
                    // that end.
                    agent.destination = Vector3.DistanceSquared(agent.destination, to) < 1 ? from : to;
                    agent.SearchPath();
                };
                o.AddComponent<NavAgent>();
            });
        }
        _world.Step(0.02f);
    }

    [Benchmark]
    public bool PathQuery()
    {
        var (from, to) = _pairs[_next++ & 63];
        return _nav.CalculatePath(from, to, _path);
    }

    [Benchmark]
    public void AgentsStep() => _world.Step(0.02f);
}
