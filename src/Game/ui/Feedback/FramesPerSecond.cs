using System.Globalization;
using Engine;
using Engine.UI.Widgets;

namespace Game.UI.Feedback;

/// <summary>The frame-rate label: the average over every tenth of a second, as "FPS: 60".</summary>
public sealed class FramesPerSecond : Behaviour
{
    public const string Prefix = "FPS: ";

    public float updateInterval = 0.1f;
    public Text? textDisplay;
    public float accum;
    public int frames;
    public float timeleft;

    protected override void Start()
    {
        textDisplay ??= GetComponent<Text>();
        timeleft = updateInterval;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        // Stopped time has no frame rate of its own; the label keeps the last one.
        if (dt == 0) return;
        timeleft -= dt;
        accum += Time.timeScale / dt;
        frames++;
        if (timeleft > 0) return;
        if (textDisplay != null) textDisplay.text = Format(accum / frames);
        accum = 0;
        frames = 0;
        timeleft = updateInterval;
    }

    /// <summary>"FPS: " and the rate rounded to a whole number; nothing after the prefix for 0.</summary>
    public static string Format(float fps) => Prefix + fps.ToString("###", CultureInfo.InvariantCulture);
}
