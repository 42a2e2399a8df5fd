using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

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

    private const float BodyRadius = 0.4f;
    private const float BodyHeight = 1.8f;
    private const float MeleeDetectorRadius = 5f;
    private const float RangedDetectorRadius = 8.5f;
    private const float HealthBarHeight = 2.3f;

    private static readonly Material OwnTeam = new(new Color(0.2f, 0.42f, 0.9f)) { Name = "OwnTeam" };
    private static readonly Material EnemyTeam = new(new Color(0.78f, 0.16f, 0.12f)) { Name = "EnemyTeam" };
    private static readonly Material Skin = new(new Color(0.93f, 0.76f, 0.6f)) { Name = "Skin" };
    private static readonly Material Steel = new(new Color(0.78f, 0.8f, 0.84f)) { Name = "Steel" };
    private static readonly Material Wood = new(new Color(0.5f, 0.33f, 0.17f)) { Name = "Wood" };
    private static readonly Material Leather = new(new Color(0.36f, 0.24f, 0.14f)) { Name = "Leather" };
    private static readonly Material Cloth = new(new Color(0.85f, 0.82f, 0.7f)) { Name = "Cloth" };
    private static readonly Material Feather = new(new Color(0.95f, 0.95f, 0.95f)) { Name = "Feather" };

    private static readonly Lazy<Mesh> MarkerRing = new(() => Primitives.Ring(0.55f, 0.68f));

    public static void Register(ResourceRegistry registry)
    {
        registry.RegisterTemplate(Empty, w => w.CreateObject("Empty"));
        registry.RegisterTemplate(Swordsman, w => BuildUnit(w, Swordsman, "Swordsman", WithStats.COMBAT_TYPE.Melee));
        registry.RegisterTemplate(Archer, w => BuildUnit(w, Archer, "Archer", WithStats.COMBAT_TYPE.Ranged));
        registry.RegisterTemplate(Worker, w => BuildUnit(w, Worker, "Worker", WithStats.COMBAT_TYPE.Melee));
        registry.RegisterTemplate(Arrow, BuildArrow);
        registry.RegisterTemplate(HitEffect, BuildHitEffect);
    }

    private static SceneObject BuildUnit(World w, string path, string type, WithStats.COMBAT_TYPE combat)
    {
        var root = w.CreateObject(type);
        root.Layer = GameLayers.Unit;

        var network = root.AddComponent<NetworkObject>();
        var saveable = root.AddComponent<Saveable>();
        saveable.id = type;
        saveable.path = path;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.radius = BodyRadius;
        capsule.height = BodyHeight;
        capsule.center = new Vector3(0, BodyHeight / 2, 0);
        var nav = root.AddComponent<NavAgent>();
        var follower = root.AddComponent<TargetFollower>();
        var animator = root.AddComponent<Animator>();
        // Deaths and blows are effects: the options' effect volume governs them.
        var sfxGroup = w.GetSystem<AudioSystem>().Mixer?.FindGroup("SFX");
        var voice = root.AddComponent<AudioSource>();
        voice.outputAudioMixerGroup = sfxGroup;
        var attackAudio = root.AddComponent<AudioSource>();
        attackAudio.outputAudioMixerGroup = sfxGroup;
        attackAudio.clip = SoundLibrary.Get(combat == WithStats.COMBAT_TYPE.Ranged ? SoundLibrary.BowShot : SoundLibrary.SwordHit);

        // The look: a model whose rig the procedural clips move.
        var model = Child(w, root, "Model", Vector3.Zero);
        var smooth = model.AddComponent<SmoothTransform>();
        var rig = Child(w, model, "Rig", Vector3.Zero);
        // Everything under "Mesh" wears the team colour.
        var mesh = Child(w, rig, "Mesh", Vector3.Zero);
        Part(w, mesh, "Body", Primitives.Capsule, OwnTeam, new Vector3(0, 0.85f, 0), new Vector3(0.72f, 0.5f, 0.6f));
        Part(w, rig, "Head", Primitives.Sphere, Skin, new Vector3(0, 1.55f, 0), new Vector3(0.42f));
        Part(w, rig, "Belt", Primitives.Cylinder, Leather, new Vector3(0, 0.8f, 0), new Vector3(0.74f, 0.05f, 0.62f));
        var arm = Child(w, rig, "WeaponArm", new Vector3(0.42f, 1.2f, 0.05f));
        Part(w, arm, "Hand", Primitives.Sphere, Skin, new Vector3(0, -0.3f, 0.1f), new Vector3(0.16f));
        Transform? launchPoint = null;
        switch (type)
        {
            case "Swordsman":
                Part(w, arm, "Blade", Primitives.Cube, Steel, new Vector3(0, -0.3f, 0.55f), new Vector3(0.06f, 0.04f, 0.8f));
                Part(w, arm, "Guard", Primitives.Cube, Leather, new Vector3(0, -0.3f, 0.17f), new Vector3(0.22f, 0.05f, 0.05f));
                Part(w, rig, "Helmet", Primitives.Sphere, Steel, new Vector3(0, 1.62f, 0), new Vector3(0.46f, 0.3f, 0.46f));
                Part(w, mesh, "Shield", Primitives.Cylinder, OwnTeam, new Vector3(-0.48f, 0.95f, 0.2f), new Vector3(0.6f, 0.04f, 0.6f), new Vector3(0, 0, 90));
                break;
            case "Archer":
                var bow = Child(w, rig, "Bow", new Vector3(-0.45f, 1.15f, 0.3f));
                Part(w, bow, "Limb", Primitives.Cylinder, Wood, Vector3.Zero, new Vector3(0.05f, 0.55f, 0.05f), new Vector3(-10, 0, 0));
                Part(w, bow, "String", Primitives.Cube, Cloth, new Vector3(0, 0, -0.12f), new Vector3(0.01f, 1.0f, 0.01f));
                Part(w, rig, "Hood", Primitives.Cone, Leather, new Vector3(0, 1.7f, 0), new Vector3(0.48f, 0.4f, 0.48f));
                Part(w, rig, "Quiver", Primitives.Cylinder, Leather, new Vector3(0.15f, 1.15f, -0.3f), new Vector3(0.16f, 0.3f, 0.16f), new Vector3(20, 0, 0));
                launchPoint = Child(w, root, "LaunchPoint", new Vector3(-0.45f, 1.2f, 0.5f)).Transform;
                var template = BuildArrowModel(w, root);
                template.Name = "Projectile";
                template.SetActive(false);
                break;
            default:
                Part(w, arm, "Handle", Primitives.Cylinder, Wood, new Vector3(0, -0.3f, 0.3f), new Vector3(0.06f, 0.25f, 0.06f), new Vector3(90, 0, 0));
                Part(w, arm, "HammerHead", Primitives.Cube, Steel, new Vector3(0, -0.3f, 0.55f), new Vector3(0.14f, 0.26f, 0.12f));
                Part(w, rig, "Cap", Primitives.Sphere, Cloth, new Vector3(0, 1.68f, 0), new Vector3(0.44f, 0.22f, 0.44f));
                break;
        }

        // The detector sees objects with health around the unit.
        var detectorObject = Child(w, root, "Detector", Vector3.Zero);
        detectorObject.Layer = Layers.IgnoreRaycast;
        var trigger = detectorObject.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = combat == WithStats.COMBAT_TYPE.Ranged ? RangedDetectorRadius : MeleeDetectorRadius;
        detectorObject.AddComponent<Detector>();

        var healthBar = BuildHealthBar(w, root, out var billboard);

        var marker = Part(w, root, "SelectionMarker", MarkerRing.Value, Marker(new Color(0, 1, 0, 1)), new Vector3(0, 0.03f, 0), Vector3.One);
        marker.SetActive(false);
        var minimap = Part(w, root, "MinimapMarker", Primitives.Cylinder, Marker(new Color(0, 1, 0, 1)), new Vector3(0, 0.1f, 0), new Vector3(1.4f, 0.01f, 1.4f));
        minimap.SetLayerRecursively(GameLayers.Minimap);
        var shadow = Part(w, root, "Shadow", Primitives.Cylinder, new Material(new Color(0, 0, 0, 0.35f), unlit: true) { Transparent = true },
            new Vector3(0, 0.015f, 0), new Vector3(0.95f, 0.005f, 0.95f));
        shadow.GetComponent<MeshRenderer>()!.CastShadows = false;

        var stats = root.AddComponent<WithStats>();
        var unit = root.AddComponent<Unit>();
        var selectable = root.AddComponent<SelectableObject>();

        stats.type = type;
        stats.combatType = combat;
        stats.diedAudio = SoundLibrary.Get(SoundLibrary.Death);
        stats.healthBar = healthBar;
        stats.model = model.Transform;
        stats.agent = nav;
        stats.animator = animator;
        stats.audioSource = voice;
        stats.capsuleCollider = capsule;
        stats.shadowCaster = shadow;
        stats.selectable = selectable;
        stats.unit = unit;
        stats.networkObject = network;

        unit.withStats = stats;
        unit.selectable = selectable;
        unit.collider = capsule;
        unit.animator = animator;
        unit.agent = nav;
        unit.smoothTransform = smooth;
        unit.networkObject = network;
        unit.follower = follower;
        unit.attackAudio = attackAudio;
        unit.healthBillboard = billboard;
        unit.spawnAudioClip = SoundLibrary.Get(SoundLibrary.UnitReplyNames[0]);
        unit.projectileLaunchPoint = launchPoint;
        unit.projectilePath = combat == WithStats.COMBAT_TYPE.Ranged ? Arrow : null;
        unit.maxSpeed = type == "Worker" ? 3.2f : 3.5f;
        unit.radius = BodyRadius;

        selectable.agent = nav;
        selectable.selectionMarker = marker;
        selectable.capsuleCollider = capsule;
        selectable.minimapImgRect = minimap;
        selectable.networkObject = network;
        selectable.saveable = saveable;
        selectable.unit = unit;
        selectable.withStats = stats;
        selectable.cost = type switch { "Archer" => 75, "Worker" => 40, _ => 60 };
        var replies = SoundLibrary.UnitReplies().ToArray();
        selectable.whatResponses = replies;
        selectable.yesResponses = replies;
        selectable.attackResponses = replies;
        selectable.builder = type == "Worker";
        saveable.selectable = selectable;

        var team = root.AddComponent<TeamColoredUnit>();
        team.ownMaterial = OwnTeam;
        team.enemyMaterial = EnemyTeam;

        var animation = root.AddComponent<UnitAnimation>();
        animation.animator = animator;
        animation.rig = rig.Transform;
        animation.weaponArm = arm.Transform;
        return root;
    }

    private static SceneObject BuildHealthBar(World w, SceneObject root, out Billboard billboard)
    {
        var bar = w.CreateObject("HealthBar", root);
        bar.Layer = Layers.UI;
        var rect = bar.AddComponent<RectTransform>();
        rect.sizeDelta = new Vector2(100, 12);
        bar.Transform.LocalPosition = new Vector3(0, HealthBarHeight, 0);
        bar.Transform.LocalScale = new Vector3(0.011f);
        var canvas = bar.AddComponent<Canvas>();
        canvas.renderMode = CanvasRenderMode.WorldSpace;
        canvas.blocksRaycasts = false;
        billboard = bar.AddComponent<Billboard>();

        var health = w.CreateUIObject("Health", bar.Transform);
        health.Stretch();
        var background = health.SceneObject.AddComponent<Image>();
        background.color = new Color(0.08f, 0.08f, 0.1f, 0.85f);
        background.raycastTarget = false;
        var slider = health.SceneObject.AddComponent<Slider>();
        slider.interactable = false;

        var fillRect = w.CreateUIObject("Fill", health.Transform);
        fillRect.anchorMin = Vector2.Zero;
        fillRect.anchorMax = Vector2.One;
        fillRect.pivot = new Vector2(0, 0.5f);
        fillRect.sizeDelta = Vector2.Zero;
        var fill = fillRect.SceneObject.AddComponent<Image>();
        fill.color = WithStats.greenHealth;
        fill.raycastTarget = false;
        slider.fillRect = fillRect;
        slider.targetGraphic = fill;
        slider.minValue = 0;
        slider.maxValue = 1;
        slider.SetValueWithoutNotify(1);
        return bar;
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

    private static Material Marker(Color color) => new(color, unlit: true) { Transparent = true, Name = "Marker" };

    private static SceneObject Child(World w, SceneObject parent, string name, Vector3 localPosition)
    {
        var o = w.CreateObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    private static SceneObject Part(World w, SceneObject parent, string name, Mesh mesh, Material material,
        Vector3 localPosition, Vector3 localScale, Vector3? eulerDegrees = null) =>
        ModelParts.Add(parent, name, mesh, material, localPosition, localScale, eulerDegrees ?? default);
}
