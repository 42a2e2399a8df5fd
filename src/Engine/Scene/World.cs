namespace Engine;

/// <summary>
/// Everything one running game holds: the objects of the current scene and of the persistent
/// root, time, input, timed routines, scenes, resources and the engine systems (physics,
/// navigation, interface, audio). Hosts drive it frame by frame.
/// </summary>
public sealed partial class World
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<SceneObject> _pendingDestroy = new();
    private readonly List<Component> _pendingComponentDestroy = new();

    public World(IInputSource? input = null)
    {
        Time = new GameTime();
        Input = new Input(input ?? new ScriptedInput());
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Resources = new ResourceRegistry();
        Screen = new ScreenInfo();
        _current = this;
    }

    public GameTime Time { get; }
    public Input Input { get; }
    public SceneManager Scenes { get; }
    public ResourceRegistry Resources { get; }
    public ScreenInfo Screen { get; }
    /// <summary>Stored settings; in memory unless the host gives it the user's file.</summary>
    public SettingsStore Settings { get; set; } = SettingsStore.InMemory();
    internal Lifecycle Lifecycle { get; }
    internal RoutineScheduler Routines { get; }
    /// <summary>Scratch stacks of the activation walk; see <see cref="SceneObject.SetActive"/>.</summary>
    internal List<Component> ActivationComponents { get; } = new();
    internal List<Transform> ActivationChildren { get; } = new();

    /// <summary>Frames per second the host aims for; 0 or less means as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = 30;

    /// <summary>Set by a host that should stop after the current frame.</summary>
    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    public IReadOnlyList<SceneObject> Roots => _roots;

    public SceneObject CreateObject(string name, Transform? parent = null) => new(this, name, parent);
    public SceneObject CreateObject(string name, SceneObject parent) => new(this, name, parent.Transform);

    /// <summary>
    /// Runs <paramref name="build"/> with creation moments held back: components added inside get
    /// Awake and OnEnable only when the outermost construction ends, so a builder can set their
    /// fields first.
    /// </summary>
    public T Construct<T>(Func<T> build)
    {
        Lifecycle.BeginConstruction();
        try { return build(); }
        finally { Lifecycle.EndConstruction(); }
    }

    public void Construct(Action build) => Construct(() => { build(); return 0; });

    /// <summary>Components destroyed this frame that the end of the frame has yet to tear down.</summary>
    internal bool HasPendingComponentDestroys => _pendingComponentDestroy.Count > 0;
    internal bool HasPendingDestroys => _pendingDestroy.Count > 0;

    // The flag spares a search of every root (thousands of pooled objects) per new object.
    internal void AddRoot(SceneObject o)
    {
        if (o.InRoots) return;
        o.InRoots = true;
        _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o)
    {
        if (!o.InRoots) return;
        o.InRoots = false;
        _roots.Remove(o);
    }
    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    /// <summary>Keeps a root object (and its subtree) alive across scene loads.</summary>
    public void DontDestroyOnLoad(SceneObject o)
    {
        var root = o.Transform.Root.SceneObject;
        root.Persistent = true;
    }

    /// <summary>The object is gone at once (<see cref="SceneObject.IsAlive"/> false); its moments run at the end of the frame.</summary>
    public void Destroy(SceneObject? o)
    {
        if (o == null || !o.IsAlive) return;
        o.MarkDestroyed();
        _pendingDestroy.Add(o);
    }

    /// <summary>
    /// Destroys the objects and runs their destruction moments at once, not at the end of the
    /// frame: for a new game that must start as in a fresh world, with nothing of the old one
    /// still registered anywhere. Not for use inside a frame's walks.
    /// </summary>
    public void DestroyNow(IEnumerable<SceneObject> objects)
    {
        foreach (var o in objects) Destroy(o);
        FlushDestroyed();
    }

    public void Destroy(Component? c)
    {
        if (c == null || !c.IsAlive) return;
        c.Destroyed = true;
        if (c is Behaviour b) Lifecycle.RefreshRunnable(b);
        _pendingComponentDestroy.Add(c);
    }

    /// <summary>First root object (then descendants) with this name, active or not.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            if (!r.IsAlive) continue;
            if (r.Name == name) return r;
            var t = r.Transform.FindDeep(name);
            if (t != null && t.SceneObject.IsAlive) return t.SceneObject;
        }
        return null;
    }

    public IEnumerable<SceneObject> FindWithTag(string tag)
    {
        foreach (var r in _roots.ToArray())
            foreach (var o in Walk(r))
                if (o.IsAlive && o.ActiveInHierarchy && o.Tag == tag) yield return o;
    }

    /// <summary>Every live component of type T in the world, optionally inactive ones too.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in _roots.ToArray())
            if (r.IsAlive) list.AddRange(r.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in _roots)
        {
            if (!r.IsAlive) continue;
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    private static IEnumerable<SceneObject> Walk(SceneObject o)
    {
        yield return o;
        foreach (var c in o.Transform.Children.ToArray())
            foreach (var d in Walk(c.SceneObject)) yield return d;
    }

    /// <summary>One whole frame without drawing: <see cref="RunFrame"/> then <see cref="EndFrame"/>.</summary>
    public void Step(float frameSeconds)
    {
        using var _ = Enter();
        RunFrame(frameSeconds);
        EndFrame();
    }

    /// <summary>Input, starts, physics steps, updates, routines and after-frame updates of one frame.</summary>
    public void RunFrame(float frameSeconds)
    {
        using var _ = Enter();
        Time.BeginFrame(frameSeconds);
        Input.BeginFrame();
        RunSystems(static s => s.OnFrameStart());
        Lifecycle.RunPendingStarts();

        int steps = Time.TakeFixedSteps();
        for (int i = 0; i < steps; i++)
        {
            // A step may lower the limit (a lockstep game that has ended holds where it ended).
            if (Time.AtStepLimit) break;
            Time.EnterFixedStep();
            RunSystems(static s => s.OnFixedStepStart());
            Lifecycle.RunFixedUpdate();
            RunSystems(static s => s.OnFixedStep());
            Routines.ResumeFixed();
            Time.LeaveFixedStep();
            Lifecycle.RunPendingStarts();
        }

        Lifecycle.RunUpdate();
        Routines.ResumeFrame();
        Lifecycle.RunLateUpdate();
        RunSystems(static s => s.OnLateUpdate());
    }

    /// <summary>End-of-frame routines, deferred destruction and a pending scene switch.</summary>
    public void EndFrame()
    {
        using var _ = Enter();
        Routines.ResumeEndOfFrame();
        FlushDestroyed();
        RunSystems(static s => s.OnEndOfFrame());
        if (Scenes.HasPendingLoad) Scenes.PerformPendingLoad();
    }

    internal void FlushDestroyed()
    {
        while (_pendingComponentDestroy.Count > 0 || _pendingDestroy.Count > 0)
        {
            var comps = _pendingComponentDestroy.ToArray();
            _pendingComponentDestroy.Clear();
            foreach (var c in comps) Lifecycle.TearDownComponent(c);
            var objs = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var o in objs) TearDown(o);
        }
    }

    /// <summary>Destroys every non-persistent root at once; used by scene loads.</summary>
    internal void DestroySceneObjectsNow()
    {
        foreach (var r in _roots.ToArray())
            if (!r.Persistent) Destroy(r);
        RunSystems(static s => s.OnSceneUnloading());
        FlushDestroyed();
    }

    private void TearDown(SceneObject o)
    {
        // Children go first: deactivation and destruction moments run bottom-up.
        foreach (var child in o.Transform.Children.ToArray()) TearDown(child.SceneObject);
        bool wasActive = o.ActiveInHierarchyRaw;
        foreach (var c in o.Components.ToArray())
        {
            if (wasActive) Lifecycle.OnObjectDeactivated(c);
            Lifecycle.TearDownComponent(c, alreadyDisabled: true);
        }
        var parent = o.Transform.Parent;
        if (parent != null) parent.RemoveChildInternal(o.Transform);
        else RemoveRoot(o);
    }
}
