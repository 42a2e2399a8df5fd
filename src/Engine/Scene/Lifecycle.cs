/*
 * Turns changes in a component's state into Awake, OnEnable, Start, OnDisable and OnDestroy calls,
 * and enrols enabled behaviours in the fixed, update and late walks. Additions and activations go
 * through Activate, but while a construction bracket is open they wait in a list until the
 * outermost one closes. Enable enters a behaviour in its walks and among the pending starts; the
 * walks pass over it until RunPendingStarts has marked it started. Disable takes it out of the
 * walks again, and TearDownComponent ends with the component leaving its object.
 */
using System.Reflection;

namespace Engine;

/// <summary>
/// Calls the moments of components in the engine's order and keeps one list of behaviours
/// per per-frame moment, holding only the behaviours whose class overrides it.
/// </summary>
internal sealed partial class Lifecycle
{
    /// <summary>
    /// Shared by the lifecycles of all worlds, hence the lock around each access.
    /// </summary>
    private static readonly Dictionary<Type, MomentMask> MaskCache = new();
    private static readonly object MaskGate = new();

    private readonly World _world;
    /// <summary>
    /// The first argument is the list's own index into a behaviour's Slots; two lists sharing one
    /// would overwrite each other's positions.
    /// </summary>
    private readonly MomentList _fixed = new(0, MomentMask.FixedUpdate);
    private readonly MomentList _update = new(1, MomentMask.Update);
    private readonly MomentList _late = new(2, MomentMask.LateUpdate);
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Behaviour> _startBatch = new();
    private bool _starting;
    private readonly List<Component> _deferred = new();
    private int _constructionDepth;

    public Lifecycle(World world) { _world = world; }

    public int ActiveBehaviourCount { get; private set; }

    public void BeginConstruction() => _constructionDepth++;

    public void EndConstruction()
    {
        // Brackets nest: with depth 2 the inner end leaves 1 and returns, and only the outer end
        // activates.
        if (--_constructionDepth > 0) return;
        while (_deferred.Count > 0)
        {
            // Copied and cleared first, because an Awake or OnEnable may open a bracket of its
            // own, which refills and drains this same list.
            var batch = _deferred.ToArray();
            _deferred.Clear();
            foreach (var c in batch) Activate(c);
        }
    }

    public void OnComponentAdded(Component c)
    {
        if (_constructionDepth > 0) { _deferred.Add(c); return; }
        Activate(c);
    }

    public void OnObjectActivated(Component c)
    {
        if (_constructionDepth > 0) { if (!_deferred.Contains(c)) _deferred.Add(c); return; }
        Activate(c);
    }

    private void Activate(Component c)
    {
        // A component may have been destroyed or switched off while it was deferred. On an
        // inactive object even Awake waits until the object is activated.
        if (!c.IsAlive || !c.SceneObject.ActiveInHierarchy) return;
        if (!c.Awoken)
        {
            // Set before the call, so an Awake that leads back here cannot run twice.
            c.Awoken = true;
            c.Awake();
        }
        // Everything is checked again because Awake may have disabled, destroyed or already
        // enabled the behaviour.
        if (c is Behaviour b && b.enabled && !b.IsActiveAndEnabledInternal && b.IsAlive && b.SceneObject.ActiveInHierarchy)
            Enable(b);
    }

    public void OnObjectDeactivated(Component c)
    {
        if (c is Behaviour b)
        {
            if (b.IsActiveAndEnabledInternal) Disable(b);
            // Disable leaves routines alone, so they are stopped here, even for a behaviour that
            // was already disabled.
            _world.Routines.StopAll(b);
        }
    }

    public void RefreshBehaviour(Behaviour b)
    {
        bool should = b.enabled && b.IsAlive && b.SceneObject.ActiveInHierarchy;
        if (should && !b.IsActiveAndEnabledInternal)
        {
            // Only switching on waits for the end of construction; switching off takes effect at
            // once.
            if (_constructionDepth > 0) { if (!_deferred.Contains(b)) _deferred.Add(b); return; }
            Activate(b);
        }
        else if (!should && b.IsActiveAndEnabledInternal) Disable(b);
    }

    private void Enable(Behaviour b)
    {
        b.IsActiveAndEnabledInternal = true;
        ActiveBehaviourCount++;
        // Looked up once per behaviour: pooled effects switch on and off all the time.
        if (!b.MomentsKnown)
        {
            b.Moments = MaskOf(b.GetType());
            b.MomentsKnown = true;
        }
        if ((b.Moments & MomentMask.FixedUpdate) != 0) _fixed.Add(b);
        if ((b.Moments & MomentMask.Update) != 0) _update.Add(b);
        if ((b.Moments & MomentMask.LateUpdate) != 0) _late.Add(b);
        // Switching off and on before the first start queues the behaviour twice; the Started
        // check in RunPendingStarts skips the second entry.
        if (!b.Started) _pendingStart.Add(b);
        // Runs last, so an OnEnable that disables its own behaviour finds it fully enrolled and
        // Disable can undo it all.
        b.OnEnable();
    }

    private void Disable(Behaviour b)
    {
        b.IsActiveAndEnabledInternal = false;
        ActiveBehaviourCount--;
        _fixed.Remove(b);
        _update.Remove(b);
        _late.Remove(b);
        b.OnDisable();
    }

    public void TearDownComponent(Component c, bool alreadyDisabled = false)
    {
        if (c is Behaviour b)
        {
            if (!alreadyDisabled && b.IsActiveAndEnabledInternal) Disable(b);
            _world.Routines.StopAll(b);
        }
        // A component that never awoke gets no OnDestroy. The others get it while still listed on
        // their object and before Destroyed is set.
        if (c.Awoken)
        {
            c.Awoken = false;
            c.OnDestroy();
        }
        c.Destroyed = true;
        if (c is Behaviour gone) RefreshRunnable(gone);
        c.SceneObject.RemoveComponent(c);
    }

    public void RunPendingStarts()
    {
        // Repeats until nothing is pending, so a behaviour enabled by another's Start is started
        // in this same call.
        while (_pendingStart.Count > 0)
        {
            // Each round starts a copy of what is pending; the copy's list is kept for the next
            // round (a fresh one only if a start runs the starts again from inside).
            bool outer = !_starting;
            var batch = outer ? _startBatch : new List<Behaviour>(_pendingStart.Count);
            batch.AddRange(_pendingStart);
            _pendingStart.Clear();
            _starting = true;
            try
            {
                for (int i = 0; i < batch.Count; i++)
                {
                    var b = batch[i];
                    if (b.Started || !b.IsActiveAndEnabledInternal || !b.IsAlive) continue;
                    // Must precede RefreshRunnable, which reads it to let the walks call the
                    // behaviour.
                    b.Started = true;
                    RefreshRunnable(b);
                    b.Start();
                }
            }
            finally
            {
                batch.Clear();
                if (outer) _starting = false;
            }
        }
    }

    public void RunFixedUpdate() => _fixed.Run<FixedMoment>(_world.Time.time);
    public void RunUpdate() => _update.Run<UpdateMoment>(_world.Time.time);
    public void RunLateUpdate() => _late.Run<LateMoment>(_world.Time.time);

    /// <summary>Has the walk of <paramref name="moment"/> (one moment) wake the behaviour at <paramref name="time"/>.</summary>
    internal void QueueWake(Behaviour b, MomentMask moment, float time)
    {
        // Combined flags, such as FixedUpdate | Update (3), match no case and throw.
        var list = moment switch
        {
            MomentMask.FixedUpdate => _fixed,
            MomentMask.Update => _update,
            MomentMask.LateUpdate => _late,
            _ => throw new ArgumentException("One moment is needed", nameof(moment)),
        };
        list.QueueWake(b, time);
    }

    /// <summary>
    /// Re-reads whether the walks call this behaviour: once started, while alive, and for each
    /// moment it has not paused. Called whenever one of those changes.
    /// </summary>
    internal void RefreshRunnable(Behaviour b)
    {
        _fixed.SetRunnable(b, Runnable(b, MomentMask.FixedUpdate));
        _update.SetRunnable(b, Runnable(b, MomentMask.Update));
        _late.SetRunnable(b, Runnable(b, MomentMask.LateUpdate));
    }

    /// <summary>
    /// With Update paused (2) and LateUpdate asleep (4) the union is 6, so only FixedUpdate (6
    /// &amp; 1 = 0) can still be called.
    /// </summary>
    private static bool Runnable(Behaviour b, MomentMask moment) =>
        b.Started && b.IsAlive && ((b.PausedMoments | b.SleepingMoments) & moment) == 0;

    private static MomentMask MaskOf(Type t)
    {
        lock (MaskGate)
        {
            if (MaskCache.TryGetValue(t, out var m)) return m;
            m = MomentMask.None;
            if (Overrides(t, nameof(Behaviour.FixedUpdate))) m |= MomentMask.FixedUpdate;
            if (Overrides(t, nameof(Behaviour.Update))) m |= MomentMask.Update;
            if (Overrides(t, nameof(Behaviour.LateUpdate))) m |= MomentMask.LateUpdate;
            MaskCache[t] = m;
            return m;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        // An override inherited from an intermediate class counts, since its declaring type is not
        // Behaviour. A method that merely hides the base one with "new" does not, as its base
        // definition lies outside Behaviour.
        var mi = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return mi != null && mi.GetBaseDefinition().DeclaringType == typeof(Behaviour) && mi.DeclaringType != typeof(Behaviour);
    }

}
