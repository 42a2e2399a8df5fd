using Engine;

namespace Game.Data.Maps;

/// <summary>
/// The building grid a map lays over its ground: <see cref="gridWidth"/> by <see cref="gridHeight"/>
/// cells of <see cref="cellSize"/>, cell (0, 0) at this object's position, and the building types
/// that may be placed on it.
/// </summary>
public class MapGrid : Component
{
    public int gridWidth = 30;
    public int gridHeight = 30;
    public float cellSize = 10;
    /// <summary>Template paths of the building types; the first one is the one that is placed.</summary>
    public List<string> placedObjectTypes = new();
}
