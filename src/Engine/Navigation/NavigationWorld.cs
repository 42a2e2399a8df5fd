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
public sealed class NavigationWorld : WorldSystem
{
    private readonly List<PathAgent> _agents = new();
    private readonly List<NavObstacle> _obstacles = new();
    private int _nextAgentId;

    // Separation snapshot, taken once per physics step from the agents' positions.
    private int _snapFrame = -1;
    private float _snapFixedTime = float.NaN;
    private PathAgent[] _snapAgents = new PathAgent[64];
    private Vector3[] _snapPos = new Vector3[64];
    private float[] _snapRadius = new float[64];
    private bool[] _snapSettled = new bool[64];
    private int[] _next = new int[64];
    private int[] _heads = new int[128];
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

    /// <summary>The push this agent gets this step from the agents around it.</summary>
    internal Vector3 Separation(PathAgent agent, float deltaTime)
    {
        if (!(SeparationStrength > 0) || !(deltaTime > 0)) return Vector3.Zero;
        TakeSnapshot();
        int i = agent.SeparationSlot;
        if (i < 0 || i >= _snapCount || _snapAgents[i] != agent) return Vector3.Zero;
        var p = _snapPos[i];
        float ri = _snapRadius[i];
        bool settled = _snapSettled[i];
        int cx = Cell(p.X), cz = Cell(p.Z);
        var push = Vector3.Zero;
        for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
            {
                for (int j = _heads[Hash(cx + dx, cz + dz)]; j >= 0; j = _next[j])
                {
                    if (j == i || (!settled && _snapSettled[j])) continue;
                    var q = _snapPos[j];
                    float ox = p.X - q.X, oz = p.Z - q.Z;
                    float min = ri + _snapRadius[j];
                    float d2 = ox * ox + oz * oz;
                    if (d2 >= min * min) continue;
                    float d = MathF.Sqrt(d2);
                    Vector3 away;
                    if (d > 1e-4f) away = new Vector3(ox / d, 0, oz / d);
                    else
                    {
                        // Two agents on one spot: part them along a direction fixed by their ids.
                        var other = _snapAgents[j];
                        float angle = Math.Min(agent.AgentId, other.AgentId) * 2.39996323f;
                        away = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * (agent.AgentId < other.AgentId ? 1f : -1f);
                    }
                    push += away * (min - d);
                }
            }
        if (push == Vector3.Zero) return push;
        push *= 0.5f * MathF.Min(1f, SeparationStrength * deltaTime);
        float cap = MathF.Max(agent.maxSpeed, 1f) * deltaTime;
        float len = push.Length();
        return len > cap ? push * (cap / len) : push;
    }

    private void TakeSnapshot()
    {
        var time = World.Time;
        if (_snapFrame == time.frameCount && _snapFixedTime == time.fixedTime) return;
        _snapFrame = time.frameCount;
        _snapFixedTime = time.fixedTime;
        int n = _agents.Count;
        if (_snapAgents.Length < n)
        {
            int size = Math.Max(n, _snapAgents.Length * 2);
            _snapAgents = new PathAgent[size]; _snapPos = new Vector3[size]; _snapRadius = new float[size];
            _snapSettled = new bool[size]; _next = new int[size];
        }
        int tableSize = 16;
        while (tableSize < n * 2) tableSize <<= 1;
        if (_heads.Length != tableSize) _heads = new int[tableSize];
        Array.Fill(_heads, -1);
        float maxR = 0.25f;
        _snapCount = 0;
        foreach (var a in _agents)
        {
            a.SeparationSlot = -1;
            if (!a.TakesPartInSeparation) continue;
            int k = _snapCount++;
            a.SeparationSlot = k;
            _snapAgents[k] = a;
            _snapPos[k] = a.Transform.Position;
            _snapRadius[k] = float.IsFinite(a.radius) ? MathF.Max(0, a.radius) : 0;
            _snapSettled[k] = a.IsSettled;
            maxR = MathF.Max(maxR, _snapRadius[k]);
        }
        _snapCell = 2 * maxR;
        for (int k = 0; k < _snapCount; k++)
        {
            var p = _snapPos[k];
            if (!Mathf.IsFinite(p)) { _next[k] = -1; continue; }
            int h = Hash(Cell(p.X), Cell(p.Z));
            _next[k] = _heads[h];
            _heads[h] = k;
        }
    }

    private int Cell(float v) => (int)Math.Clamp(MathF.Floor(v / _snapCell), -1e8f, 1e8f);
    private int Hash(int x, int z) => ((x * 73856093) ^ (z * 19349663)) & (_heads.Length - 1);

    protected internal override void OnSceneUnloading() => Graph.ClearPendingUpdates();
}
