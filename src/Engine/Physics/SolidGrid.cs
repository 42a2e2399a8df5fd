using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// The solid colliders of one trigger step, sorted into a dense grid over the ground plane by
/// the cell of their centre, so that a trigger reads each row of cells under it as one run of
/// contiguous arrays instead of chasing hash buckets. Colliders wider than a cell are kept in a
/// short list of their own. Rebuilt from the slot arrays at every step, which costs far less
/// than what it saves.
/// </summary>
internal sealed class SolidGrid
{
    // More wide colliders than this, or a grid much larger than the number of colliders, and
    // the caller uses the spatial hash instead.
    private const int WideLimit = 64;

    public const float CellSize = 2f;

    public int Count;
    public float[] MinX = new float[64], MaxX = new float[64];
    public float[] MinY = new float[64], MaxY = new float[64];
    public float[] MinZ = new float[64], MaxZ = new float[64];
    public Vector3[] A = new Vector3[64], B = new Vector3[64];
    public float[] R = new float[64];
    public bool[] Capsule = new bool[64];
    public int[] Slot = new int[64];
    public readonly List<int> Wide = new();

    private int[] _cellOf = new int[64];
    private int[] _order = new int[64];
    private int[] _cellStart = new int[65];
    private int _w, _d, _x0, _z0;
    private float _reach;

    /// <summary>
    /// Sorts the slots below <paramref name="slots"/> marked in <paramref name="solid"/>; false
    /// when the layout does not suit them (very spread out, or many wide ones).
    /// </summary>
    public bool Build(int slots, bool[] solid, Vector3[] slotMin, Vector3[] slotMax, Vector3[] slotA, Vector3[] slotB,
        float[] slotR, bool[] slotCapsule)
    {
        Wide.Clear();
        int n = 0;
        float cx0 = float.PositiveInfinity, cz0 = float.PositiveInfinity, cx1 = float.NegativeInfinity, cz1 = float.NegativeInfinity;
        float reach = 0;
        EnsureOrder(slots);
        for (int s = 0; s < slots; s++)
        {
            if (!solid[s]) continue;
            var lo = slotMin[s]; var hi = slotMax[s];
            float hx = (hi.X - lo.X) * 0.5f, hz = (hi.Z - lo.Z) * 0.5f;
            if (hx > CellSize || hz > CellSize)
            {
                if (Wide.Count == WideLimit) return false;
                Wide.Add(s);
                continue;
            }
            reach = MathF.Max(reach, MathF.Max(hx, hz));
            float x = (lo.X + hi.X) * 0.5f, z = (lo.Z + hi.Z) * 0.5f;
            cx0 = MathF.Min(cx0, x); cx1 = MathF.Max(cx1, x);
            cz0 = MathF.Min(cz0, z); cz1 = MathF.Max(cz1, z);
            _order[n++] = s;
        }
        Count = n;
        // A little over the widest half size, so rounding never leaves a collider out of the rows.
        _reach = reach * 1.001f + 1e-3f;
        if (n == 0)
        {
            _w = _d = 0;
            return true;
        }
        _x0 = (int)MathF.Floor(cx0 / CellSize);
        _z0 = (int)MathF.Floor(cz0 / CellSize);
        long w = (long)MathF.Floor(cx1 / CellSize) - _x0 + 1, d = (long)MathF.Floor(cz1 / CellSize) - _z0 + 1;
        if (w * d > 8L * n + 4096) return false;
        _w = (int)w; _d = (int)d;
        int cells = _w * _d;
        if (_cellStart.Length < cells + 1) _cellStart = new int[Math.Max(cells + 1, _cellStart.Length * 2)];
        Array.Clear(_cellStart, 0, cells + 1);
        EnsureEntries(n);
        for (int k = 0; k < n; k++)
        {
            int s = _order[k];
            var lo = slotMin[s]; var hi = slotMax[s];
            int cx = Math.Clamp((int)MathF.Floor((lo.X + hi.X) * 0.5f / CellSize) - _x0, 0, _w - 1);
            int cz = Math.Clamp((int)MathF.Floor((lo.Z + hi.Z) * 0.5f / CellSize) - _z0, 0, _d - 1);
            int cell = cz * _w + cx;
            _cellOf[k] = cell;
            _cellStart[cell + 1]++;
        }
        for (int i = 0; i < cells; i++) _cellStart[i + 1] += _cellStart[i];
        // Counting sort: _cellStart[cell] is the next free place of the cell while filling, and
        // ends up as the start of the next cell, so it is shifted back afterwards.
        for (int k = 0; k < n; k++)
        {
            int s = _order[k];
            int at = _cellStart[_cellOf[k]]++;
            var lo = slotMin[s]; var hi = slotMax[s];
            MinX[at] = lo.X; MaxX[at] = hi.X;
            MinY[at] = lo.Y; MaxY[at] = hi.Y;
            MinZ[at] = lo.Z; MaxZ[at] = hi.Z;
            A[at] = slotA[s]; B[at] = slotB[s]; R[at] = slotR[s];
            Capsule[at] = slotCapsule[s];
            Slot[at] = s;
        }
        for (int i = cells; i > 0; i--) _cellStart[i] = _cellStart[i - 1];
        _cellStart[0] = 0;
        return true;
    }

    /// <summary>The rows of cells whose colliders may meet the box: for each row, a run [start, end) of entries.</summary>
    public bool Rows(Vector3 min, Vector3 max, out int x0, out int x1, out int z0, out int z1)
    {
        x0 = x1 = z0 = z1 = 0;
        if (Count == 0) return false;
        float e = _reach;
        float fx0 = MathF.Floor((min.X - e) / CellSize) - _x0, fx1 = MathF.Floor((max.X + e) / CellSize) - _x0;
        float fz0 = MathF.Floor((min.Z - e) / CellSize) - _z0, fz1 = MathF.Floor((max.Z + e) / CellSize) - _z0;
        if (!(fx1 >= 0) || !(fz1 >= 0) || !(fx0 < _w) || !(fz0 < _d)) return false;
        x0 = (int)MathF.Max(fx0, 0); x1 = (int)MathF.Min(fx1, _w - 1);
        z0 = (int)MathF.Max(fz0, 0); z1 = (int)MathF.Min(fz1, _d - 1);
        return true;
    }

    public int RowStart(int z, int x0) => _cellStart[z * _w + x0];
    public int RowEnd(int z, int x1) => _cellStart[z * _w + x1 + 1];

    private void EnsureOrder(int n)
    {
        if (_order.Length >= n) return;
        int size = Math.Max(n, _order.Length * 2);
        _order = new int[size];
        _cellOf = new int[size];
    }

    private void EnsureEntries(int n)
    {
        if (MinX.Length >= n) return;
        int size = Math.Max(n, MinX.Length * 2);
        MinX = new float[size]; MaxX = new float[size];
        MinY = new float[size]; MaxY = new float[size];
        MinZ = new float[size]; MaxZ = new float[size];
        A = new Vector3[size]; B = new Vector3[size];
        R = new float[size];
        Capsule = new bool[size];
        Slot = new int[size];
    }
}
