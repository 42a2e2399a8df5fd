namespace Engine;

/// <summary>
/// Runs a world without a window: fixed frame time (1/30 s by default) and scripted input. Tests,
/// the headless game and the simulation benchmarks use it.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(World? world = null, float frameSeconds = 1f / 30f)
    {
        Input = world?.Input.Source as ScriptedInput ?? new ScriptedInput();
        World = world ?? new World(Input);
        if (World.Input.Source != Input) World.Input.Source = Input;
        FrameSeconds = frameSeconds;
    }

    public World World { get; }
    public ScriptedInput Input { get; }
    public float FrameSeconds { get; set; }
    public int Frames { get; private set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames && !World.QuitRequested; i++)
        {
            World.Step(FrameSeconds);
            Frames++;
        }
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of frame time have passed.</summary>
    public void StepSeconds(float seconds) => Step(Math.Max(1, (int)MathF.Ceiling(seconds / FrameSeconds - 1e-4f)));

    /// <summary>Steps until the condition holds or <paramref name="maxFrames"/> have run; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }
}
