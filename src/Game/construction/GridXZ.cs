using System.Numerics;
using Engine;

namespace Game.Construction;

/// <summary>
/// A fixed-size grid of cell objects on the ground plane: converts world positions to cells and
/// back, holds one object per cell and announces every change of a cell.
/// </summary>
public class GridXZ<TGridObject> where TGridObject : class
{
    public event EventHandler<OnGridObjectChangedEventArgs>? OnGridObjectChanged;

    public sealed class OnGridObjectChangedEventArgs : EventArgs
    {
        public int x;
        public int z;
    }

    private readonly int width;
    private readonly int height;
    private readonly float cellSize;
    private readonly Vector3 originPosition;
    private readonly TGridObject?[,] gridArray;

    public GridXZ(int width, int height, float cellSize, Vector3 originPosition, Func<GridXZ<TGridObject>, int, int, TGridObject> createGridObject)
    {
        ArgumentNullException.ThrowIfNull(createGridObject);
        // A negative size would make the array throw; such a grid simply has no cells.
        this.width = Math.Max(0, width);
        this.height = Math.Max(0, height);
        this.cellSize = cellSize;
        this.originPosition = originPosition;
        gridArray = new TGridObject?[this.width, this.height];
        for (int x = 0; x < this.width; x++)
            for (int z = 0; z < this.height; z++)
                gridArray[x, z] = createGridObject(this, x, z);
    }

    public int GetWidth() => width;
    public int GetHeight() => height;
    public float GetCellSize() => cellSize;
    public Vector3 GetOriginPosition() => originPosition;

    /// <summary>The corner of cell (x, z); cells outside the grid are converted all the same.</summary>
    public Vector3 GetWorldPosition(int x, int z) => new Vector3(x, 0, z) * cellSize + originPosition;

    public Vector3 GetWorldPosition(Vector2Int cell) => GetWorldPosition(cell.x, cell.y);

    /// <summary>The cell under a world position; negative results become 0, results past the far edges stay.</summary>
    public void GetXZ(Vector3 worldPosition, out int x, out int z)
    {
        x = Math.Max(0, FloorToInt((worldPosition.X - originPosition.X) / cellSize));
        z = Math.Max(0, FloorToInt((worldPosition.Z - originPosition.Z) / cellSize));
    }

    public bool IsInside(int x, int z) => x >= 0 && z >= 0 && x < width && z < height;

    public void SetGridObject(int x, int z, TGridObject? value)
    {
        if (!IsInside(x, z)) return;
        gridArray[x, z] = value;
        TriggerGridObjectChanged(x, z);
    }

    public void SetGridObject(Vector3 worldPosition, TGridObject? value)
    {
        GetXZ(worldPosition, out int x, out int z);
        SetGridObject(x, z, value);
    }

    public void TriggerGridObjectChanged(int x, int z) =>
        OnGridObjectChanged?.Invoke(this, new OnGridObjectChangedEventArgs { x = x, z = z });

    public TGridObject? GetGridObject(int x, int z) => IsInside(x, z) ? gridArray[x, z] : null;

    public TGridObject? GetGridObject(Vector3 worldPosition)
    {
        GetXZ(worldPosition, out int x, out int z);
        return GetGridObject(x, z);
    }

    /// <summary>The cell clamped into the grid; y is the z coordinate.</summary>
    public Vector2Int ValidateGridPosition(Vector2Int gridPosition) => new(
        Math.Clamp(gridPosition.x, 0, Math.Max(0, width - 1)),
        Math.Clamp(gridPosition.y, 0, Math.Max(0, height - 1)));

    // NaN and huge values land on a far cell instead of wrapping round.
    private static int FloorToInt(float v)
    {
        if (float.IsNaN(v)) return int.MaxValue;
        double f = Math.Floor(v);
        return f >= int.MaxValue ? int.MaxValue : f <= int.MinValue ? int.MinValue : (int)f;
    }
}
