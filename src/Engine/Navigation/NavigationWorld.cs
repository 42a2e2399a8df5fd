using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// Navigation of one world: the path graph, the path query, the obstacles that carve it and the
/// agents, which it keeps a little apart.
/// </summary>
/// <remarks>
/// Separation: agents closer than the sum of their radii are pushed apart, a share
/// <see cref="SeparationStrength"/> of the overlap per second. An agent on its way is not pushed
/// by agents that stand still (arrived, stopped or without a path), so a walker reaches a spot
/// that someone occupies and the one standing there makes room; agents that cannot move or
/// whose <see cref="NavAgent"/> is disabled take no part. A push never moves an agent onto a
/// blocked cell.
/// </remarks>
public sealed partial class NavigationWorld : WorldSystem
{
    private readonly List<PathAgent> _agents = new();
    private readonly List<NavObstacle> _obstacles = new();
    private int _nextAgentId;

    // Separation snapshot, taken once per physics step from the agents' positions, with every
    // agent's push worked out in one batch from it (see NavigationWorld.Separation.cs).
    private int _snapFrame = -1;
    private float _snapFixedTime = float.NaN;
    private PathAgent[] _snapAgents = new PathAgent[64];
    private Vector3[] _snapPos = new Vector3[64];
    private float[] _snapRadius = new float[64];
    private bool[] _snapSettled = new bool[64];
    private int[] _snapId = new int[64];
    private Vector3[] _snapPush = new Vector3[64];
    private int _snapCount;
    private float _snapCell = 1f;

    public PathGraph Graph { get; private set; } = null!;

    /// <summary>Share of an overlap between two agents removed per second; 0 turns separation off.</summary>
    public float SeparationStrength { get; set; } = 5f;

    public int AgentCount => _agents.Count;

    protected override void OnAttached() => Graph = new PathGraph(World);

    /// <summary>The path query on the graph; false when the path is invalid. See <see cref="PathGraph"/> for the rule.</summary>
    public bool CalculatePath(Vector3 start, Vector3 end, NavPath path) => Graph.FindPath(start, end, path);

    internal void AddAgent(PathAgent a)
    {
        if (a.Registered) return;
        a.Registered = true;
        a.AgentId = ++_nextAgentId;
        _agents.Add(a);
        _snapFrame = -1;
    }

    internal void RemoveAgent(PathAgent a)
    {
        if (!a.Registered) return;
        a.Registered = false;
        _agents.Remove(a);
        a.SeparationSlot = -1;
        _snapFrame = -1;
    }

    internal void AddObstacle(NavObstacle o)
    {
        if (!_obstacles.Contains(o)) _obstacles.Add(o);
        CarveObstacle(o);
    }

    internal void RemoveObstacle(NavObstacle o)
    {
        _obstacles.Remove(o);
        Graph.Uncarve(o);
    }

    internal void CarveObstacle(NavObstacle o)
    {
        var c = o.collider;
        o.CarvedVersion = c != null && c.IsAlive ? c.Transform.Version : int.MinValue;
        o.CarvedShapeVersion = c?.ShapeVersion ?? int.MinValue;
        o.CarvedCollider = c;
        Graph.Carve(o);
    }

    internal void RecarveAll()
    {
        foreach (var o in _obstacles) CarveObstacle(o);
    }

    protected internal override void OnFixedStep()
    {
        foreach (var o in _obstacles)
        {
            var c = o.collider;
            bool alive = c != null && c.IsAlive;
            if (c != o.CarvedCollider || (alive && (c!.Transform.Version != o.CarvedVersion || c.ShapeVersion != o.CarvedShapeVersion)))
                CarveObstacle(o);
        }
        Graph.FlushUpdates();
    }

    protected internal override void OnSceneUnloading() => Graph.ClearPendingUpdates();
}
