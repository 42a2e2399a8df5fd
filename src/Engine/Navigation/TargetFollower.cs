namespace Engine.Navigation;

/// <summary>
/// While enabled, makes the sibling <see cref="PathAgent"/> head for <see cref="target"/>: the
/// target's position is copied into the agent's destination at the start of each of the agent's
/// physics steps and right before each of its searches, so the destination follows the
/// simulation, not the frame rate.
/// </summary>
public sealed class TargetFollower : Behaviour
{
    private PathAgent? _agent;
    private PathAgent? _subscribed;
    // One delegate for the follower's life: a method group would make a new one at each subscription.
    private Action? _refresh;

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
        Unsubscribe();
        _subscribed = null;
    }

    private void Subscribe()
    {
        var a = agent;
        if (a == _subscribed) return;
        Unsubscribe();
        _subscribed = a;
        if (a == null) return;
        _refresh ??= Refresh;
        a.onSearchPath += _refresh;
        a.onStepStart += _refresh;
    }

    private void Unsubscribe()
    {
        if (_subscribed == null) return;
        _subscribed.onSearchPath -= _refresh;
        _subscribed.onStepStart -= _refresh;
    }

    private void Refresh()
    {
        var a = agent;
        var t = target;
        if (a == null || t == null || !t.SceneObject.IsAlive) return;
        a.destination = t.Position;
    }
}
