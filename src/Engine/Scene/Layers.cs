namespace Engine;

/// <summary>
/// The table of physics and rendering layers (index 0..31). The engine names its own few; a game
/// names the rest with <see cref="Name"/> before it looks layers up by name.
/// </summary>
public static class Layers
{
    public const int Count = 32;
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    /// <summary>The first layer the engine leaves to the game.</summary>
    public const int FirstUserLayer = 8;

    private static readonly string?[] Names = new string?[Count];

    static Layers() => Reset();

    /// <summary>
    /// Names a layer the engine leaves free. Naming a layer again with the same name does
    /// nothing, so a game may register its table more than once; a clash is a programming error.
    /// </summary>
    public static void Name(int layer, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (layer is < FirstUserLayer or >= Count)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers below " + FirstUserLayer + " belong to the engine");
        if (Names[layer] == name) return;
        if (Names[layer] != null) throw new InvalidOperationException($"Layer {layer} is already named {Names[layer]}");
        int other = NameToLayer(name);
        if (other >= 0) throw new InvalidOperationException($"The name {name} already belongs to layer {other}");
        Names[layer] = name;
    }

    /// <summary>Forgets the names a game gave; for tests.</summary>
    public static void Reset()
    {
        Array.Clear(Names);
        Names[Default] = "Default";
        Names[TransparentFX] = "TransparentFX";
        Names[IgnoreRaycast] = "Ignore Raycast";
        Names[Water] = "Water";
        Names[UI] = "UI";
    }

    /// <summary>The index of a named layer, or -1 for a name the table does not hold.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < Names.Length; i++) if (Names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < Count ? Names[layer] ?? "" : "";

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
