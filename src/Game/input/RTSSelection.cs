using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Game.Core;
using Game.Units;

namespace Game.Input;

/// <summary>
/// The selection state shared by every component of a game scene, held in its session: the registry of the
/// active selectable objects, the physics layer masks and the UI state store.
/// </summary>
public static class RTSSelection
{
    private static GameSession S => GameSession.Current;

    /// <summary>Every active selectable object, own and enemy, in order of registration, without duplicates.</summary>
    private static List<SelectableObject> selectables => S.Selectables;

    /// <summary>The camera that hit tests shoot rays from; set by <see cref="Prepare"/>.</summary>
    public static Camera? cam { get => S.SelectionCamera; set => S.SelectionCamera = value; }

    /// <summary>The UI state store of the running game; set by the input controller at the start of each game.</summary>
    public static UIStateCurrent? uiState { get => S.SelectionUiState; set => S.SelectionUiState = value; }

    /// <summary>Scratch storage of the last hit test; valid until the next one.</summary>
    public static Ray ray { get => S.SelectionRay; set => S.SelectionRay = value; }
    public static RaycastHit hit { get => S.SelectionHit; set => S.SelectionHit = value; }

    public static int buildingLayerMask { get => S.BuildingLayerMask; set => S.BuildingLayerMask = value; }
    public static int obstacleLayerMask { get => S.ObstacleLayerMask; set => S.ObstacleLayerMask = value; }
    public static int unitLayerMask { get => S.UnitLayerMask; set => S.UnitLayerMask = value; }
    public static int terrainLayerMask { get => S.TerrainLayerMask; set => S.TerrainLayerMask = value; }
    public static int selectableLayerMask { get => S.SelectableLayerMask; set => S.SelectableLayerMask = value; }
    public static int buildingPlacementLayerMask { get => S.BuildingPlacementLayerMask; set => S.BuildingPlacementLayerMask = value; }

    /// <summary>Stores the camera and the store of a new game and computes the layer masks.</summary>
    public static void Prepare(Camera? camera, UIStateCurrent? uiStateCurrent)
    {
        var s = S;
        s.SelectionCamera = camera;
        s.SelectionUiState = uiStateCurrent;
        s.BuildingLayerMask = MaskOf("Building");
        s.ObstacleLayerMask = MaskOf("Obstacle");
        s.UnitLayerMask = MaskOf("Unit");
        s.TerrainLayerMask = MaskOf("Terrain");
        s.SelectableLayerMask = s.BuildingLayerMask | s.UnitLayerMask;
        s.BuildingPlacementLayerMask = s.BuildingLayerMask | s.ObstacleLayerMask | s.UnitLayerMask;
    }

    /// <summary>The registry itself, not a copy.</summary>
    public static List<SelectableObject> GetSelectables() => selectables;

    // A selectable joins the registry of its own game, whichever world is current.
    public static void AddToSelectables(SelectableObject selectable)
    {
        var list = GameSession.Of(selectable.World).Selectables;
        if (!list.Contains(selectable)) list.Add(selectable);
    }

    public static void RemoveFromSelectables(SelectableObject selectable) => GameSession.Of(selectable.World).Selectables.Remove(selectable);

    /// <summary>
    /// The registered selectable object whose collider the camera's ray through the screen point
    /// meets first among buildings and units; none when the ray meets nothing, or something that
    /// is not (or no longer) registered.
    /// </summary>
    public static SelectableObject? GetSelectableAtPosition(Vector3 position)
    {
        var s = S;
        var cam = s.SelectionCamera;
        if (cam == null || !cam.IsAlive) return null;
        s.SelectionRay = cam.ScreenPointToRay(position);
        bool met = cam.World.Physics.Raycast(s.SelectionRay, RTSUtil.RayLength, s.SelectableLayerMask, out var hit);
        s.SelectionHit = hit;
        if (!met || hit.collider == null) return null;
        var component = hit.collider.SceneObject.GetComponent<SelectableObject>();
        var selectables = s.Selectables;
        if (component == null) return null;
        for (int i = 0; i < selectables.Count; i++)
            if (selectables[i] == component) return selectables[i];
        return null;
    }

    public static SelectableObject? GetSelectableAtMousePosition() =>
        cam == null ? null : GetSelectableAtPosition(new Vector3(cam.World.Input.PointerPosition, 0));

    /// <summary>Whether the object's layer is in the mask; layer 31 is in no mask, as the masked value is negative.</summary>
    public static bool IsInLayerMask(SceneObject obj, int layerMask) => (layerMask & (1 << (obj.Layer & 31))) > 0;

    /// <summary>An unknown layer name gives index -1, whose mask is bit 31, since the shift is taken modulo 32.</summary>
    internal static int MaskOf(string layerName)
    {
        GameLayers.Register(); // the masks are read by name, so the names must be in the table first
        return 1 << (Layers.NameToLayer(layerName) & 31);
    }
}
