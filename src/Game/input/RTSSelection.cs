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

    /// <summary>The camera that hit tests shoot rays from; set by <see cref="Prepare"/>.</summary>
    public static Camera? cam { get => S.SelectionCamera; set => S.SelectionCamera = value; }

    /// <summary>The UI state store of the running game; set by the input controller at the start of each game.</summary>
    public static UIStateCurrent? uiState { get => S.SelectionUiState; set => S.SelectionUiState = value; }

    /// <summary>Scratch storage of the last hit test; valid until the next one.</summary>
    public static Ray ray { get => S.SelectionRay; set => S.SelectionRay = value; }
    public static RaycastHit hit { get => S.SelectionHit; set => S.SelectionHit = value; }

    public static int buildingLayerMask { get => LayerMasks.building; set => LayerMasks.building = value; }
    public static int obstacleLayerMask { get => LayerMasks.obstacle; set => LayerMasks.obstacle = value; }
    public static int unitLayerMask { get => LayerMasks.unit; set => LayerMasks.unit = value; }
    public static int terrainLayerMask { get => LayerMasks.terrain; set => LayerMasks.terrain = value; }
    public static int selectableLayerMask { get => LayerMasks.selectable; set => LayerMasks.selectable = value; }
    public static int buildingPlacementLayerMask { get => LayerMasks.buildingPlacement; set => LayerMasks.buildingPlacement = value; }

    /// <summary>Stores the camera and the store of a new game and computes the layer masks.</summary>
    public static void Prepare(Camera? camera, UIStateCurrent? uiStateCurrent)
    {
        var s = S;
        s.SelectionCamera = camera;
        s.SelectionUiState = uiStateCurrent;
        LayerMasks.Prepare();
    }

    /// <summary>The registry itself, not a copy.</summary>
    public static List<SelectableObject> GetSelectables() => SelectableRegistry.All;

    public static void AddToSelectables(SelectableObject selectable) => SelectableRegistry.Add(selectable);

    public static void RemoveFromSelectables(SelectableObject selectable) => SelectableRegistry.Remove(selectable);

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
        bool met = cam.World.Physics.Raycast(s.SelectionRay, ScenePointer.RayLength, s.SelectableLayerMask, out var hit);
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

    public static bool IsInLayerMask(SceneObject obj, int layerMask) => LayerMasks.Contains(obj, layerMask);

    internal static int MaskOf(string layerName) => LayerMasks.MaskOf(layerName);
}
