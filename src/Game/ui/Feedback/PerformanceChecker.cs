using System.Collections;
using Engine;
using Engine.Rendering;

namespace Game.UI.Feedback;

/// <summary>
/// The start-up check for slow machines: after a second of play it averages the frame rate over
/// three seconds and, below 29 frames a second, turns the main light's shadows off.
/// </summary>
public sealed class PerformanceChecker : Behaviour
{
    public const float SettleSeconds = 1f;
    public const float CheckSeconds = 3f;
    public const float MinimumFps = 29f;

    public Light? light;
    public float accum;
    public int frames;
    public float timeLeft;

    /// <summary>The average the check ended with; not-a-number until it ends.</summary>
    public float measuredFps { get; private set; } = float.NaN;

    protected override void OnEnable()
    {
        accum = 0;
        frames = 0;
        timeLeft = CheckSeconds;
        measuredFps = float.NaN;
        StartCoroutine(Check());
    }

    private IEnumerator Check()
    {
        yield return new WaitForSeconds(SettleSeconds);
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            float dt = Time.deltaTime;
            // A frame of stopped time (the pause menu) would add 0 / 0 and spoil the average for good.
            if (dt > 0)
            {
                timeLeft -= dt;
                accum += Time.timeScale / dt;
                frames++;
            }
            if (timeLeft > 0) continue;
            measuredFps = frames > 0 ? accum / frames : float.NaN;
            if (measuredFps < MinimumFps && light != null)
            {
                light.shadows = false;
                Log.Info($"The game runs at {measuredFps:F0} frames a second; shadows are off");
            }
            yield break;
        }
    }
}
