/*
 * Keeps a count per cell of the obstacles covering it, so overlapping ones can be removed in any
 * order: a cell under two goes 2, 1, 0.
 */
namespace Engine.Navigation;

// Cells carved by enabled NavObstacles on top of the scanned walls.
public sealed partial class PathGraph
{
    /// <summary>
    /// Refreshes the 3 by 3 block around each cell, since a neighbour's moves change with it;
    /// callers update the open state of all the cells first.
    /// </summary>
    private void RefreshMovesAround(List<int> cells)
    {
        foreach (int i in cells)
        {
            int x = i % _w, z = i / _w;
            RefreshMoves(x - 1, z - 1, x + 1, z + 1);
        }
    }

    internal void Carve(NavObstacle o)
    {
        // Takes back the earlier carving, so carving again never counts an obstacle twice.
        Uncarve(o);
        var c = o.collider;
        if (!IsScanned || c == null || !c.IsAlive) return;
        c.ComputeShape(out var s);
        CoveredCells(s, 0, 0, _w - 1, _d - 1, o.CarvedCells);
        foreach (int i in o.CarvedCells)
        {
            if (_carve[i] < ushort.MaxValue) _carve[i]++;
            RefreshOpen(i);
        }
        RefreshMovesAround(o.CarvedCells);
        o.CarvedGeneration = ScanGeneration;
        if (o.CarvedCells.Count > 0) { Version++; _areasDirty = true; }
    }

    internal void Uncarve(NavObstacle o)
    {
        // Cells recorded under another scan generation are only forgotten, because the present
        // counts do not include them.
        if (o.CarvedGeneration == ScanGeneration && IsScanned)
        {
            foreach (int i in o.CarvedCells)
            {
                if (_carve[i] > 0) _carve[i]--;
                RefreshOpen(i);
            }
            RefreshMovesAround(o.CarvedCells);
            if (o.CarvedCells.Count > 0) { Version++; _areasDirty = true; }
        }
        o.CarvedCells.Clear();
        o.CarvedGeneration = -1;
    }
}
