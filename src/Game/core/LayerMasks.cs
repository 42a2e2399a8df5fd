using Engine;

namespace Game.Core;

/// <summary>The physics layer masks of the running game, held in its session and computed when a game is prepared.</summary>
public static class LayerMasks
{
    private static GameSession S => GameSession.Current;

    public static int building { get => S.BuildingLayerMask; set => S.BuildingLayerMask = value; }
    public static int obstacle { get => S.ObstacleLayerMask; set => S.ObstacleLayerMask = value; }
    public static int unit { get => S.UnitLayerMask; set => S.UnitLayerMask = value; }
    public static int terrain { get => S.TerrainLayerMask; set => S.TerrainLayerMask = value; }
    public static int selectable { get => S.SelectableLayerMask; set => S.SelectableLayerMask = value; }
    public static int buildingPlacement { get => S.BuildingPlacementLayerMask; set => S.BuildingPlacementLayerMask = value; }

    /// <summary>Computes every mask from the layers' names.</summary>
    public static void Prepare()
    {
        var s = S;
        s.BuildingLayerMask = MaskOf("Building");
        s.ObstacleLayerMask = MaskOf("Obstacle");
        s.UnitLayerMask = MaskOf("Unit");
        s.TerrainLayerMask = MaskOf("Terrain");
        s.SelectableLayerMask = s.BuildingLayerMask | s.UnitLayerMask;
        s.BuildingPlacementLayerMask = s.BuildingLayerMask | s.ObstacleLayerMask | s.UnitLayerMask;
    }

    /// <summary>Whether the object's layer is in the mask; layer 31 is in no mask, as the masked value is negative.</summary>
    public static bool Contains(SceneObject obj, int layerMask) => (layerMask & (1 << (obj.Layer & 31))) > 0;

    /// <summary>An unknown layer name gives index -1, whose mask is bit 31, since the shift is taken modulo 32.</summary>
    internal static int MaskOf(string layerName)
    {
        GameLayers.Register(); // the masks are read by name, so the names must be in the table first
        return 1 << (Layers.NameToLayer(layerName) & 31);
    }
}
