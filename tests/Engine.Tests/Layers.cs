namespace Engine.Tests;

/// <summary>
/// The engine names only its own layers; these tests use a table like a game's, named in the
/// engine's table before any lookup by name. It stands in for <see cref="Engine.Layers"/> in
/// the tests' namespace.
/// </summary>
internal static class Layers
{
    public const int Default = Engine.Layers.Default;
    public const int IgnoreRaycast = Engine.Layers.IgnoreRaycast;
    public const int UI = Engine.Layers.UI;
    public const int Building = 8;
    public const int Obstacle = 9;
    public const int Unit = 10;
    public const int Terrain = 11;

    /// <summary>Names the test layers; a test may have reset the table, so every lookup calls it.</summary>
    public static void Register()
    {
        // Tests run in parallel and the table is the process's: one names it at a time.
        lock (Gate)
        {
            Engine.Layers.Name(Building, "Building");
            Engine.Layers.Name(Obstacle, "Obstacle");
            Engine.Layers.Name(Unit, "Unit");
            Engine.Layers.Name(Terrain, "Terrain");
        }
    }

    private static readonly object Gate = new();

    public static int NameToLayer(string name)
    {
        Register();
        return Engine.Layers.NameToLayer(name);
    }

    public static int GetMask(params string[] names)
    {
        Register();
        return Engine.Layers.GetMask(names);
    }

    public static bool InMask(int layer, int mask) => Engine.Layers.InMask(layer, mask);
}
