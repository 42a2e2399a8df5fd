using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Data.Resources;

namespace Game.Construction;

/// <summary>
/// The preview of the building type being placed: follows the pointer over the grid, translucent
/// green while the site under it is free and red while it is not, so the answer shows before the press.
/// </summary>
public class BuildingGhost : Behaviour
{
    public static readonly Color canBuildColor = new(0.25f, 1f, 0.35f, 0.45f);
    public static readonly Color cannotBuildColor = new(1f, 0.2f, 0.15f, 0.45f);
    private const float FollowRate = 15f;

    public GridBuildingSystem3D? system;

    // Run-time state.
    public SceneObject? visual;
    public Vector3 currentPos;
    public bool active;
    /// <summary>The answer shown: the site under the preview is free.</summary>
    public bool canBuild;
    public readonly Material previewMaterial = new(canBuildColor, unlit: true) { Transparent = true, Name = "BuildingPreview" };

    private EventHandler? _onSelectedChanged;

    protected override void Start()
    {
        RefreshVisual();
        if (system == null) return;
        _onSelectedChanged = (_, _) => RefreshVisual();
        system.OnSelectedChanged += _onSelectedChanged;
    }

    protected override void OnDestroy()
    {
        if (system != null && _onSelectedChanged != null) system.OnSelectedChanged -= _onSelectedChanged;
    }

    private void RefreshVisual()
    {
        if (visual != null && visual.IsAlive) World.Destroy(visual);
        visual = null;
        var type = system?.GetPlacedObjectTypeSO();
        if (type == null)
        {
            active = false;
            return;
        }
        visual = ResourcesManager.InstantiateActor(type.visual);
        if (visual == null)
        {
            active = false;
            return;
        }
        visual.Transform.SetParent(Transform, false);
        visual.Transform.LocalPosition = Vector3.Zero;
        visual.Transform.LocalRotation = Quaternion.Identity;
        foreach (var r in visual.GetComponentsInChildren<MeshRenderer>(true))
        {
            r.Material = previewMaterial;
            r.CastShadows = false;
        }
        active = true;
        // Appear under the pointer rather than glide in from the last site.
        var site = system!.CheckPointerSite();
        if (site != null) Transform.Position = currentPos = site.Value.position;
        ShowAnswer(site?.canBuild ?? false);
    }

    protected override void LateUpdate()
    {
        if (!active || system == null) return;
        // Over the interface the pointer names no site: the preview waits out of sight, then
        // reappears under the pointer instead of gliding in from where it was. The event system
        // has hit-tested the pointer this frame already.
        bool overInterface = World.EventSystem.hovered != null;
        bool comingBack = false;
        if (visual != null && visual.IsAlive && visual.ActiveSelf == overInterface)
        {
            visual.SetActive(!overInterface);
            comingBack = !overInterface;
        }
        if (overInterface) return;
        var site = system.CheckPointerSite();
        if (site != null)
        {
            currentPos = site.Value.position;
            ShowAnswer(site.Value.canBuild);
            if (comingBack) Transform.Position = currentPos;
        }
        currentPos.Y = 0;
        float f = Mathf.Clamp01(Time.deltaTime * FollowRate);
        Transform.Position = Vector3.Lerp(Transform.Position, currentPos, f);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, system.GetPlacedObjectRotation(), f);
    }

    private void ShowAnswer(bool free)
    {
        canBuild = free;
        previewMaterial.color = free ? canBuildColor : cannotBuildColor;
    }
}
