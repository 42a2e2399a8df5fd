using System.Numerics;
using Engine;
using Engine.UI;
using Engine.UI.Typography;
using Engine.UI.Widgets;

namespace Game.UI;

/// <summary>The menus' shared look: colours and the few building blocks the panels are made of.</summary>
public static class MenuStyle
{
    public static readonly Color Title = new(0.98f, 0.82f, 0.32f);
    public static readonly Color Subtle = new(0.75f, 0.78f, 0.84f);
    public static readonly Color Option = new(0.24f, 0.32f, 0.45f);
    public static readonly Color Chosen = new(0.80f, 0.60f, 0.16f);
    public static readonly Color Go = new(0.22f, 0.58f, 0.30f);
    public static readonly Color Quiet = new(0.30f, 0.32f, 0.38f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.45f);
    public static readonly Color Saved = new(0.55f, 0.9f, 0.55f);
    public static readonly Color Online = new(0.55f, 0.8f, 1f);
    public static readonly Color Failed = new(1f, 0.5f, 0.42f);

    /// <summary>A centred label across the panel's width, <paramref name="y"/> below its top edge.</summary>
    public static Text Label(Transform panel, string name, string text, float y, float size, Color color, bool bold = false, float height = 0)
    {
        var t = UIBuilder.CreateText(panel, name, text, size, color, TextAnchor.MiddleCenter);
        t.bold = bold;
        t.rectTransform.anchorMin = new Vector2(0, 1);
        t.rectTransform.anchorMax = new Vector2(1, 1);
        t.rectTransform.pivot = new Vector2(0.5f, 1);
        t.rectTransform.anchoredPosition = new Vector2(0, -y);
        t.rectTransform.sizeDelta = new Vector2(-40, height > 0 ? height : size * 1.6f);
        return t;
    }

    /// <summary>A button whose centre is <paramref name="x"/> right of the panel's centre and <paramref name="y"/> below its top edge.</summary>
    public static Button Button(Transform panel, string name, string label, Action onClick, float x, float y, Vector2 size, Color color, float fontSize = 20f)
    {
        var b = UIBuilder.CreateButton(panel, name, label, onClick, fontSize);
        b.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(x, -y), size, new Vector2(0.5f, 0.5f));
        ((Image)b.targetGraphic!).color = color;
        return b;
    }
}
