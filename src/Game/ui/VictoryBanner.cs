using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.UI;

/// <summary>The victory effects: a golden ribbon across the top of the screen that slides in and glows.</summary>
public class VictoryBanner : Behaviour
{
    public RectTransform? ribbon;
    public Image? glow;
    private float _shownAt;

    protected override void OnEnable() => _shownAt = Time.unscaledTime;

    protected override void Update()
    {
        float t = Time.unscaledTime - _shownAt;
        if (ribbon != null)
        {
            float k = Math.Clamp(t / 0.6f, 0f, 1f);
            k = 1f - (1f - k) * (1f - k);
            ribbon.anchoredPosition = new Vector2(0, 120f * (1f - k) - 40f);
        }
        if (glow != null) glow.color = MenuStyle.Title.WithAlpha(0.25f + 0.15f * MathF.Sin(t * 3f));
    }

    /// <summary>Builds the effects, hidden.</summary>
    public static SceneObject Create(World world)
    {
        var canvas = UIBuilder.CreateCanvas(world, "VictoryEffects", sortingOrder: 45);
        canvas.blocksRaycasts = false;
        var ribbon = UIBuilder.CreateImage(canvas.Transform, "Ribbon", new Color(0.12f, 0.10f, 0.06f, 0.9f), Sprite.RoundedPanel);
        ribbon.raycastTarget = false;
        ribbon.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(620, 96), new Vector2(0.5f, 1));
        var glow = UIBuilder.CreateImage(ribbon.Transform, "Glow", MenuStyle.Title.WithAlpha(0.3f), Sprite.Frame);
        glow.raycastTarget = false;
        glow.rectTransform.Stretch(4, 4, 4, 4);
        var text = UIBuilder.CreateText(ribbon.Transform, "Text", "VICTORY", 54, MenuStyle.Title, TextAnchor.MiddleCenter);
        text.bold = true;
        text.rectTransform.Stretch();
        var banner = canvas.SceneObject.AddComponent<VictoryBanner>();
        banner.ribbon = ribbon.rectTransform;
        banner.glow = glow;
        canvas.SceneObject.SetActive(false);
        return canvas.SceneObject;
    }
}
