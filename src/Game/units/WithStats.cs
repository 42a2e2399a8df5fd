using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Audio;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI.Widgets;
using Game.Construction;
using Game.Core;
using Game.Data.Json;
using Game.Data.Resources;
using Game.Network;

namespace Game.Units;

/// <summary>
/// Health and combat numbers of a unit or building. Reads its numbers from the balance file on the
/// first activation, draws the health bar, takes damage and answers it with a counter-attack, and
/// runs the death: the "Died" animation, sinking, and deactivation 15 seconds later for reuse.
/// </summary>
public class WithStats : Behaviour, ISavedStats
{
    public enum COMBAT_TYPE
    {
        Melee = 0,
        Ranged = 1,
    }

    private const float DeactivateAfterDeath = 15f;
    private const float MinHealthBarRatio = 0.05f;
    private const float DiedAudioVolume = 5f;
    private const float UnitSinkHeight = -0.7f;
    private const float BuildingSinkHeight = -1.5f;
    private const float UnitSinkTime = 15f;
    private const float BuildingSinkTime = 5f;
    /// <summary>Chest height of a unit, where a blow's sparks fly.</summary>
    private const float HitHeight = 1.1f;

    public static readonly Color greenHealth = new(0.5f, 1, 0, 1);
    public static readonly Color redHealth = new(1, 0, 0, 1);

    // Set on the template.
    /// <summary>The object type name: the key of its entry in the balance file.</summary>
    public string? type;
    public Stats defaultStats = new();
    /// <summary>The current values. Health reaches 0 only through <see cref="SetHealth(int, bool)"/>, which the detectors' sweep relies on.</summary>
    public Stats stats = new();
    public COMBAT_TYPE combatType = COMBAT_TYPE.Melee;
    public AudioClip? diedAudio;
    /// <summary>Dead, or not yet activated.</summary>
    public bool died
    {
        get => isDead;
        set
        {
            isDead = value;
            card.died = value;
            // Only a dead body sinks, so the living stay out of the Update walk.
            PauseUpdate(!value);
        }
    }
    /// <summary>Root of the health bar: a world-space canvas above the object.</summary>
    public SceneObject? healthBar;
    /// <summary>The visual model, which sinks after a death.</summary>
    public Transform? model;
    public NavAgent? agent;
    public Animator? animator;
    public AudioSource? audioSource;
    public CapsuleCollider? capsuleCollider
    {
        get => _capsuleCollider;
        set
        {
            _capsuleCollider = value;
            card.SetCollider(value);
        }
    }
    public SceneObject? shadowCaster;
    public SelectableObject? selectable;
    public Unit? unit
    {
        get => _unit;
        set
        {
            if (ReferenceEquals(_unit, value)) return;
            // Leaving a unit clears the card's fight; the new unit, if any, writes its own.
            _unit?.StopMirroring(card);
            _unit = value;
            value?.Mirror(card);
        }
    }
    /// <summary>Lights the body on a hit and dulls it on a death; units only.</summary>
    public TeamColoredUnit? teamColor;
    /// <summary>The building component of a building; switched on and off like a unit.</summary>
    public Building? building;
    public NetworkObject? networkObject;

    // Found at run time.
    public Slider? healthSlider;
    public Image? healthFill;
    public Detector? detector;
    public SceneObject? projectile;
    public Projectile? projectileComp;
    public bool hasHitAudio;
    public string? hitEffectPath;
    public bool hasHitEffectPath;
    public bool hasAgent, hasAnimator, hasDetector, hasShadowCaster;
    public bool hasCapsuleCollider
    {
        get => _hasCapsuleCollider;
        set
        {
            _hasCapsuleCollider = value;
            card.hasCollider = value;
        }
    }
    public bool hasUnit
    {
        get => _hasUnit;
        set
        {
            _hasUnit = value;
            card.hasUnit = value;
        }
    }
    public JsonObject? jsonStats;
    public bool statsLoaded;
    public IHealthTile? uiElement;
    public IHealthPortrait? selectedPortrait;

    /// <summary>What the scans read of this object, kept current by the setters above and the two overrides below.</summary>
    internal readonly ScanCard card;
    public WithStats() => card = ScanCard.For(this);

    private CapsuleCollider? _capsuleCollider;
    private Unit? _unit;
    private bool _hasCapsuleCollider, _hasUnit;
    private bool componentsFound;
    private bool isDead = true;
    private Coroutine? delayedDeactivation;

    /// <summary>
    /// Rises each time any object's health in <paramref name="world"/> is set to 0 or its values
    /// are replaced: a detector whose entries all had health while this and the world's
    /// <see cref="World.DestructionCount"/> stood still has none to sweep out.
    /// </summary>
    public static int ZeroHealthCount(World world) => Volatile.Read(ref GameSession.Of(world).zeroHealthCount);

    public bool hasBuilding => building != null;

    /// <summary>The current values, as a save document keeps them.</summary>
    public Stats? SavedStats => stats;

    /// <summary>The capsule collider's radius, or 0 without one.</summary>
    public float radius
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => hasCapsuleCollider ? capsuleCollider!.radius : 0f;
    }

    public bool GetHasUnit() => hasUnit;
    public Unit? GetUnit() => unit;
    public NetworkObject? GetOnlineObject() => networkObject;

    /// <summary>Takes the siblings and named children a template did not set.</summary>
    private void FindSiblings()
    {
        healthBar ??= Transform.Find("HealthBar")?.SceneObject;
        model ??= Transform.Find("Model");
        shadowCaster ??= Transform.Find("Shadow")?.SceneObject;
        agent ??= GetComponent<NavAgent>();
        animator ??= GetComponent<Animator>();
        audioSource ??= GetComponent<AudioSource>();
        capsuleCollider ??= GetComponent<CapsuleCollider>();
        selectable ??= GetComponent<SelectableObject>();
        unit ??= GetComponent<Unit>();
        building ??= GetComponent<Building>();
        teamColor ??= GetComponent<TeamColoredUnit>();
    }

    /// <summary>Finds the health bar's slider and fill picture once.</summary>
    public void GetComponents()
    {
        if (componentsFound || healthBar == null) return;
        componentsFound = true;
        var health = healthBar.Transform.Find("Health");
        healthSlider = health?.SceneObject.GetComponent<Slider>();
        healthFill = health?.Find("Fill")?.SceneObject.GetComponent<Image>();
    }

    /// <summary>The next activation keeps the health set before it (a building placed with its construction health).</summary>
    public void SetNotDied() => died = false;

    protected override void Awake()
    {
        FindSiblings();
        GetComponents();
        detector = Transform.Find("Detector")?.SceneObject.GetComponent<Detector>();
        projectile = Transform.Find("Projectile")?.SceneObject;
        projectileComp = projectile?.GetComponent<Projectile>();
        if (projectileComp != null)
        {
            hasHitAudio = projectileComp.hitAudio != null;
            hitEffectPath = projectileComp.hitEffectPath;
            hasHitEffectPath = !string.IsNullOrEmpty(hitEffectPath);
        }
        hasAgent = agent != null;
        hasAnimator = animator != null;
        hasCapsuleCollider = capsuleCollider != null;
        hasUnit = unit != null;
        hasDetector = detector != null;
        hasShadowCaster = shadowCaster != null;
        networkObject ??= GetComponent<NetworkObject>();
        World.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnActiveAndEnabledChanged(bool activeAndEnabled)
    {
        card.activeAndEnabled = activeAndEnabled;
        // The transform reports its moves to the card from now on; a transform that reports to
        // another listener already leaves the card reading positions from the transform.
        if (activeAndEnabled && Transform.PositionListener == null) Transform.PositionListener = card;
    }

    protected override void OnTagCopied(string tag) => card.tag = string.Intern(tag);

    protected override void OnEnable()
    {
        LoadStats();
        died = false;
        if (hasAgent) agent!.enabled = true;
        if (hasCapsuleCollider) capsuleCollider!.enabled = true;
        if (hasDetector) detector!.enabled = true;
        if (selectable != null) selectable.enabled = true;
        // The model comes up from a death's sink first: a building then sinks it for its construction.
        if (model != null && model.LocalPosition.Y != 0)
        {
            var p = model.LocalPosition;
            model.LocalPosition = new Vector3(p.X, 0, p.Z);
        }
        if (hasUnit) unit!.enabled = true;
        else if (building != null) building.enabled = true;
        healthBar?.SetActive(true);
        if (hasShadowCaster) shadowCaster!.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (delayedDeactivation != null)
        {
            StopCoroutine(delayedDeactivation);
            delayedDeactivation = null;
        }
    }

    protected override void Update()
    {
        if (!died || model == null) return;
        float target = hasBuilding ? BuildingSinkHeight : UnitSinkHeight;
        float fraction = Time.deltaTime / (hasBuilding ? BuildingSinkTime : UnitSinkTime);
        var p = model.LocalPosition;
        model.LocalPosition = new Vector3(p.X, p.Y + (target - p.Y) * Mathf.Clamp01(fraction), p.Z);
    }

    private void LoadStats()
    {
        if (type == null)
        {
            Log.Error("Missing object type");
            return;
        }
        if (!statsLoaded)
        {
            var entry = Balance.Stats()?[type];
            // The checked entry: the table's load has logged what it corrected or left out.
            var loaded = entry == null ? null : Balance.Table()?.Get(type);
            if (loaded == null)
            {
                Log.Error(type + " is invalid object type or missing in balance json");
                return;
            }
            jsonStats = entry;
            defaultStats = loaded;
            statsLoaded = true;
        }
        if (died)
        {
            stats = Balance.Table()?.Get(type) ?? stats;
            if (stats.health == 0) Interlocked.Increment(ref GameSession.Of(World).zeroHealthCount);
        }
        SetHealthBar();
    }

    private void SetHealthBar()
    {
        float ratio = defaultStats.health == 0 ? MinHealthBarRatio : MathF.Max(MinHealthBarRatio, (float)stats.health / defaultStats.health);
        var color = Color.Lerp(redHealth, greenHealth, ratio);
        if (healthSlider != null) healthSlider.value = ratio;
        if (healthFill != null) healthFill.color = color;
        selectedPortrait?.SetHealth(stats.health, defaultStats.health, color);
        uiElement?.SetHealth(ratio, color);
        RefreshHealthBar();
    }

    /// <summary>
    /// The bar's picture shows only while the object is hurt, selected or under the pointer: a
    /// field of full bars over a calm army says nothing and hides the fight.
    /// </summary>
    public void RefreshHealthBar()
    {
        var picture = healthSlider?.SceneObject;
        if (picture == null) return;
        bool show = !died && (stats.health < defaultStats.health || (selectable != null && (selectable.selected || selectable.preSelected)));
        if (picture.ActiveSelf != show) picture.SetActive(show);
    }

    public void TakeDamage(WithStats attacker, int damage)
    {
        SetHealth(attacker, stats.health - damage);
        // The blow shows on the one it struck: a flash, and for a blade the sparks where it landed.
        if (!died) teamColor?.Flash();
        if (hasUnit && attacker.combatType == COMBAT_TYPE.Melee) Effect(UnitTemplates.HitEffect, HitHeight);
    }

    /// <summary>A pooled effect over the object, <paramref name="height"/> metres up.</summary>
    private void Effect(string path, float height)
    {
        var effect = ResourcesManager.CreateActor(path);
        if (effect == null) return;
        var p = Transform.Position;
        effect.Transform.Position = new Vector3(p.X, height, p.Z);
        effect.SetActive(true);
    }

    /// <summary>Sets the health; an idle, patrolling, following or fighting unit without a target turns on an enemy attacker.</summary>
    public void SetHealth(WithStats attacker, int health)
    {
        SetHealth(health, true);
        // A unit that this very hit has killed does not set off after its killer.
        if (died || !hasUnit) return;
        var s = unit!.state;
        if (s < Unit.STATE.Patrol || s > Unit.STATE.Idle) return;
        if (attacker.CompareTag(Tag) || unit.attackTarget != null) return;
        unit.AttackMoveTo(attacker.Transform.Position, false, shift: false);
        unit.attackTarget = attacker;
    }

    /// <summary>Sets the health; at 0 or less the object dies, and with <paramref name="checkForGameEnd"/> the game may end.</summary>
    public void SetHealth(int health, bool checkForGameEnd)
    {
        stats.health = health;
        if (health > 0)
        {
            SetHealthBar();
            return;
        }
        stats.health = 0;
        Interlocked.Increment(ref GameSession.Of(World).zeroHealthCount);
        Die(checkForGameEnd);
        selectedPortrait?.Hide();
        uiElement?.Hide();
    }

    private void Die(bool checkForGameEnd)
    {
        died = true;
        if (hasUnit) unit!.SetState(Unit.STATE.Idle);
        if (Time.timeScale != 0)
        {
            if (hasAgent) agent!.enabled = false;
            if (hasCapsuleCollider) capsuleCollider!.enabled = false;
            if (hasDetector) detector!.enabled = false;
            if (selectable != null) selectable.enabled = false;
            if (hasUnit) unit!.enabled = false;
            else if (building != null) building.enabled = false;
            selectable?.minimapImgRect?.SetActive(false);
            healthBar?.SetActive(false);
            if (hasShadowCaster) shadowCaster!.SetActive(false);
            if (hasAnimator) animator!.SetTrigger("Died");
            teamColor?.Fall();
            if (hasUnit) Effect(UnitTemplates.FallEffect, 0.2f);
            Destroy(SceneObject, DeactivateAfterDeath);
            if (diedAudio != null) audioSource?.PlayOneShot(diedAudio, DiedAudioVolume);
        }
        else
        {
            SceneObject.SetActive(false);
        }
        if (checkForGameEnd) GameCourse.SideMayHaveLost();
    }

    private void Destroy(SceneObject obj, float timeToWait) => delayedDeactivation = StartCoroutine(DeactivateLater(obj, timeToWait));

    private IEnumerator DeactivateLater(SceneObject obj, float timeToWait)
    {
        // Simulation time: the body leaves the world (and returns to the pool) at the same step at any frame rate.
        yield return new WaitForStepSeconds(timeToWait);
        delayedDeactivation = null;
        obj.SetActive(false);
    }
}
