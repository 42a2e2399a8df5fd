using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// Plans paths on the world's <see cref="PathGraph"/> toward <see cref="destination"/>, plans
/// again every <see cref="repathRate"/> seconds, and walks them in the physics step with a top
/// speed, an acceleration limit and a turning rate.
/// </summary>
/// <remarks>
/// Each physics step (FixedUpdate) runs: a new search when <see cref="ShouldRecalculatePath"/>,
/// then <see cref="MovementUpdate"/> and <see cref="FinalizeMovement"/>, then the arrival check.
/// The agent slows down so that it comes to rest inside <see cref="endReachedDistance"/> of the
/// end of its path (or of the destination, when that is nearer), and after arriving it stands
/// until pushed out of that distance. <see cref="OnTargetReached"/> (and <see cref="TargetReached"/>) is raised once
/// when the end of the path comes within that distance, and again only after the destination
/// has changed. A subclass that overrides the moments calls the base first.
/// </remarks>
public class PathAgent : Behaviour
{
    /// <summary>Top speed, units per second.</summary>
    public float maxSpeed = 3.5f;
    /// <summary>How fast the planar velocity may change, units per second squared.</summary>
    public float maxAcceleration = 20f;
    /// <summary>Turning rate in degrees per second.</summary>
    public float rotationSpeed = 360f;
    /// <summary>How close to the end of the path counts as arrived.</summary>
    public float endReachedDistance = 0.2f;
    /// <summary>Seconds between automatic searches while there is a destination.</summary>
    public float repathRate = 0.5f;
    /// <summary>Body radius used to keep agents apart.</summary>
    public float radius = 0.5f;
    /// <summary>When false the agent neither moves nor is pushed.</summary>
    public bool canMove = true;
    /// <summary>When false the agent does not search on its own; <see cref="SearchPath"/> still works.</summary>
    public bool canSearch = true;
    /// <summary>When true the agent brakes and stands, keeping its path.</summary>
    public bool isStopped;
    /// <summary>Whether the agent turns to face where it walks.</summary>
    public bool updateRotation = true;

    /// <summary>Raised at the start of every search, before the destination is read.</summary>
    public event Action? onSearchPath;
    /// <summary>Raised at the start of the agent's every physics step, before anything is read.</summary>
    public event Action? onStepStart;
    /// <summary>Raised after <see cref="OnTargetReached"/>.</summary>
    public event Action? TargetReached;

    private readonly NavPath _path = new();
    private readonly NavPath _query = new();
    private float[] _suffix = new float[16];
    private Vector3 _destination = Mathf.NoPoint;
    private Vector3 _velocity;
    private int _corner;
    // The path's corner count and the current corner with the distance beyond it, kept beside
    // the agent's other fields: every step reads them, and the path's list lives elsewhere.
    private int _cornerCount;
    private Vector3 _cornerPoint;
    private float _cornerLeft;
    private bool _pathComplete;
    private float _lastRepath = float.NegativeInfinity;
    private bool _pathPending;
    private bool _arrived;
    private Vector3 _arrivedAt;
    private NavigationWorld? _nav;

    internal NavAgent? NavAgent;
    internal bool Registered;
    internal int AgentId;
    internal int SeparationSlot = -1;

    /// <summary>Where to go; positive infinity in all coordinates (or any non-finite value) means none.</summary>
    public Vector3 destination
    {
        get => _destination;
        set
        {
            if (SameDestination(value, _destination)) return;
            _destination = value;
            _pathPending = HasDestination;
            // Without a destination the next order is a new one, even to the same point.
            if (!HasDestination) _arrived = false;
        }
    }

    private bool HasDestination => Mathf.IsFinite(_destination);

    /// <summary>Planar velocity; setting it keeps only x and z.</summary>
    public Vector3 velocity
    {
        get => _velocity;
        set => _velocity = Mathf.IsFinite(value) ? new Vector3(value.X, 0, value.Z) : Vector3.Zero;
    }

    public bool hasPath => _cornerCount > 0;
    /// <summary>A destination has been set and not yet searched for.</summary>
    public bool pathPending => _pathPending && HasDestination;
    /// <summary>Distance left along the path (planar); infinity without a path.</summary>
    public float remainingDistance => hasPath ? Remaining(Transform.Position) : float.PositiveInfinity;
    /// <summary>
    /// The agent is within <see cref="endReachedDistance"/> of where it is going: of the end of a
    /// complete path (or straight of its destination), of the destination of a partial path
    /// (a path into a building ends at its side), or at the very end of a partial path.
    /// </summary>
    public bool reachedEndOfPath => hasPath && WithinEnd(Transform.Position);
    /// <summary>The corner the agent is heading for (its own position without a path).</summary>
    public Vector3 steeringTarget => hasPath ? _cornerPoint : Transform.Position;
    /// <summary>The last corner of the path, or none.</summary>
    public Vector3 endOfPath => hasPath ? _path.CornerList[^1] : Mathf.NoPoint;
    public IReadOnlyList<Vector3> pathCorners => _path.corners;
    public PathStatus pathStatus => _path.status;

    /// <summary>Whether a periodic search is due: searching allowed, a destination set, repathRate elapsed.</summary>
    public bool ShouldRecalculatePath =>
        canSearch && IsActiveAndEnabled && HasDestination && Now - _lastRepath >= repathRate;

    internal bool TakesPartInSeparation => IsActiveAndEnabled && canMove && NavAgentEnabled;
    internal bool IsSettled => !hasPath || isStopped || reachedEndOfPath;

    /// <summary>Position and <see cref="IsSettled"/> in one read of the transform, for the separation snapshot.</summary>
    internal void ReadSeparationState(out Vector3 position, out bool settled)
    {
        var pos = Transform.Position;
        position = pos;
        settled = !hasPath || isStopped || WithinEnd(pos);
    }

    private bool WithinEnd(Vector3 pos) => Reach(pos) <= MathF.Max(0, endReachedDistance);

    // An enabled NavAgent answers without a look at its object.
    private bool NavAgentEnabled => NavAgent == null || NavAgent.IsActiveAndEnabledInternal || !NavAgent.IsAlive;
    // Simulation time, also for an order given between steps: the periodic search keeps to the steps.
    private float Now => Time.fixedTime;
    private NavigationWorld Nav => _nav ??= World.Navigation;

    // ---------------------------------------------------------------- planning

    /// <summary>Searches a path from here to the destination now; without a destination the path is dropped.</summary>
    public virtual void SearchPath()
    {
        onSearchPath?.Invoke();
        _lastRepath = Now;
        _pathPending = false;
        if (!HasDestination || !IsAlive)
        {
            ClearPath();
            return;
        }
        Nav.Graph.FindPath(Transform.Position, _destination, _query);
        if (_query.status == PathStatus.Invalid) ClearPath();
        else Follow(_query);
    }

    /// <summary>Follows a copy of <paramref name="path"/>; null (or an invalid path) drops the current one.</summary>
    public void SetPath(NavPath? path)
    {
        _pathPending = false;
        if (path == null || path.status == PathStatus.Invalid || path.corners.Count == 0)
        {
            ClearPath();
            return;
        }
        if (!HasDestination) _arrived = false;
        Follow(path);
    }

    /// <summary>Drops the current path; the destination stays.</summary>
    public void ResetPath() => SetPath(null);

    /// <summary>Puts the agent at <paramref name="position"/> at rest; by default drops the path so the next step plans anew.</summary>
    public void Teleport(Vector3 position, bool clearPath = true)
    {
        if (!Mathf.IsFinite(position)) return;
        Transform.Position = position;
        _velocity = Vector3.Zero;
        if (clearPath)
        {
            ClearPath();
            _lastRepath = float.NegativeInfinity;
        }
    }

    private void ClearPath()
    {
        _path.Clear();
        _corner = 0;
        _cornerCount = 0;
        _pathComplete = false;
    }

    private void Follow(NavPath path)
    {
        _path.CopyFrom(path);
        var c = _path.CornerList;
        if (_suffix.Length < c.Count) _suffix = new float[Math.Max(c.Count, _suffix.Length * 2)];
        float sum = 0;
        _suffix[c.Count - 1] = 0;
        for (int k = c.Count - 2; k >= 0; k--)
        {
            sum += Mathf.PlanarDistance(c[k], c[k + 1]);
            _suffix[k] = sum;
        }
        _cornerCount = c.Count;
        _pathComplete = _path.status == PathStatus.Complete;
        SetCorner(0);
    }

    private void SetCorner(int k)
    {
        _corner = k;
        _cornerPoint = _path.CornerList[k];
        _cornerLeft = _suffix[k];
    }

    private float Remaining(Vector3 from) => Mathf.PlanarDistance(from, _cornerPoint) + _cornerLeft;

    /// <summary>
    /// How far the agent is from where it is going: along a complete path, or straight to the
    /// destination when that is shorter; a partial path is done at its end (it cannot get
    /// closer), and otherwise counts the straight distance to the destination, so that an agent
    /// sent at a building stops within its end distance of the building, not of the path's end.
    /// </summary>
    private float Reach(Vector3 from)
    {
        float along = Remaining(from);
        if (!HasDestination) return along;
        float straight = Mathf.PlanarDistance(from, _destination);
        if (_pathComplete) return MathF.Min(along, straight);
        return along <= 1e-3f ? 0 : straight;
    }

    private bool ArrivedHere => _arrived && SameDestination(_arrivedAt, _destination);

    private static bool SameDestination(Vector3 a, Vector3 b)
    {
        bool fa = Mathf.IsFinite(a), fb = Mathf.IsFinite(b);
        if (!fa || !fb) return fa == fb;
        return Vector3.DistanceSquared(a, b) <= 1e-8f;
    }

    // ---------------------------------------------------------------- moments

    protected internal override void Awake()
    {
        NavAgent ??= GetComponent<NavAgent>();
    }

    protected internal override void OnEnable()
    {
        _nav = World.Navigation;
        _nav.AddAgent(this);
    }

    protected internal override void OnDisable()
    {
        _nav?.RemoveAgent(this);
        _velocity = Vector3.Zero;
    }

    protected internal override void FixedUpdate()
    {
        onStepStart?.Invoke();
        if (ShouldRecalculatePath) SearchPath();
        MovementUpdate(Time.deltaTime, out var nextPosition, out var nextRotation);
        FinalizeMovement(nextPosition, nextRotation);
        CheckArrival();
    }

    /// <summary>
    /// Works out where the agent goes this step: toward the next corner, accelerating or braking
    /// so that it comes to rest inside the end distance, plus the separation push.
    /// </summary>
    public virtual void MovementUpdate(float deltaTime, out Vector3 nextPosition, out Quaternion nextRotation)
    {
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        nextPosition = pos;
        nextRotation = rot;
        if (!(deltaTime > 0) || !float.IsFinite(deltaTime) || !Mathf.IsFinite(pos)) return;
        if (!canMove || !NavAgentEnabled)
        {
            _velocity = Vector3.Zero;
            return;
        }

        var desired = Vector3.Zero;
        float stopLeft = 0;
        bool steering = false;
        var target = pos;
        if (hasPath && !isStopped)
        {
            AdvanceCorners(pos, deltaTime);
            target = _cornerPoint;
            float end = MathF.Max(0, endReachedDistance);
            float reach = Reach(pos);
            // Aim a little inside the end distance so the agent ends up within it, not on its edge;
            // once arrived, it only walks back when pushed out of reach, so a crowd can spread.
            stopLeft = ArrivedHere && reach <= end ? 0 : MathF.Min(Remaining(pos), reach - end * 0.8f);
            var to = new Vector3(target.X - pos.X, 0, target.Z - pos.Z);
            float dist = to.Length();
            if (stopLeft > 1e-5f && dist > 1e-6f)
            {
                float accel = maxAcceleration > 0 ? maxAcceleration : float.PositiveInfinity;
                float speed = MathF.Min(MathF.Max(0, maxSpeed), MathF.Sqrt(2 * accel * stopLeft));
                desired = to / dist * speed;
                steering = true;
            }
        }

        _velocity = maxAcceleration > 0 && float.IsFinite(maxAcceleration)
            ? MoveTowards(_velocity, desired, maxAcceleration * deltaTime)
            : desired;
        var step = _velocity * deltaTime;
        if (steering)
        {
            float len = step.Length();
            if (len > stopLeft) step *= stopLeft / len;
            float toTarget = Mathf.PlanarDistance(pos, target);
            if (toTarget > 1e-6f) step.Y = (target.Y - pos.Y) * MathF.Min(1f, step.Length() / toTarget);
        }
        var next = pos + step;

        var push = Nav.Separation(this, deltaTime);
        if (push != Vector3.Zero)
        {
            var graph = Nav.Graph;
            var pushed = next + push;
            if (!graph.IsScanned || graph.OpenAt(pushed) || !graph.OpenAt(next)) next = pushed;
        }
        nextPosition = next;

        var planar = new Vector3(_velocity.X, 0, _velocity.Z);
        if (updateRotation && planar.LengthSquared() > 1e-6f)
            nextRotation = Mathf.RotateTowards(rot, Mathf.LookRotation(planar), MathF.Max(0, rotationSpeed) * deltaTime);
    }

    /// <summary>Applies the step's result to the transform (only what changed, so standing agents stay still for caches).</summary>
    public virtual void FinalizeMovement(Vector3 nextPosition, Quaternion nextRotation)
    {
        var t = Transform;
        if (Mathf.IsFinite(nextPosition) && nextPosition != t.Position) t.Position = nextPosition;
        if (float.IsFinite(nextRotation.X) && float.IsFinite(nextRotation.Y) && float.IsFinite(nextRotation.Z) && float.IsFinite(nextRotation.W)
            && nextRotation != t.Rotation && nextRotation.LengthSquared() > 1e-6f)
            t.Rotation = nextRotation;
    }

    /// <summary>Called once when the end of the path comes within <see cref="endReachedDistance"/>.</summary>
    protected virtual void OnTargetReached() { }

    private void CheckArrival()
    {
        if (!hasPath || !reachedEndOfPath) return;
        if (ArrivedHere) return;
        _arrived = true;
        _arrivedAt = _destination;
        OnTargetReached();
        TargetReached?.Invoke();
    }

    private void AdvanceCorners(Vector3 pos, float deltaTime)
    {
        int last = _cornerCount - 1;
        if (_corner >= last) return;
        float reach = MathF.Max(0.05f, _velocity.Length() * deltaTime);
        if (!(Mathf.PlanarDistance(pos, _cornerPoint) <= reach)) return;
        var c = _path.CornerList;
        int k = _corner + 1;
        while (k < last && Mathf.PlanarDistance(pos, c[k]) <= reach) k++;
        SetCorner(k);
    }

    private static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        return len <= maxDelta || len < 1e-9f ? target : current + d / len * maxDelta;
    }
}
