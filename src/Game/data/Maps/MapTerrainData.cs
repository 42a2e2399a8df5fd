namespace Game.Data.Maps;

/// <summary>The ground of a map: its size, its colours and the dirt paths painted on it.</summary>
public sealed class MapTerrainData
{
    /// <summary>Centre of the ground, [x, y, z].</summary>
    public float[] center = { 0, 0, 31 };
    /// <summary>Size along x.</summary>
    public float width = 80;
    /// <summary>Size along z.</summary>
    public float length = 80;
    /// <summary>Main grass colour, "#RRGGBB".</summary>
    public string grass = "#6B9E47";
    /// <summary>The darker grass mixed into it.</summary>
    public string grassDark = "#4D8038";
    /// <summary>Dry patches scattered over the grass.</summary>
    public string dry = "#949954";
    /// <summary>Colour of the paths.</summary>
    public string path = "#A88A5C";
    /// <summary>Seed of the grass pattern, so a map always looks the same.</summary>
    public int seed = 1849;
    public List<MapPathData> paths = new();
    /// <summary>The land beyond the edge: "forest" (the default), "hills" or "lake".</summary>
    public string? outskirts;
}
