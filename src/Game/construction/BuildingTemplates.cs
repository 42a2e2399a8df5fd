using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using Game.Core;
using Game.Data.Models;
using Game.Economy;
using Game.Network;
using Game.UI.Minimap;
using Game.Units;

namespace Game.Construction;

/// <summary>
/// The building and preview templates, one pair per building data file: walls and roofs of
/// primitives in team colours over a scaffold, with the components that make a building part of
/// the game (selection, health, construction, network and save identity).
/// </summary>
public static class BuildingTemplates
{
    /// <summary>
    /// Has to stay above the Materials table: static fields are initialised in the order they are
    /// written, and the "Team" entry would otherwise hold null.
    /// </summary>
    private static readonly Material OwnTeam = TeamPalette.Own;
    private static readonly Material EnemyTeam = TeamPalette.Enemy;
    // A destroyed building stands a while before it goes: darkened, so it no longer reads as standing.
    private static readonly Material OwnRuin = new(new Color(0.16f, 0.19f, 0.28f)) { Name = "OwnRuin" };
    private static readonly Material EnemyRuin = new(new Color(0.3f, 0.13f, 0.11f)) { Name = "EnemyRuin" };
    private static readonly Material Scaffolding = new(new Color(0.72f, 0.56f, 0.34f)) { Name = "Scaffold" };

    private static readonly Material Plaster = new(new Color(0.9f, 0.86f, 0.74f)) { Name = "Plaster" };

    /// <summary>The palette the building files name; "Team" is the own colour that <see cref="TeamColoredUnit"/> swaps.</summary>
    private static readonly ModelPalette Palette = new(new Dictionary<string, Material>
    {
        ["Team"] = OwnTeam,
        ["Plaster"] = Plaster,
        ["Timber"] = new(new Color(0.42f, 0.27f, 0.14f)) { Name = "Timber" },
        ["Wood"] = new(new Color(0.58f, 0.4f, 0.22f)) { Name = "Wood" },
        ["Stone"] = new(new Color(0.58f, 0.57f, 0.55f)) { Name = "Stone" },
        ["DarkStone"] = new(new Color(0.42f, 0.41f, 0.4f)) { Name = "DarkStone" },
        ["Thatch"] = new(new Color(0.76f, 0.62f, 0.3f)) { Name = "Thatch" },
        ["Slate"] = new(new Color(0.3f, 0.32f, 0.38f)) { Name = "Slate" },
        ["Door"] = new(new Color(0.3f, 0.19f, 0.1f)) { Name = "Door" },
        ["Glass"] = new(new Color(0.22f, 0.3f, 0.38f)) { Name = "Glass" },
        ["Steel"] = new(new Color(0.78f, 0.8f, 0.84f)) { Name = "Steel" },
        ["Gold"] = new(new Color(0.95f, 0.78f, 0.2f)) { Name = "Gold" },
    }, Plaster);

    /// <summary>
    /// Made once, when the first building is built, and then reused; the marker's scale fits it to
    /// each building.
    /// </summary>
    private static readonly Lazy<Mesh> MarkerRing = new(() => Primitives.Ring(0.46f, 0.5f, 48));

    public static void Register(ResourceRegistry registry)
    {
        foreach (var definition in BuildingDefinitionReader.LoadAll(registry))
        {
            // Nothing is built yet. Each function keeps the definition of its own loop pass, so
            // later builds use the data as it was read here and do not open the file again.
            registry.RegisterTemplate(definition.TemplatePath, w => BuildBuilding(w, definition));
            registry.RegisterTemplate(definition.PreviewPath, w => BuildPreview(w, definition));
        }
    }

    private static SceneObject BuildBuilding(World w, BuildingDefinition def)
    {
        var root = w.CreateObject(def.Type);
        root.Layer = GameLayers.Building;
        var body = def.Body;

        var networkObject = root.AddComponent<NetworkObject>();
        var saveable = root.AddComponent<Saveable>();
        saveable.id = def.Type;
        saveable.path = def.TemplatePath;
        var box = root.AddComponent<BoxCollider>();
        box.size = body;
        // The root stands at ground level, so the box is raised by half its height: a body 3 high
        // is centred at 1.5 and spans 0 to 3.
        box.center = new Vector3(0, body.Y / 2, 0);
        // A trigger: it sets how far attackers reach the building without blocking anything.
        var reach = root.AddComponent<CapsuleCollider>();
        reach.isTrigger = true;
        reach.radius = def.ReachRadius;
        reach.height = body.Y;
        reach.center = new Vector3(0, body.Y / 2, 0);
        var obstacle = root.AddComponent<NavObstacle>();
        obstacle.collider = box;
        var voice = root.AddComponent<AudioSource>();
        // Without a mixer the group is simply null, and building the template goes on.
        voice.outputAudioMixerGroup = w.GetSystem<AudioSystem>().Mixer?.FindGroup("SFX");

        var model = BuildModel(w, root, def);
        var scaffold = BuildScaffold(w, root, body);

        var bar = HealthBarTemplate.Build(w, root, def.HealthBarHeight);
        bar.Transform.LocalScale = new Vector3(0.03f);

        // The longer side decides, so the round marker clears an oblong body: 4 by 6 gives a span
        // of 7.2 and a ring scale of 8.28. The ring lies slightly above the ground and starts
        // hidden.
        float span = MathF.Max(body.X, body.Z) + 1.2f;
        var marker = ModelParts.Add(root, "SelectionMarker", MarkerRing.Value, Marker(new Color(0, 1, 0, 1)), new Vector3(0, 0.04f, 0), new Vector3(span * 1.15f, 1, span * 1.15f));
        marker.GetComponent<MeshRenderer>()!.CastShadows = false;
        marker.SetActive(false);
        MinimapMarker.AddBuilding(root, body.X + 1.5f, body.Z + 1.5f);

        if (def.Production)
        {
            // Where produced units appear, in front of the door; the production component goes on this building.
            var spawnPoint = w.CreateObject("SpawnPoint", root);
            // The front is the negative z side: a body 6 deep puts the point at z = -4.5, which is
            // 1.5 outside the wall.
            spawnPoint.Transform.LocalPosition = new Vector3(0, 0, -(body.Z / 2 + 1.5f));
            // The door's volume reaches a few metres past the walls: a unit at the door is "at" the building.
            SpawnerTemplate.Add(w, root, def.Stock.Select(e => (e.Unit, e.Amount)), MathF.Max(body.X, body.Z) / 2 + 3.5f);
        }

        // These components are added before any is wired, because they refer to each other: stats
        // holds the building and the selectable, and both of those hold stats.
        var stats = root.AddComponent<WithStats>();
        var building = root.AddComponent<Building>();
        var selectable = root.AddComponent<SelectableObject>();
        var team = root.AddComponent<TeamColoredUnit>();

        stats.type = def.Type;
        stats.audioSource = voice;
        stats.diedAudio = SoundLibrary.Get(SoundLibrary.Death);
        stats.model = model.Transform;
        stats.capsuleCollider = reach;
        stats.selectable = selectable;
        stats.building = building;
        stats.networkObject = networkObject;
        stats.healthBar = bar;

        // Set here, not found on creation: the system completes a pooled building before it first wakes.
        building.collider = box;
        building.capsuleCollider = reach;
        building.obstacle = obstacle;
        building.model = model.Transform;
        building.scaffold = scaffold.Transform;
        building.withStats = stats;
        building.networkObject = networkObject;
        // Building lowers the model by this much at the start and raises it step by step: with a
        // depth of 3, the target after three of the nine steps is -2.
        building.sinkDepth = def.SinkDepth;

        selectable.capsuleCollider = reach;
        selectable.withStats = stats;
        selectable.networkObject = networkObject;
        selectable.saveable = saveable;
        // Looked up only after the production block above, so that a spawner added to the root
        // there is found.
        selectable.spawner = root.GetComponent<Spawner>();

        team.ownMaterial = OwnTeam;
        team.enemyMaterial = EnemyTeam;
        team.ownDeadMaterial = OwnRuin;
        team.enemyDeadMaterial = EnemyRuin;
        return root;
    }

    /// <summary>The model alone, every part in one translucent material that the ghost colours.</summary>
    private static SceneObject BuildPreview(World w, BuildingDefinition def)
    {
        var root = w.CreateObject(def.Type + "Preview");
        root.Layer = Layers.IgnoreRaycast;
        var model = BuildModel(w, root, def);
        // The plate hangs on the root and not on the model, so the breathing animation below
        // leaves it flat and still.
        var plate = ModelParts.Add(root, "Footprint", Primitives.Cube, Scaffolding, new Vector3(0, 0.03f, 0), new Vector3(def.Body.X + 0.6f, 0.02f, def.Body.Z + 0.6f));
        plate.Layer = Layers.IgnoreRaycast;
        var breath = model.AddComponent<BuildingAnimation>();
        breath.loop = true;
        // The last key equals the first, so the loop restarts without a jump. Heights between keys
        // lie on a straight line: 0.3 seconds in, the factor is 1.0175.
        breath.animationCurve = new List<Vector2> { new(0, 1f), new(0.6f, 1.035f), new(1.2f, 1f) };
        return root;
    }

    private static SceneObject BuildModel(World w, SceneObject root, BuildingDefinition def)
    {
        var model = w.CreateObject("Model", root);
        model.Layer = root.Layer;
        // Everything under "Mesh" wears the team colour.
        var mesh = w.CreateObject("Mesh", model);
        mesh.Layer = root.Layer;
        var nodes = new Dictionary<string, SceneObject>(StringComparer.Ordinal) { ["Model"] = model, ["Mesh"] = mesh };
        ModelBuilder.AddParts(def.Type, def.Parts, nodes, Palette);
        return model;
    }

    /// <summary>Poles at the corners, two rings of planks and a brace on the front, a little outside the body.</summary>
    private static SceneObject BuildScaffold(World w, SceneObject root, Vector3 body)
    {
        var scaffold = w.CreateObject("Scaffold", root);
        scaffold.Layer = root.Layer;
        // Half widths and height of the frame, measured from the body: 4 by 3 by 6 gives hx =
        // 2.35, hz = 3.35 and top = 4.2. The planks then run at heights 1.68 and 3.57.
        float hx = body.X / 2 + 0.35f, hz = body.Z / 2 + 0.35f, top = body.Y + 1.2f;
        int n = 0;
        foreach (var (x, z) in new[] { (-hx, -hz), (hx, -hz), (-hx, hz), (hx, hz) })
            ModelParts.Add(scaffold, "Pole" + n++, Primitives.Cylinder, Scaffolding, new Vector3(x, top / 2, z), new Vector3(0.14f, top / 2, 0.14f));
        foreach (float y in new[] { top * 0.4f, top * 0.85f })
        {
            ModelParts.Add(scaffold, "PlankFront" + y, Primitives.Cube, Scaffolding, new Vector3(0, y, -hz), new Vector3(2 * hx, 0.1f, 0.35f));
            ModelParts.Add(scaffold, "PlankBack" + y, Primitives.Cube, Scaffolding, new Vector3(0, y, hz), new Vector3(2 * hx, 0.1f, 0.35f));
            ModelParts.Add(scaffold, "PlankLeft" + y, Primitives.Cube, Scaffolding, new Vector3(-hx, y, 0), new Vector3(0.35f, 0.1f, 2 * hz));
            ModelParts.Add(scaffold, "PlankRight" + y, Primitives.Cube, Scaffolding, new Vector3(hx, y, 0), new Vector3(0.35f, 0.1f, 2 * hz));
        }
        // The brace is an upright bar tilted about z to cross the front. With hx = 2.35 and top =
        // 4.2 it is about 5.72 long and leans about 54 degrees, which covers some 4.65 of the 4.7
        // between the poles. Length and angle both depend on hx and top, so change them together.
        float diagonal = MathF.Sqrt(4 * hx * hx + top * top * 0.6f);
        float angle = MathF.Atan2(2 * hx, top * 0.8f) * 180f / MathF.PI;
        ModelParts.Add(scaffold, "Brace", Primitives.Cube, Scaffolding, new Vector3(0, top * 0.45f, -hz - 0.05f), new Vector3(0.09f, diagonal, 0.09f), new Vector3(0, 0, angle));
        return scaffold;
    }

    private static Material Marker(Color color) => TeamPalette.Marker(color);
}
