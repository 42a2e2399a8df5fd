using System.Collections;

namespace Engine;

/// <summary>
/// A component with an enabled flag and the per-frame moments. The engine calls, in order:
/// Awake, OnEnable, Start (before the first update), FixedUpdate (every physics step),
/// Update, LateUpdate, end-of-frame routines, OnDisable, OnDestroy.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Started { get; set; }
    private bool _activeAndEnabled;
    /// <summary>True between the engine's OnEnable and OnDisable calls.</summary>
    internal bool IsActiveAndEnabledInternal
    {
        get => _activeAndEnabled;
        set
        {
            if (_activeAndEnabled == value) return;
            _activeAndEnabled = value;
            OnActiveAndEnabledChanged(value);
        }
    }
    internal MomentMask Moments { get; set; }
    internal bool MomentsKnown { get; set; }
    internal int[] Slots { get; } = { -1, -1, -1, -1 };
    /// <summary>Moments the walks skip for now, though the class has them; see <see cref="PauseMoments"/>.</summary>
    internal MomentMask PausedMoments { get; private set; }
    /// <summary>Moments the walks skip until a game time; see <see cref="SleepMoment"/>.</summary>
    internal MomentMask SleepingMoments { get; set; }
    private float _wakeFixed, _wakeUpdate, _wakeLate;
    /// <summary>This behaviour's running routines, so that its deactivation ends them without a search.</summary>
    internal List<Coroutine>? Routines;

    /// <summary>Enabling or disabling runs OnEnable / OnDisable when the object is active.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAlive) World.Lifecycle.RefreshBehaviour(this);
        }
    }

    public bool IsActiveAndEnabled => IsActiveAndEnabledInternal;

    /// <summary>
    /// Called the moment <see cref="IsActiveAndEnabled"/> changes, just before OnEnable and just
    /// before OnDisable, for a behaviour that keeps a copy of the flag where a hot loop reads it.
    /// It must only copy: the object is half switched on or off while it runs.
    /// </summary>
    protected virtual void OnActiveAndEnabledChanged(bool activeAndEnabled) { }

    /// <summary>
    /// Lets a behaviour whose moment has nothing to do skip it at no cost (an idle effect among
    /// thousands) while keeping its place in the order of calls.
    /// </summary>
    internal void PauseMoments(MomentMask moments, bool paused)
    {
        var next = paused ? PausedMoments | moments : PausedMoments & ~moments;
        if (next == PausedMoments) return;
        PausedMoments = next;
        if (IsActiveAndEnabledInternal) World.Lifecycle.RefreshRunnable(this);
    }

    /// <summary>
    /// Takes this behaviour out of the Update walk while it has nothing to do there, or puts it
    /// back; it keeps its place in the order of calls. See <see cref="PauseMoments"/>.
    /// </summary>
    protected void PauseUpdate(bool paused) => PauseMoments(MomentMask.Update, paused);

    /// <summary>
    /// Skips this behaviour's FixedUpdate until the first physics step whose game time has
    /// reached <paramref name="time"/>, for one that only waits for a moment (a sweep every few
    /// tenths of a second). It keeps its place in the order of calls, and sleeping again replaces
    /// the time. A time already reached wakes it at the next step.
    /// </summary>
    protected void SleepFixedUpdateUntil(float time) => SleepMoment(MomentMask.FixedUpdate, time);

    /// <summary>As <see cref="SleepFixedUpdateUntil"/>, for Update and the frame's game time.</summary>
    protected void SleepUpdateUntil(float time) => SleepMoment(MomentMask.Update, time);

    /// <summary>Ends a sleep of <see cref="SleepFixedUpdateUntil"/> or <see cref="SleepUpdateUntil"/> at once.</summary>
    protected void WakeMoments()
    {
        if (SleepingMoments == MomentMask.None) return;
        SleepingMoments = MomentMask.None;
        if (IsActiveAndEnabledInternal) World.Lifecycle.RefreshRunnable(this);
    }

    internal void SleepMoment(MomentMask moment, float time)
    {
        // A time that never comes (NaN) would leave the behaviour asleep for good: it stays awake.
        if (float.IsNaN(time)) return;
        WakeTime(moment) = time;
        World.Lifecycle.QueueWake(this, moment, time);
        if ((SleepingMoments & moment) != 0) return;
        SleepingMoments |= moment;
        if (IsActiveAndEnabledInternal) World.Lifecycle.RefreshRunnable(this);
    }

    /// <summary>When the sleep in the walk of <paramref name="moment"/> (one moment) ends.</summary>
    internal ref float WakeTime(MomentMask moment)
    {
        if (moment == MomentMask.FixedUpdate) return ref _wakeFixed;
        if (moment == MomentMask.Update) return ref _wakeUpdate;
        return ref _wakeLate;
    }

    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    /// <summary>A collider entered a trigger volume of this object, or this object's collider entered <paramref name="other"/>.</summary>
    protected internal virtual void OnTriggerEnter(Engine.Physics.Collider other) { }
    /// <summary>The counterpart of <see cref="OnTriggerEnter"/>: the two stopped touching or one of them went away.</summary>
    protected internal virtual void OnTriggerExit(Engine.Physics.Collider other) { }

    /// <summary>Starts a timed routine owned by this behaviour; it stops when the object is deactivated.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => World.Routines.Start(this, routine);
    public void StopCoroutine(Coroutine? routine) { if (routine != null) World.Routines.Stop(routine); }
    public void StopAllCoroutines() => World.Routines.StopAll(this);

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of game time.</summary>
    public Coroutine Invoke(Action action, float seconds) => StartCoroutine(InvokeAfter(action, seconds));

    private static IEnumerator InvokeAfter(Action action, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }
}
