using System.Numerics;
using Engine;
using Engine.UI;
using Engine.UI.Typography;

namespace Game.UI.Feedback;

/// <summary>
/// The frame-rate readout in the top-right corner of every scene, off by default: F3 shows or
/// hides it, and the choice is kept in the stored setting "showFps" (1 shown, 0 hidden).
/// </summary>
public sealed class FrameRateDisplay : Behaviour
{
    public const string ObjectName = "FrameRate";
    public const string SettingKey = "showFps";
    public const KeyCode ToggleKey = KeyCode.F3;

    public SceneObject? label;

    /// <summary>Builds the persistent readout; call once per run.</summary>
    public static FrameRateDisplay Create(World world)
    {
        return world.Construct(() =>
        {
            var canvas = UIBuilder.CreateCanvas(world, ObjectName, sortingOrder: 90);
            canvas.blocksRaycasts = false;
            world.DontDestroyOnLoad(canvas.SceneObject);
            var text = UIBuilder.CreateText(canvas.Transform, "FramesPerSecond", FramesPerSecond.Prefix, 16f,
                new Color(1f, 1f, 1f, 0.95f), TextAnchor.UpperRight);
            text.wrap = false;
            // Above the menu button in the top-right corner.
            text.rectTransform.Place(new Vector2(1, 1), new Vector2(-12, -8), new Vector2(140, 22));
            text.SceneObject.AddComponent<FramesPerSecond>().textDisplay = text;
            var display = canvas.SceneObject.AddComponent<FrameRateDisplay>();
            display.label = text.SceneObject;
            return display;
        });
    }

    public bool shown => label != null && label.ActiveSelf;

    protected override void Start() => Show(World.Settings.GetInt(SettingKey, 0) == 1);

    protected override void Update()
    {
        if (!Input.GetKeyDown(ToggleKey)) return;
        Show(!shown);
        World.Settings.SetInt(SettingKey, shown ? 1 : 0);
    }

    public void Show(bool show) => label?.SetActive(show);
}
