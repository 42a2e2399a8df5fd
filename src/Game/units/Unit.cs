using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using Game.Core;
using Game.Data.Resources;
using Game.Network;
using Protocol.Packets;
using Protocol.Values;

namespace Game.Units;

/// <summary>
/// A mobile object. Turns orders (move, attack-move, attack, follow, go and build) into movement
/// along paths, queues orders given with Shift, and runs the state machine that the automatic
/// combat shares. Every order travels as a remote call on the unit's network identity and takes
/// effect when the call is executed, which in this game is at once.
/// </summary>
public partial class Unit : PathAgent
{
    /// <summary>The numbers matter: other code tests ranges of them.</summary>
    public enum STATE
    {
        Hold = 0,
        Move = 1,
        AttackTarget = 2,
        Patrol = 3,
        Follow = 4,
        Combat = 5,
        Idle = 6,
        MoveToBuild = 7,
        Build = 8,
    }

    /// <summary>
    /// These numbers do not line up with STATE: 2 is AttackMove here but AttackTarget there.
    /// Convert by name, not by cast. An attack-move has no state of its own and runs as
    /// STATE.Combat.
    /// </summary>
    public enum COMMAND
    {
        Hold = 0,
        Move = 1,
        AttackMove = 2,
        AttackTarget = 3,
        Patrol = 4,
        Follow = 5,
        MoveToBuild = 6,
        Build = 7,
    }

    /// <summary>
    /// The call names tie each Send to the handler registered in RegisterCalls, so both sides must
    /// use the same constant and the same argument types.
    /// </summary>
    public const string MoveToCall = "MoveTo";
    public const string AttackMoveToCall = "AttackMoveTo";
    public const string AttackTargetCall = "AttackTarget";
    public const string FollowCall = "Follow";
    public const string FollowLocalCall = "FollowLocal";
    public const string MoveToBuildCall = "MoveToBuild";
    public const string SyncPosCall = "SyncPos";
    public const string SyncTargetCall = "SyncTarget";
    public const string DamageCall = "Damage";
    /// <summary>
    /// Stopping distance for a move order whose point already lies inside the unit's own body
    /// radius; see HandleMoveTo.
    /// </summary>
    private const float TinyEndDistance = 0.01f;
    private const float FollowMargin = 0.25f;
    private const float BuildingMargin = 0.25f;

    /// <summary>The build grid that builders ask when they reach a site; the map's grid sets it.</summary>
    public static IBuildGrid? buildGrid { get => GameSession.Current.BuildGrid; set => GameSession.Current.BuildGrid = value; }

    // Set on the template.
    public WithStats? withStats;
    public SelectableObject? selectable;
    /// <summary>Its radius is the unit's body radius in every distance rule.</summary>
    public CapsuleCollider? collider;
    public Animator? animator;
    /// <summary>The engine navigation agent: switched off while building, teleported by a position correction.</summary>
    public NavAgent? agent;
    public SmoothTransform? smoothTransform;
    public NetworkObject? networkObject;
    public TargetFollower? follower;
    /// <summary>The unit's reply when it is produced.</summary>
    public AudioClip? spawnAudioClip;

    // Run-time state.
    public STATE state
    {
        get => _state;
        // Assigning the property refreshes the mirrors but does none of the transition work. Use
        // SetState to leave Build properly or to start the next queued order.
        set
        {
            _state = value;
            WriteMirrors();
        }
    }
    private STATE _state = STATE.Idle;
    /// <summary>
    /// Orders wait here oldest first. RunQueueCommand takes the front one when SetState enters
    /// Idle.
    /// </summary>
    public List<UnitCommand> queue = new();
    /// <summary>The attack-move or follow being carried out, kept so that a fight can resume it.</summary>
    public UnitCommand? currentCommand;
    /// <summary>
    /// An inactive object placed on the ordered ground point. It lets the follower treat a fixed
    /// point and a moving object alike, as a transform to chase.
    /// </summary>
    public SceneObject? targetDestination;
    public Transform? targetTransform;
    /// <summary>
    /// Kept from the order until arrival, when StartConstruction reads it.
    /// </summary>
    public PropertyNode? buildData;
    public string? buildingPath;
    /// <summary>
    /// One half of a two-way link: the building's builder points back at this unit.
    /// StartConstruction sets both ends and SetState clears both on leaving Build.
    /// </summary>
    public IConstructedBuilding? building;
    public bool hasWithStats;
    /// <summary>
    /// Turned on by the first Update with time running and off again in OnDisable. SyncPos uses it
    /// to choose between teleporting and smoothing.
    /// </summary>
    public bool frameHasPassed;
    // The animator's "Move" and "Build" flags, looked up once: the movement step reads one every step.
    private AnimatorBool? moveFlag;
    private AnimatorBool? buildFlag;
    private Animator? flagsOf;

    private AnimatorBool? MoveFlag { get { CacheFlags(); return moveFlag; } }
    private AnimatorBool? BuildFlag { get { CacheFlags(); return buildFlag; } }

    private void CacheFlags()
    {
        // Keyed on the animator itself, so replacing it refreshes both flags, and setting it to
        // null makes them null. Callers must therefore accept a null flag.
        if (flagsOf == animator) return;
        flagsOf = animator;
        moveFlag = animator?.Bool("Move");
        buildFlag = animator?.Bool("Build");
    }

    public STATE GetState() => state;
    public WithStats? GetWithStats() => withStats;
    public void SetBuilding(IConstructedBuilding? newBuilding) => building = newBuilding;

    private float BodyRadius => collider != null ? collider.radius : 0f;
    /// <summary>
    /// False without a network identity, which is why code behind this test may use networkObject
    /// without a null check.
    /// </summary>
    private bool Owned => networkObject != null && networkObject.IsMine;

    protected override void Awake()
    {
        base.Awake();
        // References set on the template win; the lookups only fill gaps. They must come before
        // RegisterCalls, which needs networkObject.
        withStats ??= GetComponent<WithStats>();
        hasWithStats = withStats != null;
        selectable ??= GetComponent<SelectableObject>();
        collider ??= GetComponent<CapsuleCollider>();
        networkObject ??= GetComponent<NetworkObject>();
        animator ??= GetComponent<Animator>();
        agent ??= GetComponent<NavAgent>();
        follower ??= GetComponent<TargetFollower>();
        smoothTransform ??= Transform.Find("Model")?.SceneObject.GetComponent<SmoothTransform>();
        healthBillboard ??= Transform.Find("HealthBar")?.SceneObject.GetComponent<Billboard>();
        projectileLaunchPoint ??= Transform.Find("LaunchPoint");
        hasAttackAudio = attackAudio != null && attackAudio.clip != null;
        detector = Transform.Find("Detector")?.SceneObject.GetComponent<Detector>();
        hasDetector = detector != null;
        CreateMarker();
        RegisterCalls();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Sets the property directly, since SetState would return early for an already idle unit
        // and would otherwise start transition work during activation.
        state = STATE.Idle;
        ResetTimers();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // Goes before a pooled unit's next use: target, attack, path and waiting orders must not
        // carry over into it.
        ResetDestination();
        ClearQueue();
        frameHasPassed = false;
    }

    protected override void FixedUpdate()
    {
        // A step runs only while time runs: the unit has had its first update in time.
        frameHasPassed = true;
        // The agent searches when a new path is due, moves and reports arrival; the fight follows,
        // then the turn toward the target, in the step so it turns alike at any frame rate.
        base.FixedUpdate();
        CombatStep();
        FaceTarget();
    }

    private void RegisterCalls()
    {
        // Without an identity nothing is registered, and Owned stays false, so the Command methods
        // send nothing either.
        if (networkObject == null)
        {
            Log.Error(Name + " has no network identity; it cannot take orders");
            return;
        }
        networkObject.Register<Vector3>(MoveToCall, HandleMoveTo);
        networkObject.Register<Vector3>(AttackMoveToCall, HandleAttackMoveTo);
        networkObject.Register<uint>(AttackTargetCall, HandleAttackTarget);
        networkObject.Register<uint>(FollowCall, HandleFollow);
        networkObject.Register<string>(FollowLocalCall, HandleFollowLocal);
        networkObject.Register<PropertyNode>(MoveToBuildCall, HandleMoveToBuild);
        networkObject.Register<Vector3>(SyncPosCall, SyncPos);
        networkObject.Register<uint>(SyncTargetCall, SyncTarget);
        networkObject.Register<uint, int>(DamageCall, Damage);
    }

    // The marker lives in the persistent root, so it would outlive a unit that is destroyed.
    protected override void OnDestroy()
    {
        base.OnDestroy();
        // The marker can be destroyed independently of the unit, hence the IsAlive test;
        // PlaceMarker makes the same test and creates a new one.
        if (targetDestination != null && targetDestination.IsAlive) World.Destroy(targetDestination);
    }

    private void CreateMarker()
    {
        targetDestination = ResourcesManager.InstantiateActor(UnitTemplates.Empty);
        if (targetDestination == null) return;
        // The unit outlives scene loads (it is pooled), so its marker must too.
        World.DontDestroyOnLoad(targetDestination);
        targetDestination.SetActive(false);
        targetTransform = targetDestination.Transform;
    }

    // ------------------------------------------------------------------ orders

    // The two-argument forms read Shift from the keyboard now; an order carries the key's state
    // from when the player gave it, since it is carried out a step later.
    public void MoveTo(Vector3 targetPosition, bool fromQueue) => MoveTo(targetPosition, fromQueue, Input.ShiftHeld);

    public void MoveTo(Vector3 targetPosition, bool fromQueue, bool shift)
    {
        if (!Admit(fromQueue, shift))
        {
            queue.Add(new UnitCommand(COMMAND.Move, targetPosition));
            return;
        }
        CommandMoveTo(targetPosition);
    }

    public void AttackMoveTo(Vector3 targetPosition, bool fromQueue) => AttackMoveTo(targetPosition, fromQueue, Input.ShiftHeld);

    public void AttackMoveTo(Vector3 targetPosition, bool fromQueue, bool shift)
    {
        if (!Admit(fromQueue, shift))
        {
            queue.Add(new UnitCommand(COMMAND.AttackMove, targetPosition));
            return;
        }
        CommandAttackMoveTo(targetPosition);
    }

    public void AttackTarget(WithStats? targetToAttack, bool fromQueue) => AttackTarget(targetToAttack, fromQueue, Input.ShiftHeld);

    public void AttackTarget(WithStats? targetToAttack, bool fromQueue, bool shift)
    {
        if (targetToAttack == null || targetToAttack == withStats) return;
        if (!Admit(fromQueue, shift))
        {
            queue.Add(new UnitCommand(COMMAND.AttackTarget, targetToAttack.SceneObject));
            return;
        }
        CommandAttackTarget(targetToAttack);
    }

    public void Follow(SelectableObject? targetToFollow, bool fromQueue) => Follow(targetToFollow, fromQueue, Input.ShiftHeld);

    public void Follow(SelectableObject? targetToFollow, bool fromQueue, bool shift)
    {
        if (targetToFollow == null || targetToFollow == selectable) return;
        if (!Admit(fromQueue, shift))
        {
            queue.Add(new UnitCommand(COMMAND.Follow, targetToFollow.SceneObject));
            return;
        }
        CommandFollow(targetToFollow);
    }

    public void MoveToBuild(PropertyNode data, bool fromQueue) => MoveToBuild(data, fromQueue, Input.ShiftHeld);

    public void MoveToBuild(PropertyNode data, bool fromQueue, bool shift)
    {
        if (!Admit(fromQueue, shift, buildOrder: true))
        {
            queue.Add(new UnitCommand(COMMAND.MoveToBuild, data));
            return;
        }
        CommandMoveToBuild(data);
    }

    /// <summary>
    /// The Shift rule: without Shift the queue is dropped and the order runs now (a builder at work
    /// queues a build order anyway); with Shift an idle unit runs it now and a busy one queues it.
    /// False means the caller queues the order; it is made only then, as most orders run at once.
    /// </summary>
    private bool Admit(bool fromQueue, bool shift, bool buildOrder = false)
    {
        if (fromQueue) return true;
        if (!shift && !(buildOrder && state == STATE.Build))
        {
            ClearQueue();
            return true;
        }
        return state == STATE.Idle;
    }

    public void CommandMoveTo(Vector3 targetPosition)
    {
        // Only the owner's copy of the unit sends. The state changes in the handler, not here.
        if (Owned) networkObject!.Send(MoveToCall, DeliveryTarget.AllSaved, targetPosition);
    }

    public void CommandAttackMoveTo(Vector3 targetPosition)
    {
        if (Owned) networkObject!.Send(AttackMoveToCall, DeliveryTarget.AllSaved, targetPosition);
    }

    public void CommandAttackTarget(WithStats targetToAttack)
    {
        if (!Owned) return;
        var id = targetToAttack.networkObject;
        if (id == null)
        {
            Log.Error(targetToAttack.Name + " has no network identity and cannot be attacked by order");
            return;
        }
        networkObject!.Send(AttackTargetCall, DeliveryTarget.AllSaved, id.uid);
    }

    public void CommandFollow(SelectableObject targetToFollow)
    {
        if (!Owned) return;
        // A target with a network identity is sent by uid. One without it is sent by its saveable
        // local id through a separate call, because the two handlers look it up differently.
        var id = targetToFollow.networkObject ?? targetToFollow.GetComponent<NetworkObject>();
        if (id != null) networkObject!.Send(FollowCall, DeliveryTarget.AllSaved, id.uid);
        else networkObject!.Send(FollowLocalCall, DeliveryTarget.AllSaved, targetToFollow.saveable?.localId ?? "");
    }

    public void CommandMoveToBuild(PropertyNode data)
    {
        if (Owned) networkObject!.Send(MoveToBuildCall, DeliveryTarget.AllSaved, data);
    }

    // ---------------------------------------------------------- call handlers

    private void HandleMoveTo(Vector3 targetPosition)
    {
        SetState(STATE.Move);
        // With a body radius of 0.5, a point 4 away is reached at 0.5. A point 0.3 away would
        // count as reached before the unit moved, so the limit drops to 0.01 and the unit really
        // walks there.
        endReachedDistance = Vector3.Distance(Transform.Position, targetPosition) < BodyRadius ? TinyEndDistance : BodyRadius;
        // Must precede FollowTarget: placing the marker may recreate it, which replaces
        // targetTransform.
        PlaceMarker(targetPosition);
        FollowTarget(targetTransform);
        attackTarget = null;
        ExecuteMoveCommand();
        currentCommand = null;
    }

    private void HandleAttackMoveTo(Vector3 targetPosition)
    {
        PlaceMarker(targetPosition);
        FollowTarget(targetTransform);
        endReachedDistance = BodyRadius;
        ScanForEnemies();
        // The scan may already have put the unit into Combat, or it may have been fighting before
        // the order. In either case no new path is searched here; only the follower's target has
        // changed.
        if (state != STATE.Combat)
        {
            SetState(STATE.Combat);
            ExecuteMoveCommand();
        }
        // Stored last, so this order is the one a later fight resumes, whatever the scan did
        // before it.
        currentCommand = new UnitCommand(COMMAND.AttackMove, targetPosition);
    }

    private void HandleAttackTarget(uint targetUid)
    {
        // An unknown uid or an object without stats drops the order and leaves the unit in its
        // present state.
        var target = FindInChannel(targetUid)?.GetComponent<WithStats>();
        if (target != null) AttackTargetNow(target);
    }

    private void AttackTargetNow(WithStats targetToAttack)
    {
        // Repeating the order on the same target lets the running attack finish; only a change of
        // target cuts it off.
        if (attackInProgress && attackTarget != targetToAttack) EndAttack();
        SetState(STATE.AttackTarget);
        attackTarget = targetToAttack;
        // Measured between centres, so both radii are added. Range 1, body 0.5 and target radius
        // 0.5 give 2, or 2.25 for a building.
        endReachedDistance = attackRange + BodyRadius + targetToAttack.radius + (targetToAttack.hasBuilding ? BuildingMargin : 0f);
        FollowTarget(targetToAttack.Transform);
        // Walks only when the target is out of reach. With range 1 and both radii 0.5, a target at
        // 2.1 is approached (1.5 < 1.6), while one at 1.9 needs no path (1.5 > 1.4).
        if (attackRange + BodyRadius < Vector3.Distance(Transform.Position, targetToAttack.Transform.Position) - targetToAttack.radius)
            ExecuteMoveCommand();
        currentCommand = null;
    }

    private void HandleFollow(uint targetUid)
    {
        var target = FindInChannel(targetUid)?.GetComponent<SelectableObject>();
        if (target != null) FollowNow(target);
    }

    private void HandleFollowLocal(string saveableLocalId)
    {
        var target = Saveable.getByLocalId(saveableLocalId)?.GetComponent<SelectableObject>();
        if (target != null) FollowNow(target);
    }

    private void FollowNow(SelectableObject targetToFollow)
    {
        SetState(STATE.Follow);
        float targetRadius = LayerMasks.Contains(targetToFollow.SceneObject, LayerMasks.building) ? 0f : targetToFollow.radius;
        endReachedDistance = BodyRadius + targetRadius + FollowMargin;
        FollowTarget(targetToFollow.Transform);
        ExecuteMoveCommand();
        currentCommand = new UnitCommand(COMMAND.Follow, targetToFollow.SceneObject);
    }

    private void HandleMoveToBuild(PropertyNode data)
    {
        SetState(STATE.MoveToBuild);
        buildData = data;
        endReachedDistance = BodyRadius;
        // The build data must carry "center" in world coordinates; it becomes the walking target
        // just like a move point.
        PlaceMarker(data.GetChild<Vector3>("center"));
        buildingPath = data.GetChild<string?>("path");
        FollowTarget(targetTransform);
        attackTarget = null;
        ExecuteMoveCommand();
        currentCommand = null;
    }

    private NetworkObject? FindInChannel(uint uid) =>
        networkObject == null ? null : NetworkObject.Find(networkObject.channelID, uid);

    // ------------------------------------------------------- state machine

    public void SetState(STATE newState)
    {
        // Entering the present state does nothing, so setting Idle on an idle unit does not start
        // a queued order.
        if (newState == state) return;
        if (state == STATE.Build)
        {
            // Releases the building before the reference is dropped, so it no longer names a
            // builder that has walked away.
            if (building != null) building.builder = null;
            building = null;
            var build = BuildFlag;
            if (build != null && build.Value) build.Value = false;
        }
        state = newState;
        if (newState == STATE.Build)
        {
            // The early return below matters: falling through would switch the agent straight back
            // on at the end of the method.
            if (agent != null) agent.enabled = false;
            var build = BuildFlag;
            if (build != null) build.Value = true;
            return;
        }
        if (newState == STATE.Idle)
        {
            // Starting a queued order calls SetState again from inside this call, so the state may
            // no longer be Idle when it returns. The destination is cleared only when nothing
            // waits, as the next order sets its own.
            if (queue.Count > 0) RunQueueCommand();
            else ResetDestination();
        }
        // Undoes the switch-off made for Build. The test avoids setting enabled on an agent that
        // is already on.
        if (agent != null && !agent.enabled) agent.enabled = true;
    }

    /// <summary>Forgets the target, any running attack and the destination.</summary>
    public void ResetDestination()
    {
        attackTarget = null;
        EndAttack();
        if (follower != null)
        {
            // Both steps belong with clearing the destination: a follower still running with a
            // target would write a new one on its next update.
            follower.target = null;
            follower.enabled = false;
        }
        destination = Mathf.NoPoint;
        ResetPath();
    }

    public void ClearQueue()
    {
        // Swaps in a new list instead of emptying the old one, so a caller holding the previous
        // list keeps its contents.
        if (queue.Count > 0) queue = new List<UnitCommand>();
    }

    private void ExecuteMoveCommand()
    {
        // ResetDestination switches the follower off, so each order that walks has to switch it on
        // again.
        if (follower != null && !follower.enabled) follower.enabled = true;
        // The follower copies its target into the destination only once a frame; the search needs it now.
        if (follower?.target != null) destination = follower.target.Position;
        SearchPath();
    }

    private void RunQueueCommand()
    {
        // The order stays in the list while it starts and is removed afterwards. Each case passes
        // fromQueue as true, so Admit lets it run.
        var order = queue[0];
        switch (order.command)
        {
            case COMMAND.Move: MoveTo(order.position, true); break;
            case COMMAND.AttackMove: AttackMoveTo(order.position, true); break;
            case COMMAND.AttackTarget: AttackTarget(LiveComponent<WithStats>(order.target), true); break;
            case COMMAND.Follow: Follow(LiveComponent<SelectableObject>(order.target), true); break;
            case COMMAND.MoveToBuild: if (order.data != null) MoveToBuild(order.data, true); break;
        }
        // By reference: starting the order may itself have put an order at the front.
        queue.Remove(order);
    }

    /// <summary>
    /// Gives null for a target destroyed while the order waited, and AttackTarget and Follow ignore
    /// null.
    /// </summary>
    private static T? LiveComponent<T>(SceneObject? obj) where T : class =>
        obj != null && obj.IsAlive ? obj.GetComponent<T>() : null;

    private void PlaceMarker(Vector3 position)
    {
        if (targetDestination == null || !targetDestination.IsAlive) CreateMarker();
        if (targetTransform != null) targetTransform.Position = position;
    }

    private void FollowTarget(Transform? target)
    {
        if (follower != null) follower.target = target;
    }

    // ------------------------------------------------------------ movement

    protected override void OnTargetReached()
    {
        // Follow and AttackTarget are left out on purpose of their state: reaching the target does
        // not complete them, so they last until something else changes the state.
        if (state is not (STATE.Move or STATE.Combat or STATE.MoveToBuild)) return;
        var followed = follower?.target;
        // A path can end short of a target that has moved or cannot be reached. Such an arrival is
        // ignored while the distance still exceeds the limit the handler set.
        if (followed != null && Vector3.Distance(Transform.Position, followed.Position) > endReachedDistance) return;
        // Only the owner constructs. Other copies fall through to Idle, since the build handler
        // cleared attackTarget.
        if (state == STATE.MoveToBuild && Owned)
        {
            StartConstruction();
            return;
        }
        // A unit in Combat that still has a target has not finished, so arriving beside it must
        // not make it idle.
        if (attackTarget == null) SetState(STATE.Idle);
    }

    public override void MovementUpdate(float deltaTime, out Vector3 nextPosition, out Quaternion nextRotation)
    {
        base.MovementUpdate(deltaTime, out nextPosition, out nextRotation);
        var move = MoveFlag;
        if (move == null) return;
        // An attack overrides walking, so the walk flag is off during a swing even if velocity is
        // not zero.
        bool moving = !attackInProgress && velocity != Vector3.Zero;
        if (move.Value != moving) move.Value = moving;
    }

    private void StartConstruction()
    {
        var data = buildData;
        var grid = buildGrid;
        if (data == null || grid == null || selectable == null)
        {
            Log.Error(Name + " reached a building site with no build grid to build on");
            SetState(STATE.Idle);
            return;
        }
        // Asked on arrival, as the site may have become blocked during the walk. A refusal enters
        // Idle, which also starts the next queued order.
        if (!grid.CanBuild(data, selectable))
        {
            SetState(STATE.Idle);
            grid.PlayErrorSound();
            return;
        }
        // Entering Build comes before the building is created, so each failure below can leave
        // through SetState(Idle), which clears the animation flag and restores the agent.
        SetState(STATE.Build);
        ResetDestination();
        int health = data.GetChild<int>("health");
        string path = data.GetChild<string?>("path") ?? buildingPath ?? "";
        // Set, not added: a build order taken again from the queue already carries a "builder".
        data.SetChild("builder", networkObject!.uid);
        // Sent after the builder's uid is stored in the data, so the request carries it.
        NetworkSession.RequestCreate(networkObject.channelID, "CreateBuilding", path, true, health, data);
        var created = ResourcesManager.CreateActor(path);
        if (created == null)
        {
            SetState(STATE.Idle);
            return;
        }
        building = grid.CreateBuilding(created, health, data);
        if (building != null) building.builder = this;
        // Activated last, when the grid has set the building up and its builder is linked.
        created.SetActive(true);
    }

    // ------------------------------------------------- position correction

    /// <summary>
    /// A position from the owner's game. Once the unit runs, a jump beyond its body radius is taken
    /// and smoothed; before that (or while time stands) it is a plain teleport, recorded without sending.
    /// </summary>
    private void SyncPos(Vector3 pos)
    {
        if (frameHasPassed && Time.timeScale != 0)
        {
            // Small differences are left alone to avoid jitter: with a body radius of 0.5, a
            // correction of 0.3 is dropped and one of 0.8 is applied.
            if (Vector3.Distance(Transform.Position, pos) < BodyRadius) return;
            smoothTransform?.Init();
            Transform.Position = pos;
            smoothTransform?.Activate();
            return;
        }
        // Agent and transform are both moved, so navigation continues from the corrected point.
        agent?.Teleport(pos);
        Transform.Position = pos;
        if (networkObject == null) return;
        var record = new PropertyNode("unit");
        record.AddChild("uid", networkObject.uid);
        record.AddChild("position", pos);
        SyncManager.RecordUnitData(record, false);
    }
}
