using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// The object's presence on the navigation grid. While it is disabled the sibling
/// <see cref="PathAgent"/> stands still and takes no part in separation (a builder at work);
/// it answers path queries from the object's position and teleports the object.
/// </summary>
public sealed class NavAgent : Behaviour
{
    private PathAgent? _agent;

    public PathAgent? agent
    {
        get
        {
            if (_agent == null || !_agent.IsAlive)
            {
                _agent = GetComponent<PathAgent>();
                if (_agent != null) _agent.NavAgent = this;
            }
            return _agent;
        }
    }

    /// <summary>The radius of the path agent (0.5 without one).</summary>
    public float radius => agent?.radius ?? 0.5f;

    protected internal override void Awake() => _ = agent;

    /// <summary>Path from the object's position to <paramref name="targetPosition"/>; false and an invalid path while the agent is disabled.</summary>
    public bool CalculatePath(Vector3 targetPosition, NavPath path)
    {
        if (!IsActiveAndEnabled)
        {
            path.Clear();
            return false;
        }
        return World.Navigation.CalculatePath(Transform.Position, targetPosition, path);
    }

    /// <summary>Moves the object to <paramref name="position"/> at rest; true when that point is on a walkable cell.</summary>
    public bool Teleport(Vector3 position)
    {
        if (!Mathf.IsFinite(position)) return false;
        var a = agent;
        if (a != null) a.Teleport(position);
        else Transform.Position = position;
        return World.Navigation.Graph.IsWalkable(position);
    }
}
