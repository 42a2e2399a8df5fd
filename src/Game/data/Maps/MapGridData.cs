namespace Game.Data.Maps;

/// <summary>The building grid a map lays over its ground.</summary>
public sealed class MapGridData
{
    public int gridWidth = 30;
    public int gridHeight = 30;
    public float cellSize = 10;
    /// <summary>Corner of cell (0, 0), [x, y, z].</summary>
    public float[] origin = { 0, 0, 0 };
    /// <summary>Template paths of the buildings that may be placed; the first is the one placed.</summary>
    public List<string> buildingTypes = new();
}
