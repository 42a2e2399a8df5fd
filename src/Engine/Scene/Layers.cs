namespace Engine;

/// <summary>The fixed table of physics and rendering layers (index 0..31).</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
    public const int Building = 8;
    public const int Obstacle = 9;
    public const int Unit = 10;
    public const int Terrain = 11;
    /// <summary>Markers seen only by the minimap camera.</summary>
    public const int Minimap = 12;

    private static readonly string?[] Names = BuildNames();

    private static string?[] BuildNames()
    {
        var n = new string?[32];
        n[Default] = "Default";
        n[1] = "TransparentFX";
        n[IgnoreRaycast] = "Ignore Raycast";
        n[4] = "Water";
        n[UI] = "UI";
        n[Building] = "Building";
        n[Obstacle] = "Obstacle";
        n[Unit] = "Unit";
        n[Terrain] = "Terrain";
        n[Minimap] = "Minimap";
        return n;
    }

    /// <summary>The index of a named layer, or -1 for a name the table does not hold.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < Names.Length; i++) if (Names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? "" : "";

    /// <summary>A mask holding the named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var name in names)
        {
            int l = NameToLayer(name);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public static bool InMask(int layer, int mask) => (mask & (1 << (layer & 31))) != 0;
}
