namespace Game.Data.Maps;

/// <summary>
/// One obstacle entry: a "tree", a "rock", a "wall" (a palisade from one point to another), a
/// "forest" (trees scattered in a circle) or a "hill" (a knoll of a radius and a height).
/// </summary>
public sealed class MapObstacleData
{
    public string type = "";
    /// <summary>[x, y, z] of a tree, rock or the centre of a forest.</summary>
    public float[] position = { 0, 0, 0 };
    /// <summary>Turn about the vertical axis, degrees.</summary>
    public float rotation;
    public float scale = 1;
    /// <summary>Ends of a wall, [x, y, z].</summary>
    public float[]? from;
    public float[]? to;
    public float height = 2.2f;
    public float thickness = 0.8f;
    /// <summary>Radius and tree count of a forest; radius of a hill, whose height is <see cref="height"/>.</summary>
    public float radius = 6;
    public int count = 10;
    public int seed = 1;
}
