using System.Numerics;
using Engine.UI.Drawing;
using Engine.UI.Typography;
using Engine.UI.Widgets;

namespace Engine.UI;

/// <summary>
/// Ready-made controls in the game's look, built from the widgets: a canvas, panels, labels,
/// buttons, sliders, input fields and the health bar that floats above a unit.
/// </summary>
public static class UIBuilder
{
    public static readonly Color PanelColor = new(0.13f, 0.16f, 0.22f, 0.92f);
    public static readonly Color ButtonColor = new(0.3f, 0.4f, 0.56f);
    public static readonly Color LabelColor = new(0.95f, 0.95f, 0.92f);
    public static readonly Color FieldColor = new(0.94f, 0.94f, 0.92f);
    public static readonly Color FieldTextColor = new(0.1f, 0.1f, 0.12f);

    /// <summary>A screen canvas scaled from 1280 x 720.</summary>
    public static Canvas CreateCanvas(World world, string name = "Canvas", int sortingOrder = 0,
        CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize)
    {
        var o = world.CreateObject(name);
        o.Layer = Layers.UI;
        o.AddComponent<RectTransform>();
        var canvas = o.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        canvas.scaleMode = scaleMode;
        return canvas;
    }

    /// <summary>
    /// A panel in the world, <paramref name="size"/> canvas units large, each unit
    /// <paramref name="worldUnitsPerUnit"/> metres; it turns to face the camera.
    /// </summary>
    public static Canvas CreateWorldCanvas(World world, string name, Vector2 size, float worldUnitsPerUnit, Transform? parent = null)
    {
        var o = world.CreateObject(name, parent);
        var rt = o.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        rt.pivot = new Vector2(0.5f, 0.5f);
        o.Transform.LocalScale = new Vector3(worldUnitsPerUnit, worldUnitsPerUnit, worldUnitsPerUnit);
        var canvas = o.AddComponent<Canvas>();
        canvas.renderMode = CanvasRenderMode.WorldSpace;
        canvas.blocksRaycasts = false;
        o.AddComponent<FaceCamera>();
        return canvas;
    }

    public static RectTransform CreateRect(Transform parent, string name) => parent.SceneObject.World.CreateUIObject(name, parent);

    public static Image CreateImage(Transform parent, string name, Color color, Sprite? sprite = null)
    {
        var rt = CreateRect(parent, name);
        var img = rt.SceneObject.AddComponent<Image>();
        img.color = color;
        img.sprite = sprite;
        return img;
    }

    /// <summary>A rounded panel in the interface's panel colour.</summary>
    public static Image CreatePanel(Transform parent, string name) => CreateImage(parent, name, PanelColor, Sprite.RoundedPanel);

    public static Text CreateText(Transform parent, string name, string text, float fontSize = 18f, Color? color = null,
        TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var rt = CreateRect(parent, name);
        var t = rt.SceneObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color ?? LabelColor;
        t.alignment = alignment;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A rounded button with a centred label; its image is the tinted target.</summary>
    public static Button CreateButton(Transform parent, string name, string label, Action? onClick = null, float fontSize = 18f)
    {
        var bg = CreateImage(parent, name, ButtonColor, Sprite.RoundedPanel);
        bg.rectTransform.sizeDelta = new Vector2(160, 40);
        var button = bg.SceneObject.AddComponent<Button>();
        // Dark buttons read better brightening under the pointer than darkening.
        button.colors = ColorBlock.Default with
        {
            normalColor = new Color(0.82f, 0.82f, 0.82f),
            highlightedColor = Color.White,
            pressedColor = new Color(0.62f, 0.62f, 0.62f),
            disabledColor = new Color(0.55f, 0.55f, 0.55f, 0.6f),
        };
        button.targetGraphic = bg;
        var text = CreateText(bg.Transform, "Label", label, fontSize, LabelColor, TextAnchor.MiddleCenter);
        text.rectTransform.Stretch(6, 2, 6, 2);
        if (onClick != null) button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>A horizontal slider with a rounded track, fill and (optionally) a round handle.</summary>
    public static Slider CreateSlider(Transform parent, string name, float min = 0f, float max = 1f, float value = 1f,
        bool withHandle = true, Color? fillColor = null)
    {
        var bg = CreateImage(parent, name, new Color(0.08f, 0.09f, 0.12f, 0.9f), Sprite.RoundedPanel);
        bg.rectTransform.sizeDelta = new Vector2(200, 20);
        var slider = bg.SceneObject.AddComponent<Slider>();
        var fillArea = CreateRect(bg.Transform, "Fill Area");
        fillArea.Stretch(2, 2, 2, 2);
        var fill = CreateImage(fillArea.Transform, "Fill", fillColor ?? new Color(0.36f, 0.62f, 0.95f), Sprite.RoundedPanel);
        fill.raycastTarget = false;
        fill.rectTransform.anchorMin = Vector2.Zero;
        fill.rectTransform.anchorMax = new Vector2(1, 1);
        fill.rectTransform.pivot = new Vector2(0, 0.5f);
        fill.rectTransform.sizeDelta = Vector2.Zero;
        slider.fillRect = fill.rectTransform;
        if (withHandle)
        {
            var area = CreateRect(bg.Transform, "Handle Slide Area");
            area.Stretch(10, 0, 10, 0);
            var handle = CreateImage(area.Transform, "Handle", new Color(0.96f, 0.96f, 0.96f), Sprite.Circle);
            handle.rectTransform.anchorMin = new Vector2(0, 0);
            handle.rectTransform.anchorMax = new Vector2(0, 1);
            handle.rectTransform.sizeDelta = new Vector2(26, 6);
            slider.handleRect = handle.rectTransform;
            slider.targetGraphic = handle;
        }
        else slider.targetGraphic = fill;
        slider.minValue = min;
        slider.maxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A one-line text box with a grey placeholder; in password mode it shows bullets.</summary>
    public static InputField CreateInputField(Transform parent, string name, string placeholder = "", bool password = false,
        float fontSize = 18f)
    {
        var bg = CreateImage(parent, name, FieldColor, Sprite.RoundedPanel);
        bg.rectTransform.sizeDelta = new Vector2(240, 36);
        var field = bg.SceneObject.AddComponent<InputField>();
        var area = CreateRect(bg.Transform, "Text Area");
        area.Stretch(10, 4, 10, 4);
        area.SceneObject.AddComponent<RectMask2D>();
        var hint = CreateText(area.Transform, "Placeholder", placeholder, fontSize, new Color(0.45f, 0.45f, 0.5f), TextAnchor.MiddleLeft);
        hint.rectTransform.Stretch();
        hint.wrap = false;
        var text = CreateText(area.Transform, "Text", "", fontSize, FieldTextColor, TextAnchor.MiddleLeft);
        text.rectTransform.Stretch();
        field.contentType = password ? InputContentType.Password : InputContentType.Standard;
        field.placeholder = hint;
        field.textComponent = text;
        field.targetGraphic = bg;
        return field;
    }

    /// <summary>
    /// A bar floating <paramref name="height"/> metres above an object (a health or progress
    /// bar): a world panel facing the camera with a non-interactive slider whose fill image
    /// carries <paramref name="fillColor"/>.
    /// </summary>
    public static Slider CreateWorldBar(Transform target, Color fillColor, float height = 2.2f, float width = 1.2f, string name = "Bar")
    {
        var world = target.SceneObject.World;
        var canvas = CreateWorldCanvas(world, name, new Vector2(100, 14), width / 100f, target);
        canvas.Transform.LocalPosition = new Vector3(0, height, 0);
        var slider = CreateSlider(canvas.Transform, "Bar", 0f, 1f, 1f, withHandle: false, fillColor: fillColor);
        slider.rectTransform.Stretch();
        slider.interactable = false;
        slider.colors = slider.colors with { disabledColor = Color.White };
        return slider;
    }
}
