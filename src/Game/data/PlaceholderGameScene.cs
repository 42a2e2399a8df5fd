/*
 * Builds a small lit 3D scene from primitive meshes, entirely in code. Build sets the sky and
 * ambient colours on the render registry, then calls one creator for each thing in the scene. Most
 * creators make a root object that carries position, heading and layer, and hang coloured
 * primitives under it through Part; the ground carries its own renderer and a generated texture
 * instead. No state is kept between calls, and both random generators have fixed seeds, so the
 * layout and the grass come out alike on each run.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game;

/// <summary>
/// A stand-in "GameScene" until the map loader exists: a textured ground, a sun, the camera rig
/// and a few units, buildings, trees, rocks and gold, so that the window shows a lit 3D world.
/// </summary>
public static class PlaceholderGameScene
{
    public const string SceneName = "GameScene";
    /// <summary>Where the main camera sits relative to its rig.</summary>
    public static readonly Vector3 CameraOffset = new(-35.822f, 50f, -35.822f);

    private static readonly Color OwnColor = new(0.18f, 0.38f, 0.85f);
    private static readonly Color EnemyColor = new(0.80f, 0.16f, 0.14f);
    private static readonly Color SkinColor = new(0.93f, 0.76f, 0.62f);
    private static readonly Color WoodColor = new(0.45f, 0.30f, 0.17f);
    private static readonly Color LeafColor = new(0.16f, 0.45f, 0.18f);
    private static readonly Color StoneColor = new(0.52f, 0.52f, 0.50f);

    /// <summary>
    /// Nothing here looks for objects from an earlier call, so building twice in one world leaves
    /// two of everything.
    /// </summary>
    public static void Build(World world)
    {
        var registry = world.GetSystem<RenderRegistry>();
        registry.SkyColor = new Color(0.53f, 0.72f, 0.90f);
        registry.AmbientColor = new Color(0.40f, 0.43f, 0.50f);

        CreateGround(world);
        CreateSun(world);
        CreateCameraRig(world);

        // Team colour and tag are separate arguments that nothing ties together, so keep them in
        // step when adding a unit. The last number is the heading in degrees about the vertical
        // axis.
        CreateUnit(world, "Swordsman", new Vector3(-4f, 0, -3f), OwnColor, "Own", 40f);
        CreateUnit(world, "Archer", new Vector3(-1.5f, 0, -4.5f), OwnColor, "Own", 20f);
        CreateUnit(world, "Enemy Swordsman", new Vector3(7f, 0, 6f), EnemyColor, "Enemy", 220f);
        CreateUnit(world, "Enemy Archer", new Vector3(9f, 0, 3.5f), EnemyColor, "Enemy", 235f);

        CreateHouse(world, new Vector3(-10f, 0, 5f), 20f);
        CreateHut(world, new Vector3(12f, 0, 13f));
        CreateTree(world, new Vector3(3f, 0, 12f), 1.0f);
        CreateTree(world, new Vector3(6f, 0, 15f), 1.3f);
        CreateTree(world, new Vector3(-16f, 0, -8f), 1.1f);
        CreateTree(world, new Vector3(16f, 0, -4f), 0.9f);
        // A small wood on the far side of the clearing.
        var rng = new Random(7);
        for (int i = 0; i < 14; i++)
        {
            // The angle goes from 2.2 to 8.05 radians, 5.85 in all and just short of a full turn
            // (6.28), so the 14 trees spread around the clearing without overlapping in direction.
            float a = i * 0.45f + 2.2f;
            // Distance falls between 24 and 32, then a second draw gives a size between 0.9 and
            // 1.5. Both come from one sequence, so an extra draw in between shifts every later
            // tree.
            float d = 24f + (float)rng.NextDouble() * 8f;
            CreateTree(world, new Vector3(MathF.Cos(a) * d, 0, MathF.Sin(a) * d), 0.9f + (float)rng.NextDouble() * 0.6f);
        }
        CreateRock(world, new Vector3(4f, 0, -9f), 1.6f, 30f);
        CreateRock(world, new Vector3(-6f, 0, 14f), 1.1f, 75f);
        CreateGold(world, new Vector3(1.5f, 0, 1.5f));
    }

    /// <summary>
    /// Position, scale and angles are relative to the parent, so a part follows its root when that
    /// is moved, turned or scaled. The layer is copied at the moment of the call, so a creator must
    /// set the root's layer before adding parts; the tag is not copied. Each part gets a new
    /// material, which lets callers alter one part without touching the others.
    /// </summary>
    private static SceneObject Part(World world, SceneObject parent, string name, Mesh mesh, Color color,
        Vector3 position, Vector3 scale, Vector3 euler = default)
    {
        var o = world.CreateObject(name, parent);
        o.Layer = parent.Layer;
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        o.Transform.LocalEulerAngles = euler;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(color);
        return o;
    }

    /// <summary>Lighter or darker, keeping the colour opaque.</summary>
    private static Color Shade(Color c, float k) => new(Math.Min(1f, c.r * k), Math.Min(1f, c.g * k), Math.Min(1f, c.b * k), c.a);

    private static void CreateGround(World world)
    {
        var ground = world.CreateObject("Ground");
        ground.Layer = Layers.Terrain;
        ground.Transform.LocalScale = new Vector3(30f, 1f, 30f);
        var r = ground.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Plane;
        r.Material = new Material(Color.White) { Name = "Grass", Texture = GrassTexture() };
        r.CastShadows = false;
    }

    /// <summary>Patches of lighter and darker grass from a fixed seed, so every run looks the same.</summary>
    private static Texture2D GrassTexture()
    {
        const int size = 128;
        var tex = new Texture2D(size, size) { Name = "Grass" };
        var rng = new Random(1849);
        var light = new Color(0.42f, 0.62f, 0.28f);
        var dark = new Color(0.30f, 0.50f, 0.22f);
        var dry = new Color(0.58f, 0.60f, 0.33f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // The two wave terms add at most 0.25 each way to 0.5, so the value stays within 0
                // to 1; at x = 0, y = 0 it is exactly 0.5.
                float wave = 0.5f + 0.25f * MathF.Sin(x * 0.23f) * MathF.Cos(y * 0.19f) + 0.25f * MathF.Sin((x - y) * 0.07f);
                // The noise adds up to 0.175 either way, so the blend factor can go slightly
                // outside 0 to 1.
                var c = Color.Lerp(dark, light, wave + (float)(rng.NextDouble() - 0.5) * 0.35f);
                // About 4 in 100 texels, some 655 of 16384, move 60% of the way to the dry colour.
                // This draw is made for every texel, so the pattern depends on the loop order and
                // the size as well as the seed.
                if (rng.NextDouble() < 0.04) c = Color.Lerp(c, dry, 0.6f);
                tex.SetPixel(x, y, c);
            }
        tex.Apply();
        return tex;
    }

    private static void CreateSun(World world)
    {
        var sun = world.CreateObject("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(50f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.intensity = 1.0f;
    }

    private static void CreateCameraRig(World world)
    {
        var rig = world.CreateObject("CameraRig");
        var cam = world.CreateObject("Main Camera", rig);
        cam.Tag = "MainCamera";
        cam.Transform.LocalPosition = CameraOffset;
        // The camera must be in place before it is aimed, because the direction is taken from
        // where it stands. The offset puts it about 71 units from the rig, looking down at roughly
        // 45 degrees; moving the rig carries the view along.
        cam.Transform.LookAt(rig.Transform);
        // From 70 m away a 60 degree view makes a unit a few pixels tall; a narrower one frames the village.
        cam.AddComponent<Camera>().fieldOfView = 40f;
    }

    private static void CreateUnit(World world, string name, Vector3 position, Color team, string tag, float heading)
    {
        var unit = world.CreateObject(name);
        unit.Tag = tag;
        unit.Layer = Layers.Unit;
        unit.Transform.LocalPosition = position;
        unit.Transform.LocalEulerAngles = new Vector3(0, heading, 0);
        // The root's scale also stretches the offsets of the parts: the head, set at 1.75, ends up
        // 2.275 above the root.
        unit.Transform.LocalScale = new Vector3(1.3f, 1.3f, 1.3f);
        Part(world, unit, "Body", Primitives.Capsule, team, new Vector3(0, 0.75f, 0), new Vector3(0.8f, 0.75f, 0.8f));
        Part(world, unit, "Head", Primitives.Sphere, SkinColor, new Vector3(0, 1.75f, 0), new Vector3(0.55f, 0.55f, 0.55f));
        Part(world, unit, "Weapon", Primitives.Cube, new Color(0.75f, 0.75f, 0.78f), new Vector3(0.5f, 1.0f, 0.35f), new Vector3(0.08f, 0.08f, 1.1f));
        // Raised slightly so that the flat ring does not coincide with the ground and flicker.
        var marker = Part(world, unit, "Marker", Primitives.Ring(0.7f, 0.85f), team.WithAlpha(0.7f), new Vector3(0, 0.03f, 0), Vector3.One);
        var mr = marker.GetComponent<MeshRenderer>()!;
        // Unlit keeps the team colour the same whatever the sun does. Only this marker changes, as
        // its material is its own.
        mr.Material.Unlit = true;
        mr.CastShadows = false;
    }

    private static void CreateHouse(World world, Vector3 position, float heading)
    {
        var house = world.CreateObject("House");
        house.Layer = Layers.Building;
        house.Transform.LocalPosition = position;
        house.Transform.LocalEulerAngles = new Vector3(0, heading, 0);
        Part(world, house, "Walls", Primitives.Cube, new Color(0.86f, 0.80f, 0.66f), new Vector3(0, 1.4f, 0), new Vector3(5f, 2.8f, 4f));
        // A cube turned 45 degrees about the long axis shows a gable above the walls.
        Part(world, house, "Roof", Primitives.Cube, new Color(0.62f, 0.22f, 0.16f), new Vector3(0, 2.8f, 0), new Vector3(5.4f, 3.1f, 3.1f), new Vector3(45f, 0, 0));
        // The wall's front face lies at z = -2, so a centre at -2.01 with a thickness of 0.05
        // leaves the door standing 0.035 proud of it. The window uses the same depth.
        Part(world, house, "Door", Primitives.Cube, WoodColor, new Vector3(0.8f, 0.8f, -2.01f), new Vector3(0.9f, 1.6f, 0.05f));
        Part(world, house, "Window", Primitives.Cube, new Color(0.25f, 0.35f, 0.45f), new Vector3(-1.2f, 1.7f, -2.01f), new Vector3(0.8f, 0.7f, 0.05f));
        // Spans heights 3.4 to 5.0: the foot is hidden inside the roof and the top is about level
        // with the ridge, 2.8 + 3.1 × 0.707 ≈ 4.99.
        Part(world, house, "Chimney", Primitives.Cube, StoneColor, new Vector3(-1.6f, 4.2f, 0.6f), new Vector3(0.6f, 1.6f, 0.6f));
    }

    /// <summary>
    /// Takes no heading, since its round parts look the same from every side.
    /// </summary>
    private static void CreateHut(World world, Vector3 position)
    {
        var hut = world.CreateObject("Hut");
        hut.Layer = Layers.Building;
        hut.Transform.LocalPosition = position;
        Part(world, hut, "Walls", Primitives.Cylinder, new Color(0.80f, 0.72f, 0.55f), new Vector3(0, 1.1f, 0), new Vector3(3.2f, 1.1f, 3.2f));
        Part(world, hut, "Roof", Primitives.Cone, new Color(0.72f, 0.58f, 0.25f), new Vector3(0, 2.2f, 0), new Vector3(4.2f, 2.4f, 4.2f));
    }

    private static void CreateTree(World world, Vector3 position, float size)
    {
        var tree = world.CreateObject("Tree");
        tree.Layer = Layers.Obstacle;
        tree.Transform.LocalPosition = position;
        // Scaling the root resizes the parts and their spacing together, so the offsets below are
        // written for size 1.
        tree.Transform.LocalScale = new Vector3(size, size, size);
        Part(world, tree, "Trunk", Primitives.Cylinder, WoodColor, new Vector3(0, 1.0f, 0), new Vector3(0.45f, 1.0f, 0.45f));
        Part(world, tree, "Crown", Primitives.Cone, LeafColor, new Vector3(0, 1.6f, 0), new Vector3(2.6f, 2.6f, 2.6f));
        Part(world, tree, "Top", Primitives.Cone, Shade(LeafColor, 1.15f), new Vector3(0, 3.2f, 0), new Vector3(1.8f, 2.2f, 1.8f));
    }

    private static void CreateRock(World world, Vector3 position, float size, float heading)
    {
        var rock = world.CreateObject("Rock");
        rock.Layer = Layers.Obstacle;
        rock.Transform.LocalPosition = position;
        rock.Transform.LocalEulerAngles = new Vector3(0, heading, 0);
        // Here the size is multiplied into each part's offset and scale while the root stays at
        // scale 1, so a new part must apply it too. At size 1.6 the stone's centre is 0.56 up.
        Part(world, rock, "Stone", Primitives.Sphere, StoneColor, new Vector3(0, 0.35f * size, 0), new Vector3(1.6f, 0.9f, 1.2f) * size, new Vector3(8f, 0, 12f));
        Part(world, rock, "Pebble", Primitives.Sphere, Shade(StoneColor, 0.85f), new Vector3(0.9f * size, 0.15f * size, 0.5f * size), new Vector3(0.6f, 0.4f, 0.5f) * size);
    }

    /// <summary>
    /// Sets no layer, so the nuggets take whatever layer a new object starts with.
    /// </summary>
    private static void CreateGold(World world, Vector3 position)
    {
        var gold = world.CreateObject("Gold");
        gold.Transform.LocalPosition = position;
        var glow = new Color(0.25f, 0.18f, 0.02f);
        var shine = new Color(0.95f, 0.76f, 0.20f);
        Vector3[] spots = { new(0, 0.45f, 0), new(0.9f, 0.3f, 0.4f), new(-0.6f, 0.3f, 0.7f), new(0.2f, 0.3f, -0.8f) };
        for (int i = 0; i < spots.Length; i++)
        {
            // The first spot is the middle one and gets the large nugget; the other three are
            // smaller, and each is turned 30 degrees further than the one before.
            float k = i == 0 ? 1.3f : 0.8f;
            var nugget = Part(world, gold, "Nugget", Primitives.Sphere, shine, spots[i], new Vector3(0.9f, 0.7f, 0.8f) * k, new Vector3(0, 30f * i, 15f));
            nugget.GetComponent<MeshRenderer>()!.Material.emission = glow;
        }
    }
}
