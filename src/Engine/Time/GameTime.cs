namespace Engine;

/// <summary>
/// Game time (scaled), real time since start, and the fixed physics step. Inside a physics step
/// <see cref="deltaTime"/> answers the fixed step, as the moments expect.
/// </summary>
public sealed class GameTime
{
    private float _accumulator;
    private bool _inFixed;
    private float _frameDelta;

    /// <summary>Longest stretch of game time one frame may cover; a stall never runs a flood of physics steps.</summary>
    public float maximumDeltaTime { get; set; } = 1f / 3f;
    public float fixedDeltaTime { get; set; } = 0.02f;
    public float timeScale { get; set; } = 1f;

    public float time { get; private set; }
    public float fixedTime { get; private set; }
    public float unscaledTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public float deltaTime => _inFixed ? fixedDeltaTime : _frameDelta;
    public int frameCount { get; private set; }
    /// <summary>Physics steps run so far; the current one's number inside a step (the first is 1).</summary>
    public long fixedStepCount { get; private set; }
    public bool InFixedStep => _inFixed;

    internal void BeginFrame(float realSeconds)
    {
        if (!float.IsFinite(realSeconds) || realSeconds < 0) realSeconds = 0;
        frameCount++;
        unscaledDeltaTime = realSeconds;
        unscaledTime += realSeconds;
        float scale = float.IsFinite(timeScale) && timeScale > 0 ? timeScale : 0f;
        _frameDelta = MathF.Min(realSeconds, maximumDeltaTime) * scale;
        time += _frameDelta;
        _accumulator += _frameDelta;
    }

    /// <summary>
    /// The last physics step the simulation may run, or none: a replay ends on its recorded step
    /// however the frames fall, and a game may not run past the orders it has. Frames go on
    /// (drawing, the interface) while the steps wait.
    /// </summary>
    public long? stepLimit { get; set; }

    /// <summary>How many physics steps this frame runs; the remainder carries over.</summary>
    internal int TakeFixedSteps()
    {
        if (fixedDeltaTime <= 0) return 0;
        // A tiny tolerance keeps 0.02 + 0.02 + 0.02 from coming out one step short in floats.
        int n = (int)MathF.Floor((_accumulator + 1e-5f) / fixedDeltaTime);
        _accumulator -= n * fixedDeltaTime;
        if (_accumulator < 0) _accumulator = 0;
        if (stepLimit is { } limit && fixedStepCount + n > limit)
        {
            // Time that may not be stepped yet is dropped, not banked: a held game does not race when released.
            n = (int)Math.Max(0, limit - fixedStepCount);
            _accumulator = 0;
        }
        return n;
    }

    internal void EnterFixedStep() { _inFixed = true; fixedStepCount++; fixedTime += fixedDeltaTime; }
    internal void LeaveFixedStep() => _inFixed = false;
}
