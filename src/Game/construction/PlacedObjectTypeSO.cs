using Engine;

namespace Game.Construction;

/// <summary>One building type a map lets the player place: its footprint in cells, its template and its preview.</summary>
public class PlacedObjectTypeSO
{
    public enum Dir
    {
        Down = 0,
        Left = 1,
        Up = 2,
        Right = 3,
    }

    /// <summary>Footprint in cells along x (direction Down).</summary>
    public int width = 1;
    /// <summary>Footprint in cells along z (direction Down).</summary>
    public int height = 1;
    /// <summary>Resource path of the building's template.</summary>
    public string template = "";
    /// <summary>Resource path of the preview the ghost shows.</summary>
    public string visual = "";
    /// <summary>The type name: the key of its balance entry.</summary>
    public string type = "";

    public int GetRotationAngle(Dir dir) => dir switch
    {
        Dir.Left => 90,
        Dir.Up => 180,
        Dir.Right => 270,
        _ => 0,
    };

    public Vector2Int GetRotationOffset(Dir dir) => dir switch
    {
        Dir.Left => new Vector2Int(0, width),
        Dir.Up => new Vector2Int(width, height),
        Dir.Right => new Vector2Int(height, 0),
        _ => Vector2Int.zero,
    };

    public static List<Vector2Int> GetGridPositionList(Vector2Int offset, int width, int height) =>
        GetGridPositionList(offset, Dir.Down, width, height);

    /// <summary>
    /// The footprint's cells. Down and Up centre odd widths on the offset, with the one half taken
    /// from the width shifting both axes; Left and Right run from the offset.
    /// </summary>
    public static List<Vector2Int> GetGridPositionList(Vector2Int offset, Dir dir, int width, int height)
    {
        var list = new List<Vector2Int>();
        if (width <= 0 || height <= 0) return list;
        switch (dir)
        {
            case Dir.Left:
            case Dir.Right:
                for (int i = 0; i < height; i++)
                    for (int k = 0; k < width; k++)
                        list.Add(offset + new Vector2Int(i, k));
                break;
            default:
                int half = (width - 1) / 2;
                for (int i = 0; i < width; i++)
                    for (int k = 0; k < height; k++)
                        list.Add(offset + new Vector2Int(i - half, k - half));
                break;
        }
        return list;
    }

    /// <summary>The footprint's first cell and its size in cells (direction Down).</summary>
    public static (Vector2Int min, Vector2Int size) FootprintRect(Vector2Int origin, int width, int height)
    {
        int half = (width - 1) / 2;
        return (origin - new Vector2Int(half, half), new Vector2Int(width, height));
    }
}
