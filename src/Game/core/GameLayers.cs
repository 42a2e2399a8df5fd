using Engine;

namespace Game.Core;

/// <summary>The game's own layers, beside the engine's Default, Ignore Raycast and UI.</summary>
public static class GameLayers
{
    public const int Building = 8;
    public const int Obstacle = 9;
    public const int Unit = 10;
    public const int Terrain = 11;
    /// <summary>Markers seen only by the minimap camera.</summary>
    public const int Minimap = 12;
    /// <summary>Models posed for the heads-up display's portraits, seen only by the portrait cameras.</summary>
    public const int Portrait = 13;

    /// <summary>Layers whose colliders block the path graph's cells.</summary>
    public const int NavigationObstacleMask = (1 << Obstacle) | (1 << Building);

    /// <summary>Names the layers in the engine's table, so masks can be built from names; safe to call again.</summary>
    public static void Register()
    {
        // The table is the process's; games starting on two threads at once name it in turn.
        lock (Gate)
        {
            Layers.Name(Building, "Building");
            Layers.Name(Obstacle, "Obstacle");
            Layers.Name(Unit, "Unit");
            Layers.Name(Terrain, "Terrain");
            Layers.Name(Minimap, "Minimap");
            Layers.Name(Portrait, "Portrait");
        }
    }

    private static readonly object Gate = new();
}
