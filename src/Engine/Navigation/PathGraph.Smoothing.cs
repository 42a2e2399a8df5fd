using System.Numerics;

namespace Engine.Navigation;

// String pulling of a found path by line-of-sight over the walkable cells.
public sealed partial class PathGraph
{
    /// <summary>Greedy string pulling: from each corner, go on to the farthest point still in sight.</summary>
    private void Smooth(List<Vector3> points, List<Vector3> corners)
    {
        corners.Clear();
        corners.Add(points[0]);
        int last = points.Count - 1, anchor = 0;
        while (anchor < last)
        {
            int next = anchor + 1;
            if (next < last)
            {
                if (InSight(points[anchor], points[last])) next = last;
                else
                    for (int j = anchor + 2; j < last && InSight(points[anchor], points[j]); j++) next = j;
            }
            corners.Add(points[next]);
            anchor = next;
        }
    }

    /// <summary>Whether every cell the segment crosses is walkable; a corner is passed only between two walkable sides.</summary>
    private bool InSight(Vector3 a, Vector3 b)
    {
        float ax = (a.X - _origin.X) / _ns, az = (a.Z - _origin.Z) / _ns;
        float bx = (b.X - _origin.X) / _ns, bz = (b.Z - _origin.Z) / _ns;
        int x = (int)MathF.Floor(ax), z = (int)MathF.Floor(az);
        int ex = (int)MathF.Floor(bx), ez = (int)MathF.Floor(bz);
        if (!Open(x, z) || !Open(ex, ez)) return false;
        float dx = bx - ax, dz = bz - az;
        int sx = dx > 0 ? 1 : -1, sz = dz > 0 ? 1 : -1;
        float tx = MathF.Abs(dx) < 1e-9f ? float.PositiveInfinity : ((x + (sx > 0 ? 1 : 0)) - ax) / dx;
        float tz = MathF.Abs(dz) < 1e-9f ? float.PositiveInfinity : ((z + (sz > 0 ? 1 : 0)) - az) / dz;
        float stepX = MathF.Abs(dx) < 1e-9f ? float.PositiveInfinity : 1f / MathF.Abs(dx);
        float stepZ = MathF.Abs(dz) < 1e-9f ? float.PositiveInfinity : 1f / MathF.Abs(dz);
        int guard = Math.Abs(ex - x) + Math.Abs(ez - z) + 2;
        while ((x != ex || z != ez) && guard-- > 0)
        {
            if (MathF.Abs(tx - tz) < 1e-5f)
            {
                if (!Open(x + sx, z) || !Open(x, z + sz)) return false;
                x += sx; z += sz; tx += stepX; tz += stepZ;
            }
            else if (tx < tz) { x += sx; tx += stepX; }
            else { z += sz; tz += stepZ; }
            if (!Open(x, z)) return false;
        }
        return x == ex && z == ez;
    }
}
