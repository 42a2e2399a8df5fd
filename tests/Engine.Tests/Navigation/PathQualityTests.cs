using System.Numerics;
using Engine;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

/// <summary>
/// Cluttered maps: every query between two connected cells finds a walkable path, no longer than
/// the weighting allows over the shortest cell-by-cell path (eight moves, no cut corners), and on
/// the whole as short as it.
/// </summary>
public class PathQualityTests
{
    private const float Size = 40f, Cell = 0.5f;
    private const int Cells = 80;

    [Theory]
    [InlineData(1, 40)]
    [InlineData(2, 90)]
    [InlineData(3, 160)]
    public void PathsAreWalkableAndNearlyShortest(int seed, int rocks)
    {
        var s = new NavScene(Size);
        var rng = new Random(seed);
        for (int i = 0; i < rocks; i++)
        {
            float x = rng.NextSingle() * 38 - 19, z = rng.NextSingle() * 38 - 19;
            if (i % 4 == 0) s.Wall(x, z, x + (rng.Next(2) == 0 ? 6 : 0.6f), z + (rng.Next(2) == 0 ? 0.6f : 6));
            else s.Physics.Box("Rock", new Vector3(x, 1, z), new Vector3(0.5f + rng.NextSingle() * 2, 2, 0.5f + rng.NextSingle() * 2), Layers.Obstacle, Mathf.Euler(0, rng.Next(90), 0));
        }
        s.Scan();
        var open = new bool[Cells * Cells];
        for (int i = 0; i < open.Length; i++) open[i] = s.Graph.IsWalkable(Centre(i));

        double found = 0, shortest = 0;
        int pairs = 0;
        while (pairs < 40)
        {
            int a = rng.Next(open.Length), b = rng.Next(open.Length);
            if (!open[a] || !open[b]) continue;
            float best = Shortest(open, a, b);
            if (float.IsInfinity(best)) continue;
            pairs++;

            var path = s.Path(Centre(a), Centre(b));

            Assert.Equal(PathStatus.Complete, path.status);
            Assert.True(s.Walkable(path.corners), $"pair {pairs} crosses a blocked cell");
            Assert.True(path.Length <= best * 1.2f + 1e-3f, $"pair {pairs}: {path.Length} m against {best} m");
            found += path.Length;
            shortest += best;
        }
        Assert.True(found <= shortest * 1.03, $"paths {found / pairs:0.00} m on average against {shortest / pairs:0.00} m");
    }

    private static Vector3 Centre(int i) => new(-Size / 2 + (i % Cells + 0.5f) * Cell, 0, -Size / 2 + (i / Cells + 0.5f) * Cell);

    /// <summary>Dijkstra over every cell: the length in metres of the shortest chain of moves, infinite when none.</summary>
    private static float Shortest(bool[] open, int from, int to)
    {
        var dist = new float[open.Length];
        Array.Fill(dist, float.PositiveInfinity);
        var queue = new PriorityQueue<int, float>();
        dist[from] = 0;
        queue.Enqueue(from, 0);
        while (queue.TryDequeue(out int n, out float d))
        {
            if (d > dist[n]) continue;
            if (n == to) return d * Cell;
            int x = n % Cells, z = n / Cells;
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0 || !Open(open, x + dx, z + dz)) continue;
                    if (dx != 0 && dz != 0 && (!Open(open, x + dx, z) || !Open(open, x, z + dz))) continue;
                    int m = (z + dz) * Cells + x + dx;
                    float nd = d + (dx != 0 && dz != 0 ? MathF.Sqrt(2) : 1);
                    if (nd < dist[m]) { dist[m] = nd; queue.Enqueue(m, nd); }
                }
        }
        return float.PositiveInfinity;
    }

    private static bool Open(bool[] open, int x, int z) => x >= 0 && z >= 0 && x < Cells && z < Cells && open[z * Cells + x];

    [Fact]
    public void AWayFarAroundAWallIsFoundBeyondTheEndsSurroundings()
    {
        // The wall leaves a way round only 40 m from the line between the ends.
        var s = new NavScene(100f);
        s.Wall(-0.5f, -49f, 0.5f, 40f);
        s.Scan();
        var from = new Vector3(-10, 0, 0);
        var to = new Vector3(10, 0, 0);

        var path = s.Path(from, to);

        Assert.Equal(PathStatus.Complete, path.status);
        Assert.True(s.Walkable(path.corners));
        // Round the wall's end with its clearance: no shorter than the taut line, not much longer.
        float around = 2 * MathF.Sqrt(10 * 10 + 40.3f * 40.3f);
        Assert.InRange(path.Length, around, around * 1.05f);
    }
}
