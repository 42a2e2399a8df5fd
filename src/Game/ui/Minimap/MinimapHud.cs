using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Drawing;
using Engine.UI.Widgets;
using Game.Core;

namespace Game.UI.Minimap;

/// <summary>
/// Builds the game scene's minimap: a top-down orthographic camera over the map that renders
/// 24 times a second into a texture, the framed picture of it in the lower-left corner of the
/// screen that takes presses and drags, and the outline of the gameplay camera's view.
/// </summary>
public static class MinimapHud
{
    public const string CanvasName = "MinimapCanvas";
    public const string FrameName = "MinimapFrame";
    public const string PictureName = "Minimap";
    public const string CameraName = "MinimapCamera";
    public const string ViewPortName = "ViewPort";
    /// <summary>Side of the picture, canvas units (pixels at 1280 x 720).</summary>
    public const float Size = 200f;
    public const float Margin = 12f;
    public const float Border = 5f;
    public const int TextureSize = 256;
    /// <summary>Width of the view's outline band on the ground, world units.</summary>
    public const float OutlineWidth = 2.5f;

    /// <summary>What the minimap camera draws: the ground, the scenery, buildings and the markers, but not the units' bodies.</summary>
    public static readonly int CullingMask = (1 << Layers.Default) | (1 << GameLayers.Terrain) | (1 << GameLayers.Obstacle)
        | (1 << GameLayers.Building) | (1 << GameLayers.Minimap);
    public static readonly Color Background = new(0.16f, 0.22f, 0.13f);
    public static readonly Color FrameColor = new(0.1f, 0.11f, 0.14f, 0.95f);
    public static readonly Color FrameEdge = new(0.85f, 0.7f, 0.35f, 1f);
    public static readonly Color OutlineColor = new(1f, 1f, 1f, 1f);

    /// <summary>The minimap's interface frame (hand it to the camera rig) with its picture and camera.</summary>
    public static MiniMap Create(World world)
    {
        return world.Construct(() =>
        {
            var target = new RenderTexture(TextureSize, TextureSize) { Name = "Minimap" };

            var camObject = world.CreateObject(CameraName);
            var cam = camObject.AddComponent<Camera>();
            cam.targetTexture = target;
            cam.orthographic = true;
            cam.cullingMask = CullingMask;
            cam.backgroundColor = Background;
            cam.renderAutomatically = false;
            cam.depth = -10;
            camObject.AddComponent<MinimapFraming>().cam = cam;
            camObject.AddComponent<ManualCameraRender>().cam = cam;

            var canvas = UIBuilder.CreateCanvas(world, CanvasName, sortingOrder: 10);
            var frame = UIBuilder.CreateImage(canvas.Transform, FrameName, FrameColor, Sprite.RoundedPanel);
            frame.rectTransform.Place(Vector2.Zero, new Vector2(Margin, Margin), new Vector2(Size + 2 * Border, Size + 2 * Border));

            var pictureRect = UIBuilder.CreateRect(frame.Transform, PictureName);
            pictureRect.Stretch(Border, Border, Border, Border);
            var picture = pictureRect.SceneObject.AddComponent<RawImage>();
            picture.renderTexture = target;

            var edge = UIBuilder.CreateImage(frame.Transform, "Edge", FrameEdge, Sprite.Frame);
            edge.rectTransform.Stretch(Border - 3, Border - 3, Border - 3, Border - 3);
            edge.raycastTarget = false;

            var map = pictureRect.SceneObject.AddComponent<MiniMap>();
            map.rectTransform = pictureRect;
            map.miniCam = cam;
            return map;
        });
    }

    /// <summary>The interface object a drag must not start on to move the camera: the whole frame.</summary>
    public static SceneObject FrameOf(MiniMap map) => map.Transform.Parent?.SceneObject ?? map.SceneObject;

    /// <summary>The outline of the gameplay camera's view, on the camera itself so it follows the rig.</summary>
    public static ViewPort AddViewPort(World world, Camera gameplayCamera, MiniMap? map = null)
    {
        if (map != null) map.mainCam = gameplayCamera;
        return world.Construct(() =>
        {
            var o = world.CreateObject(ViewPortName, gameplayCamera.SceneObject);
            o.Layer = GameLayers.Minimap;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = new Mesh { Name = ViewPort.MeshName };
            // Over the trees, which would hide parts of a band lying on the ground.
            r.Material = new Material(OutlineColor, unlit: true) { Name = "ViewPort", Overlay = true };
            r.CastShadows = false;
            var v = o.AddComponent<ViewPort>();
            v.viewportMeshFilter = r;
            v.cam = gameplayCamera;
            v.viewPortBorderSize = OutlineWidth;
            return v;
        });
    }
}
