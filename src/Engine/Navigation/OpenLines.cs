using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// The grid's open cells as bits, once by row and once by column, so that a jump search scans a
/// straight line 64 cells at a time. A scan stops at the first cell that is closed, is the goal,
/// or has a side where a wall beside the line has just ended (a cell open beside it whose
/// neighbour one step back is closed), exactly as a cell-by-cell walk along the line would.
/// </summary>
internal sealed class OpenLines
{
    private ulong[] _rows = Array.Empty<ulong>();
    private ulong[] _cols = Array.Empty<ulong>();
    private int _rowWords, _colWords;

    public int Width { get; private set; }
    public int Depth { get; private set; }

    /// <summary>A grid of <paramref name="width"/> by <paramref name="depth"/> cells, all closed.</summary>
    public void Reset(int width, int depth)
    {
        Width = width;
        Depth = depth;
        _rowWords = (width + 63) >> 6;
        _colWords = (depth + 63) >> 6;
        _rows = new ulong[_rowWords * depth];
        _cols = new ulong[_colWords * width];
    }

    public void Set(int x, int z, bool open)
    {
        ulong xBit = 1UL << (x & 63), zBit = 1UL << (z & 63);
        ref ulong row = ref _rows[z * _rowWords + (x >> 6)];
        ref ulong col = ref _cols[x * _colWords + (z >> 6)];
        if (open) { row |= xBit; col |= zBit; }
        else { row &= ~xBit; col &= ~zBit; }
    }

    /// <summary>
    /// Along row <paramref name="z"/> from <paramref name="x"/> (not included) in direction
    /// <paramref name="dir"/> (±1) up to <paramref name="limit"/> (included): the x of the first
    /// open cell where the line stops, or -1 when a closed cell or the limit comes first. The
    /// rows above and below count only when <paramref name="above"/> and <paramref name="below"/>
    /// say so; <paramref name="goalX"/> is the goal's x on this row, or -1.
    /// </summary>
    public int ScanRow(int z, int x, int dir, int limit, bool above, bool below, int goalX) =>
        Scan(_rows, _rowWords, z, above ? z + 1 : -1, below ? z - 1 : -1, x, dir, limit, goalX);

    /// <summary>As <see cref="ScanRow"/>, down column <paramref name="x"/>, with the columns right and left as the sides.</summary>
    public int ScanColumn(int x, int z, int dir, int limit, bool right, bool left, int goalZ) =>
        Scan(_cols, _colWords, x, right ? x + 1 : -1, left ? x - 1 : -1, z, dir, limit, goalZ);

    private static int Scan(ulong[] bits, int words, int line, int sideA, int sideB, int from, int dir, int limit, int goal)
    {
        int baseLine = line * words, baseA = sideA * words, baseB = sideB * words;
        if (dir > 0)
        {
            int first = from + 1;
            if (first > limit) return -1;
            for (int k = first >> 6, last = limit >> 6; k <= last; k++)
            {
                ulong stops = ~bits[baseLine + k];
                if (sideA >= 0) stops |= EndedBehindRising(bits, baseA, k);
                if (sideB >= 0) stops |= EndedBehindRising(bits, baseB, k);
                if (goal >= 0 && goal >> 6 == k) stops |= 1UL << (goal & 63);
                if (k == first >> 6) stops &= ~0UL << (first & 63);
                if (k == last) stops &= ~0UL >> (63 - (limit & 63));
                if (stops == 0) continue;
                int c = (k << 6) + BitOperations.TrailingZeroCount(stops);
                return (bits[baseLine + k] & (1UL << (c & 63))) != 0 ? c : -1;
            }
            return -1;
        }
        else
        {
            int first = from - 1;
            if (first < limit) return -1;
            for (int k = first >> 6, last = limit >> 6; k >= last; k--)
            {
                ulong stops = ~bits[baseLine + k];
                if (sideA >= 0) stops |= EndedBehindFalling(bits, baseA, k, words);
                if (sideB >= 0) stops |= EndedBehindFalling(bits, baseB, k, words);
                if (goal >= 0 && goal >> 6 == k) stops |= 1UL << (goal & 63);
                if (k == first >> 6) stops &= ~0UL >> (63 - (first & 63));
                if (k == last) stops &= ~0UL << (limit & 63);
                if (stops == 0) continue;
                int c = (k << 6) + 63 - BitOperations.LeadingZeroCount(stops);
                return (bits[baseLine + k] & (1UL << (c & 63))) != 0 ? c : -1;
            }
            return -1;
        }
    }

    // Cells of word k open on the side line whose neighbour one step back (toward lower
    // positions) is closed: walking up the line, a wall beside it ends there.
    private static ulong EndedBehindRising(ulong[] bits, int baseSide, int k)
    {
        ulong side = bits[baseSide + k];
        ulong behind = (side << 1) | (k > 0 ? bits[baseSide + k - 1] >> 63 : 0);
        return side & ~behind;
    }

    // The same walking down the line: the neighbour one step back is the one above.
    private static ulong EndedBehindFalling(ulong[] bits, int baseSide, int k, int words)
    {
        ulong side = bits[baseSide + k];
        ulong behind = (side >> 1) | (k + 1 < words ? bits[baseSide + k + 1] << 63 : 0);
        return side & ~behind;
    }
}
