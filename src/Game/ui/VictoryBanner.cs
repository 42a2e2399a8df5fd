using Engine;
using Engine.UI;
using Engine.UI.Drawing;
using Engine.UI.Widgets;

namespace Game.UI;

/// <summary>
/// The victory effects: a golden glow that pulses around the screen's edge. The words are the
/// game-end panel's; the effects only light the scene around it.
/// </summary>
public class VictoryBanner : Behaviour
{
    public Image? glow;
    private float _shownAt;

    protected override void OnEnable() => _shownAt = Time.unscaledTime;

    protected override void Update()
    {
        float t = Time.unscaledTime - _shownAt;
        float fadeIn = Math.Clamp(t / 0.6f, 0f, 1f);
        if (glow != null) glow.color = MenuStyle.Title.WithAlpha(fadeIn * (0.55f + 0.25f * MathF.Sin(t * 3f)));
    }

    /// <summary>Builds the effects, hidden.</summary>
    public static SceneObject Create(World world)
    {
        var canvas = UIBuilder.CreateCanvas(world, "VictoryEffects", sortingOrder: 45);
        canvas.blocksRaycasts = false;
        var glow = UIBuilder.CreateImage(canvas.Transform, "Glow", MenuStyle.Title.WithAlpha(0.5f), Sprite.Frame);
        glow.raycastTarget = false;
        glow.rectTransform.Stretch(6, 6, 6, 6);
        var banner = canvas.SceneObject.AddComponent<VictoryBanner>();
        banner.glow = glow;
        canvas.SceneObject.SetActive(false);
        return canvas.SceneObject;
    }
}
