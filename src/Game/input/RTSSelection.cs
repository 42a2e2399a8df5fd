using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Input;

/// <summary>
/// Process-wide selection state shared by every component of a game scene: the registry of the
/// active selectable objects, the physics layer masks and the UI state store.
/// </summary>
public static class RTSSelection
{
    /// <summary>Every active selectable object, own and enemy, in order of registration, without duplicates.</summary>
    private static readonly List<SelectableObject> selectables = new();

    /// <summary>The camera that hit tests shoot rays from; set by <see cref="Prepare"/>.</summary>
    public static Camera? cam;

    /// <summary>The UI state store of the running game; set by the input controller at the start of each game.</summary>
    public static UIStateCurrent? uiState;

    /// <summary>How far hit tests reach into the scene, in world units.</summary>

    /// <summary>Scratch storage of the last hit test; valid until the next one.</summary>
    public static Ray ray;
    public static RaycastHit hit;

    public static int buildingLayerMask;
    public static int obstacleLayerMask;
    public static int unitLayerMask;
    public static int terrainLayerMask = MaskOf("Terrain");
    public static int selectableLayerMask;
    public static int buildingPlacementLayerMask;

    /// <summary>Stores the camera and the store of a new game and computes the layer masks.</summary>
    public static void Prepare(Camera? camera, UIStateCurrent? uiStateCurrent)
    {
        cam = camera;
        uiState = uiStateCurrent;
        buildingLayerMask = MaskOf("Building");
        obstacleLayerMask = MaskOf("Obstacle");
        unitLayerMask = MaskOf("Unit");
        terrainLayerMask = MaskOf("Terrain");
        selectableLayerMask = buildingLayerMask | unitLayerMask;
        buildingPlacementLayerMask = buildingLayerMask | obstacleLayerMask | unitLayerMask;
    }

    /// <summary>The registry itself, not a copy.</summary>
    public static List<SelectableObject> GetSelectables() => selectables;

    public static void AddToSelectables(SelectableObject selectable)
    {
        if (!selectables.Contains(selectable)) selectables.Add(selectable);
    }

    public static void RemoveFromSelectables(SelectableObject selectable) => selectables.Remove(selectable);

    /// <summary>
    /// The registered selectable object whose collider the camera's ray through the screen point
    /// meets first among buildings and units; none when the ray meets nothing, or something that
    /// is not (or no longer) registered.
    /// </summary>
    public static SelectableObject? GetSelectableAtPosition(Vector3 position)
    {
        if (cam == null || !cam.IsAlive) return null;
        ray = cam.ScreenPointToRay(position);
        if (!cam.World.Physics.Raycast(ray, RTSUtil.RayLength, selectableLayerMask, out hit) || hit.collider == null) return null;
        var component = hit.collider.SceneObject.GetComponent<SelectableObject>();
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
    private static int MaskOf(string layerName)
    {
        GameLayers.Register(); // the masks are read by name, so the names must be in the table first
        return 1 << (Layers.NameToLayer(layerName) & 31);
    }

    /// <summary>Forgets everything; for tests.</summary>
    public static void Reset()
    {
        selectables.Clear();
        cam = null;
        uiState = null;
        ray = default;
        hit = default;
        buildingLayerMask = obstacleLayerMask = unitLayerMask = selectableLayerMask = buildingPlacementLayerMask = 0;
        terrainLayerMask = MaskOf("Terrain");
    }
}
