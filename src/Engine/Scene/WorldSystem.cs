namespace Engine;

/// <summary>
/// An engine service that takes part in the frame (physics, navigation, interface, audio).
/// Systems run in the order <see cref="World.SystemOrder"/> declares, whatever touches them first.
/// </summary>
public abstract class WorldSystem
{
    public World World { get; private set; } = null!;
    /// <summary>Place in the running order; set by the world on creation.</summary>
    internal int Rank;
    internal void Attach(World world) { World = world; OnAttached(); }
    protected virtual void OnAttached() { }
    protected internal virtual void OnFrameStart() { }
    /// <summary>At the start of one physics step, before its FixedUpdate moments (orders are carried out here).</summary>
    protected internal virtual void OnFixedStepStart() { }
    /// <summary>After the FixedUpdate moments of one physics step.</summary>
    protected internal virtual void OnFixedStep() { }
    /// <summary>After the frame's LateUpdate moments.</summary>
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnEndOfFrame() { }
    protected internal virtual void OnSceneUnloading() { }
}
