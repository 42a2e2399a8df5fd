/*
 * Finds the open cell nearest to a point by walking square rings outward, and labels connected
 * areas by flood fill so that a lookup can be held to one of them. Carving only marks the labels
 * dirty; EnsureAreas rebuilds them on demand and must run before Nearest is given an area, as
 * FindPath does. SamplePosition passes -1 and needs no labels.
 */
using System.Numerics;

namespace Engine.Navigation;

// Nearest walkable cell lookups and the connected areas they may be limited to.
public sealed partial class PathGraph
{
    /// <summary>
    /// The nearest walkable place within <paramref name="maxDistance"/>: the point itself (at the
    /// ground height) on a walkable cell, else the nearest walkable cell's centre.
    /// </summary>
    public bool SamplePosition(Vector3 position, float maxDistance, out Vector3 result)
    {
        FlushUpdates();
        result = Mathf.NoPoint;
        // The negated comparison turns away NaN as well as negative distances.
        if (!TryCell(position, out int i) || !(maxDistance >= 0)) return false;
        if (_open[i] != 0) { result = new Vector3(position.X, _height[i], position.Z); return true; }
        int n = Nearest(position, i, -1, maxDistance);
        if (n < 0) return false;
        result = CellCenter(n);
        return true;
    }

    /// <summary>
    /// The walkable cell nearest to <paramref name="p"/> (planar distance to its centre) within
    /// maxDistance, optionally only in one connected area.
    /// </summary>
    private int Nearest(Vector3 p, int from, int area, float maxDistance)
    {
        int fx = from % _w, fz = from / _w;
        // The 1e7 cap keeps an infinite distance convertible to int. With cells of 0.5 and a
        // distance of 2 this gives 4 + 1 = 5 rings, or the grid's longer side if that is less.
        int rings = (int)MathF.Min(MathF.Ceiling(MathF.Min(maxDistance, 1e7f) / _ns) + 1, Math.Max(_w, _d));
        int best = -1;
        float bestD = maxDistance * maxDistance;
        for (int ring = 0; ring <= rings; ring++)
        {
            // A lower bound on the distance to this ring's centres, as the point may lie off its
            // own cell's centre; once it exceeds the best found, further rings cannot win.
            float nearestInRing = (ring - 1) * _ns;
            if (ring > 1 && (best >= 0 ? nearestInRing * nearestInRing > bestD : nearestInRing > maxDistance)) break;
            for (int dz = -ring; dz <= ring; dz++)
            {
                bool edgeRow = dz == -ring || dz == ring;
                // Rows between the top and bottom edges visit just their two ends: in ring 2, dz 0
                // takes dx -2 and 2.
                for (int dx = -ring; dx <= ring; dx += edgeRow ? 1 : 2 * ring)
                {
                    int x = fx + dx, z = fz + dz;
                    if (x >= 0 && z >= 0 && x < _w && z < _d)
                    {
                        int i = z * _w + x;
                        if (_open[i] != 0 && (area < 0 || _area[i] == area))
                        {
                            float cx = _origin.X + (x + 0.5f) * _ns - p.X, cz = _origin.Z + (z + 0.5f) * _ns - p.Z;
                            float d = cx * cx + cz * cz;
                            if (d <= bestD) { bestD = d; best = i; }
                        }
                    }
                    if (ring == 0) break;
                }
            }
        }
        return best;
    }

    /// <summary>
    /// Labels start at 1, leaving 0 for closed cells. Cells join through their four sides, so two
    /// that touch only at a corner do not connect.
    /// </summary>
    private void EnsureAreas()
    {
        if (!_areasDirty) return;
        _areasDirty = false;
        Array.Clear(_area);
        var queue = _queue;
        int next = 0;
        for (int s = 0; s < _area.Length; s++)
        {
            if (_open[s] == 0 || _area[s] != 0) continue;
            int id = ++next, head = 0, tail = 0;
            _area[s] = id;
            queue[tail++] = s;
            while (head < tail)
            {
                int i = queue[head++];
                int x = i % _w, z = i / _w;
                if (x > 0) Visit(i - 1);
                if (x < _w - 1) Visit(i + 1);
                if (z > 0) Visit(i - _w);
                if (z < _d - 1) Visit(i + _w);
            }

            void Visit(int j)
            {
                // Labelling on entry queues a cell at most once, which bounds the queue by the
                // cell count.
                if (_open[j] == 0 || _area[j] != 0) return;
                _area[j] = id;
                queue[tail++] = j;
            }
        }
    }
}
