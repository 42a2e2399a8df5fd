using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Data.Maps;
using Game.Input;

namespace Game.UI.Minimap;

/// <summary>
/// Points the minimap camera straight down over the whole map: over the camera's map range
/// until the map is loaded, then over the loaded map's ground.
/// </summary>
public sealed class MinimapFraming : Behaviour
{
    /// <summary>Height of the minimap camera above the ground, world units.</summary>
    public float height = 100f;
    public Camera? cam;

    private bool _fitted;

    protected override void Awake()
    {
        cam ??= GetComponent<Camera>();
        float halfX = (RTSUtil.xMapClamp[1] - RTSUtil.xMapClamp[0]) / 2f, halfZ = (RTSUtil.zMapClamp[1] - RTSUtil.zMapClamp[0]) / 2f;
        var centre = new Vector3(RTSUtil.xMapClamp[0] + halfX, 0, RTSUtil.zMapClamp[0] + halfZ);
        // The view can show some way past the rig's range; leave room for it.
        Fit(new Bounds(centre, new Vector3(halfX * 2 + 20, 0, halfZ * 2 + 20)));
    }

    protected override void LateUpdate()
    {
        if (_fitted) return;
        var map = MapController.instance;
        if (map == null || !map.IsAlive || map.mapComp == null) return;
        var ground = MapTemplateLoader.TerrainBounds(map.mapComp.SceneObject);
        if (ground == null) return;
        Fit(ground.Value);
        _fitted = true;
    }

    /// <summary>Centres the camera over the area and sizes its view to show all of it.</summary>
    public void Fit(Bounds area)
    {
        if (cam == null) return;
        cam.orthographic = true;
        cam.Transform.Position = new Vector3(area.center.X, height, area.center.Z);
        // Looking down with the map's +z at the top of the picture.
        cam.Transform.Rotation = Mathf.Euler(90, 0, 0);
        float aspect = cam.aspect > 0 ? cam.aspect : 1f;
        cam.orthographicSize = MathF.Max(area.extents.Z, area.extents.X / aspect);
        cam.nearClipPlane = 1f;
        cam.farClipPlane = height + 10f;
    }
}
