using Engine.Navigation;

namespace Engine.Tests.Navigation;

/// <summary>The jump search's line scans over bits stop where a walk cell by cell along the line stops.</summary>
public class OpenLinesTests
{
    /// <summary>The rule walked one cell at a time, over a plain grid of open flags.</summary>
    private static int Walk(bool[,] open, bool rows, int line, int from, int dir, int limit, bool sideA, bool sideB, int goal)
    {
        bool Open(int along, int across) => rows ? open[along, across] : open[across, along];
        for (int c = from + dir; dir > 0 ? c <= limit : c >= limit; c += dir)
        {
            if (!Open(c, line)) return -1;
            if (c == goal) return c;
            if (sideA && Open(c, line + 1) && !Open(c - dir, line + 1)) return c;
            if (sideB && Open(c, line - 1) && !Open(c - dir, line - 1)) return c;
        }
        return -1;
    }

    [Theory]
    [InlineData(130, 70, 0.02, 1)]
    [InlineData(64, 64, 0.1, 2)]
    [InlineData(200, 3, 0.3, 3)]
    [InlineData(65, 129, 0.0, 4)]
    public void EveryScanStopsWhereTheWalkStops(int width, int depth, double wallShare, int seed)
    {
        var random = new Random(seed);
        var open = new bool[width, depth];
        var lines = new OpenLines();
        lines.Reset(width, depth);
        for (int x = 0; x < width; x++)
            for (int z = 0; z < depth; z++)
            {
                // Walls in short runs, as buildings and rocks lie, plus single cells.
                open[x, z] = random.NextDouble() >= wallShare && !(x % 17 == 5 && z % 11 < 4);
                lines.Set(x, z, open[x, z]);
            }
        // A cell closed after being open, and one opened again, leave both views in step.
        lines.Set(1, 1, false); open[1, 1] = false;
        lines.Set(5, 0, true); open[5, 0] = true;

        for (int n = 0; n < 20000; n++)
        {
            bool rows = random.Next(2) == 0;
            int length = rows ? width : depth, across = rows ? depth : width;
            int line = random.Next(across);
            int from = random.Next(length);
            int dir = random.Next(2) == 0 ? 1 : -1;
            int limit = dir > 0 ? random.Next(from, length) : random.Next(0, from + 1);
            bool sideA = line + 1 < across && random.Next(4) != 0;
            bool sideB = line - 1 >= 0 && random.Next(4) != 0;
            int goal = random.Next(3) == 0 ? random.Next(length) : -1;
            int expected = Walk(open, rows, line, from, dir, limit, sideA, sideB, goal);
            int actual = rows
                ? lines.ScanRow(line, from, dir, limit, sideA, sideB, goal)
                : lines.ScanColumn(line, from, dir, limit, sideA, sideB, goal);
            Assert.True(expected == actual,
                $"{(rows ? "row" : "column")} {line} from {from} dir {dir} to {limit} sides {sideA}/{sideB} goal {goal}: walk {expected}, bits {actual}");
        }
    }
}
