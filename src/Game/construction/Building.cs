using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.Physics;
using Game.Network;
using Game.Units;
using Protocol.Packets;

namespace Game.Construction;

/// <summary>
/// The component of every building. A building placed by a builder is created with a tenth of
/// its health, its model sunk under a scaffold, and gains health in nine timed "BuildStep" calls
/// while its builder works at it; the last step finishes it and releases the builder. It also
/// switches the building's colliders and navigation obstacle with the building and has the path
/// graph recompute the ground it covers.
/// </summary>
public class Building : Behaviour, IConstructedBuilding
{
    public const string BuildStepCall = "BuildStep";
    public const int Steps = 9;
    private const float ScaffoldSunkHeight = -2.5f;
    /// <summary>How fast the model and scaffold ease toward their pose for the current step, per second.</summary>
    private const float PoseEasing = 3f;
    /// <summary>The path graph's clearance around the building's body.</summary>
    private const float RegionMargin = 1f;

    // Set on the template.
    public Collider? collider;
    public CapsuleCollider? capsuleCollider;
    public NavObstacle? obstacle;
    public Transform? model;
    public Transform? scaffold;
    public WithStats? withStats;
    public NetworkObject? networkObject;
    /// <summary>How deep the model stands in the ground when the construction starts.</summary>
    public float sinkDepth = 1f;

    // Run-time state.
    private Unit? _builder;
    public Vector2Int origin;
    public float stepTime;
    public float stepTimeLeft;
    public int stepHealthAmount;
    public int buildStep = Steps;
    public bool buildInProgress;
    public bool stepsCalculated;
    /// <summary>The cells this building claimed, so a reused building can let go of its old site.</summary>
    public readonly List<GridObject> cells = new();

    // Set by Setup: the next activation starts a construction; without it the building stands finished.
    private bool _constructionArmed;

    public Unit? builder
    {
        get => _builder;
        set => _builder = value;
    }

    public bool IsFinished => buildStep == 0;

    protected override void Awake()
    {
        withStats ??= GetComponent<WithStats>();
        networkObject ??= GetComponent<NetworkObject>();
        capsuleCollider ??= GetComponent<CapsuleCollider>();
        collider ??= GetComponent<BoxCollider>();
        obstacle ??= GetComponent<NavObstacle>();
        model ??= Transform.Find("Model");
        scaffold ??= Transform.Find("Scaffold");
        networkObject?.Register<int, int>(BuildStepCall, BuildStep);
    }

    /// <summary>Records the footprint's reference cell; the next activation starts the construction.</summary>
    public void Setup(Vector2Int newOrigin)
    {
        withStats?.GetComponents();
        origin = newOrigin;
        _constructionArmed = true;
    }

    public void SetHealth(int health) => withStats?.SetHealth(health, false);

    public void SetNotDied() => withStats?.SetNotDied();

    public void SetBuilder(Unit? unit) => builder = unit;

    protected override void OnEnable()
    {
        SwitchBody(true);
        CalculateSteps();
        bool construct = _constructionArmed;
        _constructionArmed = false;
        if (construct && stepTime > 0)
        {
            buildStep = Steps;
            stepTimeLeft = stepTime;
            if (scaffold != null)
            {
                if (!scaffold.SceneObject.ActiveSelf) scaffold.SceneObject.SetActive(true);
                SetLocalY(scaffold, 0);
            }
            if (model != null) SetLocalY(model, -sinkDepth);
            return;
        }
        // Placed by the map, or a type without build time: it stands finished at once.
        if (construct && withStats != null && withStats.defaultStats.health > 0) SetHealth(withStats.defaultStats.health);
        BuildFinished();
    }

    protected override void OnDisable()
    {
        SwitchBody(false);
        scaffold?.SceneObject.SetActive(false);
        buildInProgress = false;
        builder?.SetState(Unit.STATE.Idle);
    }

    /// <summary>
    /// Step length and health per step, computed once for every type: a type without build time
    /// is finished at once rather than left with nothing computed.
    /// </summary>
    private void CalculateSteps()
    {
        if (stepsCalculated || withStats == null) return;
        var stats = withStats.defaultStats;
        stepTime = stats.buildTime > 0 ? stats.buildTime / (float)Steps : 0f;
        stepHealthAmount = stats.health / 10;
        stepsCalculated = withStats.statsLoaded;
    }

    private void SwitchBody(bool on)
    {
        // The region is named first; the graph applies it at its next query, after the switch.
        var graph = World.Navigation.Graph;
        if (collider != null && graph.IsScanned)
        {
            var b = collider.bounds;
            b.extents += new Vector3(RegionMargin, 0, RegionMargin);
            graph.UpdateRegion(b);
        }
        if (collider != null) collider.enabled = on;
        if (capsuleCollider != null) capsuleCollider.enabled = on;
        if (obstacle != null) obstacle.enabled = on;
    }

    protected override void FixedUpdate()
    {
        var b = builder;
        if (buildStep == 0 || b == null || b.withStats == null || b.withStats.died)
        {
            buildInProgress = false;
            return;
        }
        buildInProgress = b.GetState() == Unit.STATE.Build;
        if (!buildInProgress) return;
        FaceBuilder(b.Transform);
        stepTimeLeft -= Time.fixedDeltaTime;
        if (stepTimeLeft <= 0 && buildStep >= 1)
        {
            CommandBuildStep(buildStep - 1);
            stepTimeLeft = stepTime;
        }
    }

    /// <summary>Sends one construction step; only the game that owns the building does.</summary>
    public void CommandBuildStep(int nextStep)
    {
        if (networkObject == null || !networkObject.IsMine || withStats == null) return;
        networkObject.Send(BuildStepCall, DeliveryTarget.AllSaved, nextStep, stepHealthAmount + withStats.stats.health);
    }

    /// <summary>The "BuildStep" call: the steps left and the new health; the last one finishes the building.</summary>
    public void BuildStep(int newBuildStep, int health)
    {
        buildStep = Math.Max(0, newBuildStep);
        SetHealth(health);
        if (buildStep == 0) BuildFinished();
    }

    public void BuildFinished()
    {
        buildStep = 0;
        buildInProgress = false;
        builder?.SetState(Unit.STATE.Idle);
        scaffold?.SceneObject.SetActive(false);
        if (model != null) SetLocalY(model, 0);
    }

    protected override void Update()
    {
        if (buildStep == 0 || model == null) return;
        // The model rises a ninth of its depth with every step, the scaffold sinks as it does.
        float done = (Steps - buildStep) / (float)Steps;
        float f = Mathf.Clamp01(Time.deltaTime * PoseEasing);
        EaseLocalY(model, -sinkDepth * (1 - done), f);
        if (scaffold != null) EaseLocalY(scaffold, ScaffoldSunkHeight * done, f);
    }

    /// <summary>The builder turns to the building while it hammers; in the step, as it turns the builder's own body.</summary>
    private void FaceBuilder(Transform b)
    {
        var to = Transform.Position - b.Position;
        to.Y = 0;
        if (to.LengthSquared() < 1e-6f) return;
        b.Rotation = Quaternion.Slerp(b.Rotation, Mathf.LookRotation(Vector3.Normalize(to)), Mathf.Clamp01(Time.fixedDeltaTime * PoseEasing * 2));
    }

    private static void EaseLocalY(Transform t, float target, float f)
    {
        var p = t.LocalPosition;
        if (MathF.Abs(p.Y - target) < 1e-4f) return;
        t.LocalPosition = new Vector3(p.X, p.Y + (target - p.Y) * f, p.Z);
    }

    private static void SetLocalY(Transform t, float y)
    {
        var p = t.LocalPosition;
        if (p.Y != y) t.LocalPosition = new Vector3(p.X, y, p.Z);
    }
}
