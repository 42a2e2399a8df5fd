using System.Numerics;
using Engine;
using Engine.UI;
using Engine.UI.Widgets;

namespace Game.Units;

/// <summary>
/// The health bar over a unit or building: a world canvas facing the camera, with the
/// "Health" slider and its "Fill" picture that <see cref="WithStats"/> finds and colours.
/// </summary>
public static class HealthBarTemplate
{
    /// <summary>Adds the bar (hidden until the object is hurt or selected) as the child "HealthBar" of <paramref name="root"/>, <paramref name="height"/> metres up.</summary>
    public static SceneObject Build(World w, SceneObject root, float height)
    {
        var bar = w.CreateObject("HealthBar", root);
        bar.Layer = Layers.UI;
        var rect = bar.AddComponent<RectTransform>();
        rect.sizeDelta = new Vector2(100, 15);
        bar.Transform.LocalPosition = new Vector3(0, height, 0);
        bar.Transform.LocalScale = new Vector3(0.019f);
        var canvas = bar.AddComponent<Canvas>();
        canvas.renderMode = CanvasRenderMode.WorldSpace;
        canvas.blocksRaycasts = false;
        // About 40 pixels wide on a 720-line view from any zoom: never smaller than the unit under it.
        var billboard = bar.AddComponent<Billboard>();
        billboard.scalePerMetre = 0.019f / 71f;
        billboard.minScale = 0.012f;

        var health = w.CreateUIObject("Health", bar.Transform);
        health.Stretch();
        var background = health.SceneObject.AddComponent<Image>();
        background.color = new Color(0.08f, 0.08f, 0.1f, 0.85f);
        background.raycastTarget = false;
        var slider = health.SceneObject.AddComponent<Slider>();
        slider.interactable = false;

        var fillRect = w.CreateUIObject("Fill", health.Transform);
        fillRect.anchorMin = Vector2.Zero;
        fillRect.anchorMax = Vector2.One;
        fillRect.pivot = new Vector2(0, 0.5f);
        fillRect.sizeDelta = Vector2.Zero;
        var fill = fillRect.SceneObject.AddComponent<Image>();
        fill.color = WithStats.greenHealth;
        fill.raycastTarget = false;
        slider.fillRect = fillRect;
        slider.targetGraphic = fill;
        slider.minValue = 0;
        slider.maxValue = 1;
        slider.SetValueWithoutNotify(1);
        return bar;
    }
}
