using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using Game.Core;
using Game.Data.Models;
using Game.Data.Resources;
using Game.Network;
using Game.UI.Minimap;

namespace Game.Units;

/// <summary>
/// The unit, shot and effect templates: small figures of primitives in team colours, each a full
/// game object (selection, health, orders, combat, network and save identity).
/// </summary>
public static class UnitTemplates
{
    public const string Empty = "Templates/Empty";
    public const string Swordsman = "Templates/Units/Swordsman";
    public const string Archer = "Templates/Units/Archer";
    public const string Worker = "Templates/Units/Worker";
    public const string Arrow = "Templates/Projectiles/Arrow";
    public const string HitEffect = "Templates/Effects/Hit";
    /// <summary>The puff of dust where a unit falls.</summary>
    public const string FallEffect = "Templates/Effects/Fall";

    private const float BodyRadius = 0.4f;
    /// <summary>Half the distance units keep between each other.</summary>
    public const float SpacingRadius = 0.7f;
    private const float BodyHeight = 1.8f;
    private const float HealthBarHeight = 2.3f;

    private static readonly Material OwnTeam = TeamPalette.Own;
    private static readonly Material EnemyTeam = TeamPalette.Enemy;
    private static readonly Material OwnFlash = new(new Color(0.75f, 0.85f, 1f)) { Name = "OwnFlash" };
    private static readonly Material EnemyFlash = new(new Color(1f, 0.75f, 0.6f)) { Name = "EnemyFlash" };
    private static readonly Material OwnDead = new(new Color(0.2f, 0.25f, 0.38f)) { Name = "OwnDead" };
    private static readonly Material EnemyDead = new(new Color(0.36f, 0.16f, 0.14f)) { Name = "EnemyDead" };
    private static readonly Material Skin = new(new Color(0.93f, 0.76f, 0.6f)) { Name = "Skin" };
    private static readonly Material Steel = new(new Color(0.78f, 0.8f, 0.84f)) { Name = "Steel" };
    private static readonly Material Wood = new(new Color(0.5f, 0.33f, 0.17f)) { Name = "Wood" };
    private static readonly Material Leather = new(new Color(0.36f, 0.24f, 0.14f)) { Name = "Leather" };
    private static readonly Material Cloth = new(new Color(0.85f, 0.82f, 0.7f)) { Name = "Cloth" };
    private static readonly Material Feather = new(new Color(0.95f, 0.95f, 0.95f)) { Name = "Feather" };

    /// <summary>The palette the unit data files name; "Team" is the own colour that <see cref="TeamColoredUnit"/> swaps.</summary>
    private static readonly ModelPalette Palette = new(new Dictionary<string, Material>
    {
        ["Team"] = OwnTeam, ["Skin"] = Skin, ["Steel"] = Steel, ["Wood"] = Wood,
        ["Leather"] = Leather, ["Cloth"] = Cloth, ["Feather"] = Feather,
    }, Cloth);

    private static readonly Lazy<Mesh> MarkerRing = new(() => Primitives.Ring(0.55f, 0.68f));

    /// <summary>Registers the shot and effect templates and one template per unit data file, priced from the balance table.</summary>
    public static void Register(ResourceRegistry registry)
    {
        registry.RegisterTemplate(Empty, w => w.CreateObject("Empty"));
        var definitions = UnitDefinitionReader.LoadAll(registry, "Balance/" + Balance.Version).ToList();
        // A body in a crowd may be inside the widest detector of every kind around it.
        float widest = definitions.Count > 0 ? definitions.Max(d => d.DetectorRadius) : 0f;
        foreach (var definition in definitions)
            registry.RegisterTemplate(definition.TemplatePath, w => BuildUnit(w, definition, widest));
        registry.RegisterTemplate(Arrow, BuildArrow);
        registry.RegisterTemplate(HitEffect, BuildHitEffect);
        registry.RegisterTemplate(FallEffect, BuildFallEffect);
    }

    /// <summary>
    /// A unit from its definition: the components and the look. The components find their
    /// siblings and named children themselves on creation; only what a sibling cannot tell
    /// apart (which audio source is the voice) and the type's settings are set here.
    /// </summary>
    private static SceneObject BuildUnit(World w, UnitDefinition def, float widestDetector)
    {
        var root = w.CreateObject(def.Type);
        root.Layer = GameLayers.Unit;

        root.AddComponent<NetworkObject>();
        root.AddComponent<UnitSync>();
        var saveable = root.AddComponent<Saveable>();
        saveable.id = def.Type;
        saveable.path = def.TemplatePath;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.radius = BodyRadius;
        capsule.height = BodyHeight;
        capsule.center = new Vector3(0, BodyHeight / 2, 0);
        capsule.ExpectedOverlaps = CrowdWithin(widestDetector);
        root.AddComponent<NavAgent>();
        root.AddComponent<TargetFollower>();
        root.AddComponent<Animator>();
        // Deaths and blows are effects: the options' effect volume governs them.
        var sfxGroup = w.GetSystem<AudioSystem>().Mixer?.FindGroup("SFX");
        var voice = root.AddComponent<AudioSource>();
        voice.outputAudioMixerGroup = sfxGroup;
        var attackAudio = root.AddComponent<AudioSource>();
        attackAudio.outputAudioMixerGroup = sfxGroup;
        attackAudio.clip = SoundLibrary.Get(def.AttackSound);

        BuildModel(w, root, def);

        // The detector sees objects with health around the unit.
        var detectorObject = Child(w, root, "Detector", Vector3.Zero);
        detectorObject.Layer = Layers.IgnoreRaycast;
        var trigger = detectorObject.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = def.DetectorRadius;
        trigger.ExpectedOverlaps = CrowdWithin(def.DetectorRadius);
        detectorObject.AddComponent<Detector>();

        HealthBarTemplate.Build(w, root, HealthBarHeight);

        var marker = Part(w, root, "SelectionMarker", MarkerRing.Value, Marker(new Color(0, 1, 0, 1)), new Vector3(0, 0.03f, 0), Vector3.One);
        marker.SetActive(false);
        MinimapMarker.AddUnit(root);
        var shadow = Part(w, root, "Shadow", Primitives.Cylinder, new Material(new Color(0, 0, 0, 0.35f), unlit: true) { Transparent = true },
            new Vector3(0, 0.015f, 0), new Vector3(0.95f, 0.005f, 0.95f));
        shadow.GetComponent<MeshRenderer>()!.CastShadows = false;

        var stats = root.AddComponent<WithStats>();
        var unit = root.AddComponent<Unit>();
        var selectable = root.AddComponent<SelectableObject>();

        stats.type = def.Type;
        stats.combatType = def.Combat;
        stats.diedAudio = SoundLibrary.Get(def.DiedSound);
        stats.audioSource = voice;

        unit.attackAudio = attackAudio;
        unit.spawnAudioClip = SoundLibrary.Get(def.SpawnSound);
        unit.projectilePath = def.ProjectilePath;
        unit.maxSpeed = def.MaxSpeed;
        // A little personal room beyond the body, so that a crowd or a melee stays readable.
        unit.radius = SpacingRadius;

        selectable.cost = def.Cost;
        var replies = def.ReplySounds.Select(SoundLibrary.Get).ToArray();
        selectable.whatResponses = replies;
        selectable.yesResponses = replies;
        selectable.attackResponses = replies;
        selectable.builder = def.Builder;

        var team = root.AddComponent<TeamColoredUnit>();
        team.ownMaterial = OwnTeam;
        team.enemyMaterial = EnemyTeam;
        team.ownFlashMaterial = OwnFlash;
        team.enemyFlashMaterial = EnemyFlash;
        team.ownDeadMaterial = OwnDead;
        team.enemyDeadMaterial = EnemyDead;

        root.AddComponent<UnitAnimation>();
        return root;
    }

    /// <summary>
    /// The figure every unit shares (body, head, belt, the arm that swings), then the type's own
    /// parts, then where its shots leave and the shot it shows in hand.
    /// </summary>
    private static void BuildModel(World w, SceneObject root, UnitDefinition def)
    {
        // The look: a model whose rig the procedural clips move.
        var model = Child(w, root, "Model", Vector3.Zero);
        model.AddComponent<SmoothTransform>();
        var rig = Child(w, model, "Rig", Vector3.Zero);
        // Everything under "Mesh" wears the team colour.
        var mesh = Child(w, rig, "Mesh", Vector3.Zero);
        Part(w, mesh, "Body", Primitives.Capsule, OwnTeam, new Vector3(0, 0.85f, 0), new Vector3(0.72f, 0.5f, 0.6f));
        Part(w, rig, "Head", Primitives.Sphere, Skin, new Vector3(0, 1.55f, 0), new Vector3(0.42f));
        Part(w, rig, "Belt", Primitives.Cylinder, Leather, new Vector3(0, 0.8f, 0), new Vector3(0.74f, 0.05f, 0.62f));
        var arm = Child(w, rig, "WeaponArm", new Vector3(0.42f, 1.2f, 0.05f));
        Part(w, arm, "Hand", Primitives.Sphere, Skin, new Vector3(0, -0.3f, 0.1f), new Vector3(0.16f));

        var nodes = new Dictionary<string, SceneObject>(StringComparer.Ordinal) { ["Rig"] = rig, ["Mesh"] = mesh, ["WeaponArm"] = arm };
        ModelBuilder.AddParts(def.Type, def.Parts, nodes, Palette);

        if (def.LaunchPoint is { } launch) Child(w, root, "LaunchPoint", launch);
        if (def.ProjectilePath == Arrow)
        {
            var shot = BuildArrowModel(w, root);
            shot.Name = "Projectile";
            shot.SetActive(false);
        }
    }

    private static SceneObject BuildArrow(World w)
    {
        var arrow = BuildArrowModel(w, null);
        arrow.AddComponent<Instantiatable>().path = Arrow;
        return arrow;
    }

    /// <summary>An arrow along +z carrying the shot's component: the shot template and the archer's "Projectile" child alike.</summary>
    private static SceneObject BuildArrowModel(World w, SceneObject? parent)
    {
        var arrow = parent == null ? w.CreateObject("Arrow") : w.CreateObject("Arrow", parent);
        if (parent != null) arrow.Layer = parent.Layer;
        Part(w, arrow, "Shaft", Primitives.Cylinder, Wood, Vector3.Zero, new Vector3(0.04f, 0.4f, 0.04f), new Vector3(90, 0, 0));
        Part(w, arrow, "Head", Primitives.Cone, Steel, new Vector3(0, 0, 0.4f), new Vector3(0.09f, 0.16f, 0.09f), new Vector3(90, 0, 0));
        Part(w, arrow, "Fletching", Primitives.Cube, Feather, new Vector3(0, 0, -0.36f), new Vector3(0.12f, 0.01f, 0.14f));
        var projectile = arrow.AddComponent<Projectile>();
        projectile.hitAudio = SoundLibrary.Get(SoundLibrary.ArrowHit);
        projectile.hitEffectPath = HitEffect;
        projectile.flyMode = Projectile.FlyModes.Tracking;
        projectile.rotationMode = Projectile.RotationModes.PointTarget;
        return arrow;
    }

    private static SceneObject BuildHitEffect(World w)
    {
        var root = w.CreateObject("HitEffect");
        var burst = root.AddComponent<ParticleBurst>();
        burst.count = 8;
        burst.lifetime = 0.45f;
        burst.speed = 3.5f;
        burst.size = 0.09f;
        burst.color = new Color(1f, 0.78f, 0.3f);
        var effect = root.AddComponent<HitEffect>();
        effect.effect = burst;
        root.AddComponent<Instantiatable>().path = HitEffect;
        return root;
    }

    private static SceneObject BuildFallEffect(World w)
    {
        var root = w.CreateObject("FallEffect");
        var burst = root.AddComponent<ParticleBurst>();
        burst.count = 12;
        burst.lifetime = 0.8f;
        burst.speed = 1.8f;
        burst.size = 0.16f;
        burst.gravity = 2f;
        burst.color = new Color(0.62f, 0.56f, 0.45f);
        var effect = root.AddComponent<HitEffect>();
        effect.effect = burst;
        root.AddComponent<Instantiatable>().path = FallEffect;
        return root;
    }

    /// <summary>
    /// About the most unit bodies that reach into a circle of <paramref name="radius"/>: a crowd
    /// packed at the units' spacing, and a quarter more, as a pressed melee is denser. Room for
    /// the lists a detector and a body keep, so that a battle does not grow them as it gathers.
    /// </summary>
    internal static int CrowdWithin(float radius)
    {
        if (!(radius > 0) || !float.IsFinite(radius)) return 0;
        float reach = radius + BodyRadius;
        // Hexagonal packing: each body takes 2·√3·r² of ground.
        float perBody = 2f * MathF.Sqrt(3f) * SpacingRadius * SpacingRadius;
        float count = 1.25f * MathF.PI * reach * reach / perBody;
        return (int)BitOperations.RoundUpToPowerOf2((uint)MathF.Min(MathF.Ceiling(count), 1 << 16));
    }

    private static Material Marker(Color color) => TeamPalette.Marker(color);

    /// <summary>A child on its parent's layer: a unit's model parts are on the Unit layer, which the minimap leaves out.</summary>
    private static SceneObject Child(World w, SceneObject parent, string name, Vector3 localPosition)
    {
        var o = w.CreateObject(name, parent);
        o.Layer = parent.Layer;
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    private static SceneObject Part(World w, SceneObject parent, string name, Mesh mesh, Material material,
        Vector3 localPosition, Vector3 localScale, Vector3? eulerDegrees = null) =>
        ModelParts.Add(parent, name, mesh, material, localPosition, localScale, eulerDegrees ?? default);
}
