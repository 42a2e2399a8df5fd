using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Events;
using Game.Input;

namespace Game.UI.Minimap;

/// <summary>
/// The minimap's interface rectangle: a press jumps the view to the pointed place, a drag
/// follows it smoothly. Moving the view means moving the rig that carries the gameplay camera.
/// </summary>
public sealed class MiniMap : Behaviour, IPointerDownHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Easing rate of the rig toward a dragged point, per second.</summary>
    public const float DragFollowRate = 10f;

    public RectTransform? rectTransform;
    public Camera? miniCam;
    public Camera? mainCam;

    /// <summary>Where an unfinished drag is heading; the rig keeps easing there while the button is held still.</summary>
    private Vector3? _dragTarget;
    private int _dragFrame = -1;

    protected override void Start()
    {
        rectTransform ??= GetComponent<RectTransform>();
        mainCam = RTSUtil.cam ?? mainCam;
    }

    protected override void Update()
    {
        // The interface sends drags only while the pointer moves; without this the view would
        // stop short of the point the pointer rests on.
        if (_dragTarget is not { } target || _dragFrame == Time.frameCount) return;
        if (Time.timeScale == 0 || !Input.GetMouseButton(0)) { _dragTarget = null; return; }
        var rig = Rig;
        if (rig == null) { _dragTarget = null; return; }
        rig.Position = Vector3.Lerp(rig.Position, target, Mathf.Clamp01(Time.deltaTime * DragFollowRate));
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (Time.timeScale == 0) return;
        MoveGameplayCameraToMinimapClickPosition(eventData.position, false);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (Time.timeScale == 0) return;
        MoveGameplayCameraToMinimapClickPosition(eventData.position, true);
    }

    public void OnEndDrag(PointerEventData eventData) => _dragTarget = null;

    /// <summary>
    /// A screen point (pixels) as (0..1, 0..1) within the minimap rectangle; points outside give
    /// values outside that range. <paramref name="clamp"/> makes no difference.
    /// </summary>
    public Vector2 NormalizedClickPosition(Vector2 position, bool clamp)
    {
        var rect = rectTransform ??= GetComponent<RectTransform>();
        if (rect == null || !rect.ScreenPointToLocalPoint(position, out var local)) return new Vector2(float.NaN, float.NaN);
        var r = rect.rect;
        return new Vector2(
            LinearRemap(local.X, r.xMin, r.xMax, 0, 1),
            LinearRemap(local.Y, r.yMin, r.yMax, 0, 1));
    }

    /// <summary>
    /// Puts the rig over the ground point the minimap shows at <paramref name="clickPosition"/>,
    /// clamped to the camera's map range: at once, or (<paramref name="lerp"/>) a frame's share of the way.
    /// </summary>
    public void MoveGameplayCameraToMinimapClickPosition(Vector2 clickPosition, bool lerp)
    {
        var rig = Rig;
        if (miniCam == null || rig == null) return;
        var p = NormalizedClickPosition(clickPosition, true);
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return;
        if (!RTSUtil.GetCameraViewPointOnGroundPlane(miniCam, new Vector3(p, 0), out var ground)) return;
        ground.X = Math.Clamp(ground.X, RTSUtil.xMapClamp[0], RTSUtil.xMapClamp[1]);
        ground.Z = Math.Clamp(ground.Z, RTSUtil.zMapClamp[0], RTSUtil.zMapClamp[1]);
        ground.Y = rig.Position.Y;
        if (lerp)
        {
            rig.Position = Vector3.Lerp(rig.Position, ground, Mathf.Clamp01(Time.deltaTime * DragFollowRate));
            _dragTarget = ground;
            _dragFrame = Time.frameCount;
        }
        else
        {
            rig.Position = ground;
            _dragTarget = null;
        }
    }

    /// <summary>(value − inMin) × (outMax − outMin) / (inMax − inMin) + outMin, not clamped.</summary>
    public static float LinearRemap(float value, float inMin, float inMax, float outMin, float outMax) =>
        (value - inMin) * (outMax - outMin) / (inMax - inMin) + outMin;

    /// <summary>The rig that carries the gameplay camera.</summary>
    private Transform? Rig
    {
        get
        {
            var cam = mainCam != null && mainCam.IsAlive ? mainCam : RTSUtil.cam;
            return cam?.Transform.Parent;
        }
    }
}
