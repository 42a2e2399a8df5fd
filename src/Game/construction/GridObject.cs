namespace Game.Construction;

/// <summary>One cell of the building grid: the building standing on it, if any.</summary>
public class GridObject
{
    public readonly GridXZ<GridObject> grid;
    public readonly int x;
    /// <summary>The grid's z coordinate.</summary>
    public readonly int y;
    public Building? building;
    /// <summary>A building stood here and fell; its site stays taken after its object went back to the pool.</summary>
    public bool ruined;

    public GridObject(GridXZ<GridObject> grid, int x, int y)
    {
        this.grid = grid;
        this.x = x;
        this.y = y;
    }

    public void SetBuilding(Building? newBuilding)
    {
        building = newBuilding;
        grid.TriggerGridObjectChanged(x, y);
    }

    public Building? GetBuilding() => building;

    /// <summary>Free: no building names it and none stood here before.</summary>
    public bool CanBuild() => building == null && !ruined;

    public override string ToString() => $"({x}, {y}) {building?.Name ?? (ruined ? "ruin" : "free")}";
}
