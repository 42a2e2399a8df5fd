namespace Engine.Navigation;

/// <summary>
/// While enabled, makes the sibling <see cref="PathAgent"/> head for <see cref="target"/>: the
/// target's position is copied into the agent's destination every physics step and right before
/// each of the agent's searches, so the destination follows the simulation, not the frame rate.
/// </summary>
public sealed class TargetFollower : Behaviour
{
    private PathAgent? _agent;
    private PathAgent? _subscribed;

    /// <summary>The transform to follow; none leaves the destination as it is.</summary>
    public Transform? target;

    public PathAgent? agent
    {
        get => _agent ??= GetComponent<PathAgent>();
        set
        {
            _agent = value;
            if (IsActiveAndEnabled) Subscribe();
        }
    }

    protected internal override void OnEnable() => Subscribe();

    protected internal override void OnDisable()
    {
        if (_subscribed != null) _subscribed.onSearchPath -= Refresh;
        _subscribed = null;
    }

    protected internal override void FixedUpdate() => Refresh();

    private void Subscribe()
    {
        var a = agent;
        if (a == _subscribed) return;
        if (_subscribed != null) _subscribed.onSearchPath -= Refresh;
        _subscribed = a;
        if (a != null) a.onSearchPath += Refresh;
    }

    private void Refresh()
    {
        var a = agent;
        var t = target;
        if (a == null || t == null || !t.SceneObject.IsAlive) return;
        a.destination = t.Position;
    }
}
