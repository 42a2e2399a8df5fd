namespace Game.Data.Maps;

/// <summary>A dirt path painted on the ground: a line through points [x, z].</summary>
public sealed class MapPathData
{
    public List<float[]> points = new();
    public float width = 3;
}
