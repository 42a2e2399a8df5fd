using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Drawing;
using Game.Core;

namespace Game.Input;

/// <summary>Builds the game scene's camera rig: the rig, its main camera, the input controller and the selection box.</summary>
public static class CameraRig
{
    public const string RigName = "CameraRig";
    public const string CameraName = "Main Camera";
    public const string MainCameraTag = "MainCamera";
    /// <summary>Narrow enough that units stay readable from the rig's height.</summary>
    public const float FieldOfView = 27f;
    /// <summary>Easing rate of the rig toward the dragged position, per second.</summary>
    public const float MoveTime = 10f;
    public static readonly Vector3 DefaultPosition = new(0, 0, 20);
    public static readonly Color BoxFill = new(0.55f, 0.85f, 1f, 0.18f);
    public static readonly Color BoxBorder = new(0.7f, 0.92f, 1f, 0.95f);

    /// <summary>The game's tips, in the order a newcomer meets them.</summary>
    public static List<GameTip> DefaultGameTips() => new()
    {
        new GameTip(RTSUtil.clickTip, "Click one of your units to select it.", 0),
        new GameTip(RTSUtil.selectTip, "Press twice quickly and drag to draw a box around several of your units.", 1),
        new GameTip(RTSUtil.moveTip, "With units selected, right-click the ground to send them there.", 2),
        new GameTip(RTSUtil.collectTip, "Walk one of your units onto a gold pile to collect the gold.", 3),
        new GameTip(RTSUtil.hireTip, "Build a barracks with your worker (B twice), then select it and hire a unit.", 4),
    };

    /// <summary>
    /// Creates the rig at <paramref name="position"/> (clamped to the map's camera range); the
    /// heads-up-display objects are handed on to the scene helpers. The minimap may be none
    /// until the minimap exists.
    /// </summary>
    public static RTSInputController Create(World world, SceneObject? victoryEffects, SceneObject? bottomPanelUIElements,
        SceneObject? gameEndPanel, SceneObject? minimap = null, Vector3? position = null, List<GameTip>? gameTips = null)
    {
        using var current = world.Enter();
        if (!world.Resources.HasTemplate(MovePointer.TemplatePath)) InputTemplates.Register(world.Resources);
        // Hover markers on the objects under the pointer.
        world.GetSystem<PointerHover>();
        return world.Construct(() =>
        {
            var p = position ?? DefaultPosition;
            var rig = world.CreateObject(RigName);
            rig.Transform.Position = new Vector3(
                Math.Clamp(p.X, RTSUtil.xMapClamp[0], RTSUtil.xMapClamp[1]), p.Y,
                Math.Clamp(p.Z, RTSUtil.zMapClamp[0], RTSUtil.zMapClamp[1]));

            var camObject = world.CreateObject(CameraName, rig);
            camObject.Tag = MainCameraTag;
            camObject.Transform.LocalPosition = RTSInputController.CameraStartPosition;
            camObject.Transform.LookAt(rig.Transform.Position);
            var camera = camObject.AddComponent<Camera>();
            camera.fieldOfView = FieldOfView;
            // Minimap markers are for the minimap camera only, portrait poses for the portrait cameras.
            camera.cullingMask = ~((1 << GameLayers.Minimap) | (1 << GameLayers.Portrait));
            camera.farClipPlane = 400f;

            var box = CreateSelectionBox(world);

            var input = rig.AddComponent<RTSInputController>();
            input.cameraTransform = camObject.Transform;
            input.minimap = minimap;
            input.selectionBox = box;
            input.moveTime = MoveTime;
            input.victoryEffects = victoryEffects;
            input.bottomPanelUIElements = bottomPanelUIElements;
            input.gameEndPanel = gameEndPanel;
            input.gameTips = gameTips ?? DefaultGameTips();
            return input;
        });
    }

    /// <summary>
    /// A translucent rectangle with a bright border on a canvas of one unit per pixel, anchored
    /// and pivoted at the lower left so its position and size are screen pixels. It never takes
    /// the pointer.
    /// </summary>
    private static SceneObject CreateSelectionBox(World world)
    {
        var canvas = UIBuilder.CreateCanvas(world, "SelectionCanvas", sortingOrder: 50, scaleMode: CanvasScaleMode.ConstantPixelSize);
        canvas.constantScaleFactor = 1f;
        canvas.blocksRaycasts = false;
        var fill = UIBuilder.CreateImage(canvas.Transform, "SelectionBox", BoxFill);
        fill.raycastTarget = false;
        var rect = fill.rectTransform;
        rect.anchorMin = rect.anchorMax = rect.pivot = Vector2.Zero;
        rect.anchoredPosition = Vector2.Zero;
        rect.sizeDelta = Vector2.Zero;
        var border = UIBuilder.CreateImage(fill.Transform, "Border", BoxBorder, Sprite.Frame);
        border.raycastTarget = false;
        border.rectTransform.Stretch();
        fill.SceneObject.SetActive(false);
        return fill.SceneObject;
    }
}
