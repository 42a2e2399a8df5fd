namespace Engine;

/// <summary>
/// Two clocks. Simulation time advances only in physics steps: it is the number of steps run so
/// far times the fixed step (<see cref="fixedTime"/>), worked out from the count, so the same
/// steps give the same times at any frame rate. Presentation time (<see cref="time"/> outside a
/// step) follows the frames, scaled. Inside a physics step <see cref="time"/> answers simulation
/// time and <see cref="deltaTime"/> the fixed step, so the moments of the step read only the
/// step's clock. <see cref="unscaledTime"/> is real time since start.
/// </summary>
public sealed class GameTime
{
    private float _accumulator;
    private bool _inFixed;
    private float _frameDelta;
    private float _frameTime;
    private float _fixedDeltaTime = 0.02f;
    // A change of the fixed step starts counting afresh from the simulation time reached, so that
    // the times already passed stay what they were.
    private double _stepBaseTime;
    private long _stepBaseCount;

    /// <summary>Longest stretch of game time one frame may cover; a stall never runs a flood of physics steps.</summary>
    public float maximumDeltaTime { get; set; } = 1f / 3f;
    public float timeScale { get; set; } = 1f;

    public float fixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (value == _fixedDeltaTime) return;
            _stepBaseTime = SimulationSeconds;
            _stepBaseCount = fixedStepCount;
            _fixedDeltaTime = value;
        }
    }

    /// <summary>Simulation time inside a physics step, presentation time outside one.</summary>
    public float time => _inFixed ? fixedTime : _frameTime;
    /// <summary>Simulation time: that of the current physics step, or outside a step that of the last one run.</summary>
    public float fixedTime => (float)SimulationSeconds;
    public float unscaledTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public float deltaTime => _inFixed ? _fixedDeltaTime : _frameDelta;
    public int frameCount { get; private set; }
    /// <summary>Physics steps run so far; the current one's number inside a step (the first is 1).</summary>
    public long fixedStepCount { get; private set; }
    public bool InFixedStep => _inFixed;

    private double SimulationSeconds => _stepBaseTime + (fixedStepCount - _stepBaseCount) * (double)_fixedDeltaTime;

    /// <summary>
    /// The number of the first physics step whose simulation time is at least
    /// <paramref name="seconds"/> after that of step <paramref name="fromStep"/>.
    /// </summary>
    public long StepAfter(long fromStep, float seconds)
    {
        if (!(seconds > 0) || !(_fixedDeltaTime > 0)) return fromStep;
        if (float.IsPositiveInfinity(seconds)) return long.MaxValue;
        // The tolerance keeps 1 / 0.02 from coming out one step long in floats.
        double steps = Math.Ceiling(seconds / (double)_fixedDeltaTime - 1e-4);
        return steps >= long.MaxValue - fromStep ? long.MaxValue : fromStep + (long)steps;
    }

    /// <summary>
    /// Starts the simulation clock again at step 0, for a new game in the same world: the same
    /// game gives the same times whatever ran before it (the menu, an earlier game). Time not yet
    /// stepped is dropped and the step limit lifted; presentation and real time run on.
    /// </summary>
    public void RestartSimulation()
    {
        if (_inFixed) throw new InvalidOperationException("The simulation clock cannot restart inside a physics step");
        fixedStepCount = 0;
        _stepBaseCount = 0;
        _stepBaseTime = 0;
        _accumulator = 0;
        stepLimit = null;
    }

    internal void BeginFrame(float realSeconds)
    {
        if (!float.IsFinite(realSeconds) || realSeconds < 0) realSeconds = 0;
        frameCount++;
        unscaledDeltaTime = realSeconds;
        unscaledTime += realSeconds;
        float scale = float.IsFinite(timeScale) && timeScale > 0 ? timeScale : 0f;
        _frameDelta = MathF.Min(realSeconds, maximumDeltaTime) * scale;
        _frameTime += _frameDelta;
        _accumulator += _frameDelta;
    }

    /// <summary>
    /// The last physics step the simulation may run, or none: a replay ends on its recorded step
    /// however the frames fall, and a game may not run past the orders it has. Frames go on
    /// (drawing, the interface) while the steps wait.
    /// </summary>
    public long? stepLimit { get; set; }

    /// <summary>
    /// Steps a frame may run beyond its own time's share while the simulation is behind its
    /// <see cref="stepLimit"/>: a lockstep game catching up with the turns it has. 0: none.
    /// </summary>
    public int catchUpSteps { get; set; }

    /// <summary>True when the step limit allows no further step now.</summary>
    public bool AtStepLimit => stepLimit is { } limit && fixedStepCount >= limit;

    /// <summary>How many physics steps this frame runs; the remainder carries over.</summary>
    internal int TakeFixedSteps()
    {
        if (_fixedDeltaTime <= 0) return 0;
        // A tiny tolerance keeps 0.02 + 0.02 + 0.02 from coming out one step short in floats.
        int n = (int)MathF.Floor((_accumulator + 1e-5f) / _fixedDeltaTime);
        _accumulator -= n * _fixedDeltaTime;
        if (_accumulator < 0) _accumulator = 0;
        if (stepLimit is { } limit && fixedStepCount + n > limit)
        {
            // Time that may not be stepped yet is dropped, not banked: a held game does not race when released.
            n = (int)Math.Max(0, limit - fixedStepCount);
            _accumulator = 0;
        }
        else if (catchUpSteps > 0 && stepLimit is { } target && timeScale > 0)
            n += (int)Math.Min(target - fixedStepCount - n, catchUpSteps);
        return n;
    }

    internal void EnterFixedStep() { _inFixed = true; fixedStepCount++; }
    internal void LeaveFixedStep() => _inFixed = false;
}
