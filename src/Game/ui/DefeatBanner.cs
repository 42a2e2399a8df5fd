using System.Numerics;
using Engine;
using Engine.UI;
using Engine.UI.Drawing;
using Game.Core;

namespace Game.UI;

/// <summary>
/// The offline defeat: a dark red ribbon that says what happened, shown for a few seconds of
/// real time before the same map starts again.
/// </summary>
public class DefeatBanner : Behaviour
{
    /// <summary>Real seconds the banner stays before the map restarts.</summary>
    public const float ShowSeconds = 3f;

    public RectTransform? ribbon;
    private float _shownAt;
    private bool _restarted;

    protected override void OnEnable()
    {
        _shownAt = Time.unscaledTime;
        _restarted = false;
    }

    protected override void Update()
    {
        float t = Time.unscaledTime - _shownAt;
        if (ribbon != null)
        {
            float k = Math.Clamp(t / 0.5f, 0f, 1f);
            k = 1f - (1f - k) * (1f - k);
            ribbon.anchoredPosition = new Vector2(0, 60f * (1f - k));
        }
        if (t < ShowSeconds || _restarted) return;
        _restarted = true;
        GameCourse.LoadScene(GameCourse.GameScene);
    }

    /// <summary>Builds the banner, hidden.</summary>
    public static SceneObject Create(World world)
    {
        var canvas = UIBuilder.CreateCanvas(world, "DefeatBanner", sortingOrder: 46);
        canvas.blocksRaycasts = false;
        var shade = UIBuilder.CreateImage(canvas.Transform, "Shade", new Color(0.15f, 0f, 0f, 0.25f));
        shade.raycastTarget = false;
        shade.rectTransform.Stretch();
        var ribbon = UIBuilder.CreateImage(canvas.Transform, "Ribbon", new Color(0.16f, 0.04f, 0.04f, 0.92f), Sprite.RoundedPanel);
        ribbon.raycastTarget = false;
        // Above the middle, so the fight that was lost stays in view.
        ribbon.rectTransform.Place(new Vector2(0.5f, 0.72f), Vector2.Zero, new Vector2(560, 130));
        var frame = UIBuilder.CreateImage(ribbon.Transform, "Frame", new Color(0.85f, 0.25f, 0.2f, 0.7f), Sprite.Frame);
        frame.raycastTarget = false;
        frame.rectTransform.Stretch(4, 4, 4, 4);
        var title = MenuStyle.Label(ribbon.Transform, "Title", "DEFEAT", 14, 52, new Color(0.95f, 0.35f, 0.28f), bold: true);
        title.raycastTarget = false;
        var line = MenuStyle.Label(ribbon.Transform, "Message", "Your last unit has fallen. The map starts again.", 88, 18, UIBuilder.LabelColor);
        line.raycastTarget = false;
        var banner = canvas.SceneObject.AddComponent<DefeatBanner>();
        banner.ribbon = ribbon.rectTransform;
        canvas.SceneObject.SetActive(false);
        return canvas.SceneObject;
    }
}
