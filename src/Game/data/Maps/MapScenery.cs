/*
 * Builds the fixed visuals and colliders of a map as scene objects under parents the caller
 * supplies. MapTemplateLoader.Build calls CreateGround once and then CreateObstacle for each
 * non-null obstacle entry, after MapValidator has passed the file. CreateGround paints its
 * textures pixel by pixel, while CreateObstacle picks a builder by type, and each builder makes a
 * root through Obstacle, hangs primitives on it through Part and adds one collider to the root.
 * Nothing is kept between calls: random choices come from generators seeded by the map data, so
 * the same file gives the same scenery.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Game.Core;

namespace Game.Data.Maps;

/// <summary>
/// The look of a map: the ground with its painted paths, and the obstacles (trees, rocks,
/// palisade walls) with their colliders on the "Obstacle" layer.
/// </summary>
public static class MapScenery
{
    private static readonly Color Wood = new(0.45f, 0.30f, 0.17f);
    private static readonly Color DarkWood = new(0.33f, 0.22f, 0.12f);
    private static readonly Color Leaf = new(0.16f, 0.45f, 0.18f);
    private static readonly Color Stone = new(0.52f, 0.52f, 0.50f);
    private static readonly Color HillGrass = new(0.40f, 0.58f, 0.27f);
    /// <summary>Texture pixels per world unit of the ground.</summary>
    private const float PixelsPerUnit = 4f;

    /// <summary>The playable ground: a textured plane with a flat terrain collider, and a wider plain rim around it.</summary>
    public static SceneObject CreateGround(World world, SceneObject parent, MapTerrainData t)
    {
        var center = MapTemplateLoader.Vec(t.center);
        // Sizes below 1 are raised to 1, so the scale, the collider and the texture never get a
        // zero or negative extent.
        float width = MathF.Max(1f, t.width), length = MathF.Max(1f, t.length);
        var ground = world.CreateObject("Ground", parent);
        ground.Layer = GameLayers.Terrain;
        ground.Transform.LocalPosition = center;
        // The plane mesh is taken as 10 units across at scale 1, so a width of 80 becomes a scale
        // of 8. The collider below gets the full 80 instead, and MapTemplateLoader.TerrainBounds
        // reads that unscaled value as the map's area.
        ground.Transform.LocalScale = new Vector3(width / 10f, 1f, length / 10f);
        var r = ground.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Plane;
        r.Material = new Material(Color.White) { Name = "Ground", Texture = GroundTexture(t, center, width, length) };
        r.CastShadows = false;
        var collider = ground.AddComponent<TerrainCollider>();
        collider.width = width;
        collider.length = length;

        // Beyond the edge the camera still sees land, never the sky: the grass goes on, a little darker.
        var rim = world.CreateObject("Rim", parent);
        // The rim also runs underneath the playable ground, so it lies 0.05 lower to keep the two
        // planes from sharing a height and fighting for the same pixels.
        rim.Transform.LocalPosition = center + new Vector3(0, -0.05f, 0);
        // Reach is added on both sides and 40 in all, so the rim extends 20 units past Reach at
        // each edge.
        float rimWidth = width + 2 * MapOutskirts.Reach + 40f, rimLength = length + 2 * MapOutskirts.Reach + 40f;
        rim.Transform.LocalScale = new Vector3(rimWidth / 10f, 1f, rimLength / 10f);
        var rr = rim.AddComponent<MeshRenderer>();
        rr.Mesh = Primitives.Plane;
        rr.Material = new Material(new Color(0.9f, 0.9f, 0.9f)) { Name = "Rim", Texture = RimTexture(t, rimWidth, rimLength) };
        rr.CastShadows = false;
        MapOutskirts.Create(world, parent, t);
        return ground;
    }

    /// <summary>The grass of the ground around the map: the same patches, coarser, without paths.</summary>
    internal static Texture2D RimTexture(MapTerrainData t, float width, float length)
    {
        // The paths are not copied, so the new object keeps its empty default list and nothing is
        // painted in dirt. The seed is shifted by one so that the noise differs from that of the
        // playable ground.
        var plain = new MapTerrainData { grass = t.grass, grassDark = t.grassDark, dry = t.dry, path = t.path, seed = t.seed + 1 };
        // The centre only matters for placing paths, so zero does for a texture without them.
        return GroundTexture(plain, Vector3.Zero, width, length, 1.5f);
    }

    /// <summary>Grass in patches of the map's colours from its seed, with the paths painted in dirt.</summary>
    internal static Texture2D GroundTexture(MapTerrainData t, Vector3 center, float width, float length, float pixelsPerUnit = PixelsPerUnit)
    {
        // The pixel count follows the size but stays within 16 to 512. At 4 pixels per unit a
        // width of 80 gives 320 pixels; from 128 units on it stays at 512 and each pixel covers
        // more ground.
        int w = Math.Clamp((int)(width * pixelsPerUnit), 16, 512);
        int h = Math.Clamp((int)(length * pixelsPerUnit), 16, 512);
        var tex = new Texture2D(w, h) { Name = "Ground" };
        var light = Hex(t.grass, new Color(0.42f, 0.62f, 0.28f));
        var dark = Hex(t.grassDark, new Color(0.30f, 0.50f, 0.22f));
        var dry = Hex(t.dry, new Color(0.58f, 0.60f, 0.33f));
        var dirt = Hex(t.path, new Color(0.66f, 0.54f, 0.36f));
        // Each pixel takes exactly two numbers from this generator, row by row. Adding, dropping
        // or reordering a draw changes the pattern of every map, even with its seed unchanged.
        var rng = new Random(t.seed);
        var segments = PathSegments(t.paths);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // The two wave terms each swing by 0.25 around 0.5, so the value stays within 0 to
                // 1. It depends on pixel indices and not on the seed, which only drives the noise
                // and the dry spots.
                float wave = 0.5f + 0.25f * MathF.Sin(x * 0.23f) * MathF.Cos(y * 0.19f) + 0.25f * MathF.Sin((x - y) * 0.07f);
                float noise = (float)(rng.NextDouble() - 0.5);
                var c = Color.Lerp(dark, light, wave + noise * 0.35f);
                // About one pixel in 25 is pulled 60% towards the dry colour.
                if (rng.NextDouble() < 0.04) c = Color.Lerp(c, dry, 0.6f);
                // Row 0 is the bottom of the picture, which the plane lays at its low-z edge.
                var world = new Vector2(center.X - width / 2 + (x + 0.5f) * width / w, center.Z - length / 2 + (y + 0.5f) * length / h);
                // The point tested is the pixel's centre in the same coordinates as the path
                // points. With 320 pixels over 80 units, the first centre lies 0.125 inside the
                // low edge.
                float edge = PathCover(segments, world);
                // The noise drawn for the grass is reused to mottle the dirt, and the cover then
                // blends that dirt over the grass, so path borders fade instead of stepping.
                if (edge > 0) c = Color.Lerp(c, Color.Lerp(dirt, dark, noise * 0.3f + 0.1f), edge);
                tex.SetPixel(x, y, c.WithAlpha(1f));
            }
        tex.Apply();
        return tex;
    }

    private static List<(Vector2 a, Vector2 b, float half)> PathSegments(List<MapPathData> paths)
    {
        // Each pair of neighbouring points becomes one segment, so three points give two and a
        // single point gives none. Widths under 0.5 count as 0.5, and half the width is stored
        // because PathCover measures from the centre line.
        var list = new List<(Vector2, Vector2, float)>();
        foreach (var p in paths)
        {
            if (p?.points == null) continue;
            for (int i = 0; i + 1 < p.points.Count; i++)
                list.Add((Vec2(p.points[i]), Vec2(p.points[i + 1]), MathF.Max(0.5f, p.width) / 2f));
        }
        return list;
    }

    /// <summary>How much of a path covers a ground point: 1 on the path, fading out over its soft edge.</summary>
    private static float PathCover(List<(Vector2 a, Vector2 b, float half)> segments, Vector2 p)
    {
        float best = 0;
        foreach (var (a, b, half) in segments)
        {
            var ab = b - a;
            float len2 = ab.LengthSquared();
            // This is the position along the segment nearest to the point, held between 0 and 1 so
            // that the ends come out round. Two equal points have no direction; using 0 avoids
            // dividing by zero and paints a round spot.
            float k = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            float d = Vector2.Distance(p, a + ab * k);
            // The fade is 0.8 wide and centred on the path's border. For a half width of 1.5 the
            // cover is 1 up to a distance of 1.1, 0.5 at 1.5 and 0 from 1.9.
            float cover = Math.Clamp((half - d) / 0.8f + 0.5f, 0f, 1f);
            // The strongest cover wins rather than the sum, so joints and crossings look no
            // different from the rest of the path.
            if (cover > best) best = cover;
        }
        return best;
    }

    /// <summary>One obstacle entry; a forest makes many trees. Unknown types are logged and skipped.</summary>
    public static void CreateObstacle(World world, SceneObject parent, MapObstacleData o)
    {
        var pos = MapTemplateLoader.Vec(o.position);
        // A zero or negative scale counts as 1. Walls and hills ignore it and are sized by their
        // own fields.
        float scale = o.scale > 0 ? o.scale : 1f;
        switch ((o.type ?? "").ToLowerInvariant())
        {
            case "tree":
                CreateTree(world, parent, pos, scale, o.rotation);
                break;
            case "rock":
                CreateRock(world, parent, pos, scale, o.rotation);
                break;
            case "wall":
                // MapValidator passes over null points, so a wall lacking an end gets this far and
                // is caught here; only that wall is left out.
                if (o.from == null || o.to == null) { Log.Error("A wall obstacle needs \"from\" and \"to\""); break; }
                CreateWall(world, parent, MapTemplateLoader.Vec(o.from), MapTemplateLoader.Vec(o.to), o.height, o.thickness);
                break;
            case "forest":
                CreateForest(world, parent, pos, o.radius, o.count, o.seed, scale);
                break;
            case "hill":
                CreateHill(world, parent, pos, o.radius, o.height, o.rotation);
                break;
            default:
                Log.Error("Unknown obstacle type \"" + o.type + "\"; known are tree, rock, wall, forest and hill");
                break;
        }
    }

    /// <summary>
    /// The parts are laid out for a tree of size 1 and grow with the root's scale. CreateRock works
    /// the other way: it leaves the root's scale alone and multiplies every measure by the size.
    /// </summary>
    public static SceneObject CreateTree(World world, SceneObject parent, Vector3 position, float size, float heading)
    {
        var tree = Obstacle(world, parent, "Tree", position, heading);
        tree.Transform.LocalScale = new Vector3(size, size, size);
        // Brightness varies from 0.9 to 1.1 by position, without a random draw, so a tree at a
        // given spot keeps its shade. At x 10 and z 20 the sum is 17.9, its fraction 0.9 and the
        // factor 1.08.
        var leaf = Shade(Leaf, 0.9f + 0.2f * Frac(position.X * 0.37f + position.Z * 0.71f));
        Part(world, tree, "Trunk", Primitives.Cylinder, Wood, new Vector3(0, 0.8f, 0), new Vector3(0.45f, 0.8f, 0.45f));
        Part(world, tree, "Crown", Primitives.Cone, leaf, new Vector3(0, 1.3f, 0), new Vector3(2.6f, 2.4f, 2.6f));
        Part(world, tree, "Top", Primitives.Cone, Shade(leaf, 1.15f), new Vector3(0, 2.7f, 0), new Vector3(1.8f, 2.0f, 1.8f));
        var c = tree.AddComponent<CapsuleCollider>();
        c.center = new Vector3(0, 1.5f, 0);
        c.radius = 0.7f;
        c.height = 3f;
        return tree;
    }

    public static SceneObject CreateRock(World world, SceneObject parent, Vector3 position, float size, float heading)
    {
        var rock = Obstacle(world, parent, "Rock", position, heading);
        Part(world, rock, "Stone", Primitives.Sphere, Stone, new Vector3(0, 0.35f * size, 0), new Vector3(1.6f, 0.9f, 1.2f) * size, new Vector3(8f, 0, 12f));
        Part(world, rock, "Chip", Primitives.Sphere, Shade(Stone, 1.1f), new Vector3(-0.4f * size, 0.6f * size, -0.1f * size), new Vector3(0.8f, 0.5f, 0.7f) * size, new Vector3(0, 40f, 20f));
        Part(world, rock, "Pebble", Primitives.Sphere, Shade(Stone, 0.85f), new Vector3(0.9f * size, 0.15f * size, 0.5f * size), new Vector3(0.6f, 0.4f, 0.5f) * size);
        // One box stands in for all three stones. At size 1 it spans heights from -0.05 to 0.85,
        // so it reaches slightly below the ground.
        var c = rock.AddComponent<BoxCollider>();
        c.center = new Vector3(0.1f * size, 0.4f * size, 0.1f * size);
        c.size = new Vector3(1.9f, 0.9f, 1.5f) * size;
        return rock;
    }

    /// <summary>A palisade from one point to another: a log wall on a stone footing with posts at every few metres.</summary>
    public static SceneObject CreateWall(World world, SceneObject parent, Vector3 from, Vector3 to, float height, float thickness)
    {
        var d = to - from;
        // Length and heading are measured on the ground plane only; a height difference between
        // the ends just raises the midpoint.
        d.Y = 0;
        float length = MathF.Max(0.5f, d.Length());
        // The arguments are x then z, so the heading turns the wall's local z axis along the line:
        // 0 degrees towards +z, 90 towards +x. That is why length is the z measure of the parts
        // and the collider.
        float heading = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        height = height > 0 ? height : 2.2f;
        thickness = thickness > 0 ? thickness : 0.8f;
        var wall = Obstacle(world, parent, "Wall", (from + to) / 2, heading);
        Part(world, wall, "Footing", Primitives.Cube, Shade(Stone, 0.9f), new Vector3(0, 0.2f, 0), new Vector3(thickness * 1.3f, 0.4f, length + 0.3f));
        Part(world, wall, "Logs", Primitives.Cube, Wood, new Vector3(0, height / 2, 0), new Vector3(thickness, height, length));
        Part(world, wall, "Rail", Primitives.Cube, DarkWood, new Vector3(0, height * 0.7f, 0), new Vector3(thickness * 1.15f, 0.18f, length));
        // At least two posts are made, which also keeps the division by posts - 1 below from being
        // by zero. A wall 10 long gets 5 posts, at z -5, -2.5, 0, 2.5 and 5.
        int posts = Math.Max(2, (int)MathF.Round(length / 2.5f) + 1);
        for (int i = 0; i < posts; i++)
        {
            float z = -length / 2 + length * i / (posts - 1);
            Part(world, wall, "Post", Primitives.Cube, DarkWood, new Vector3(0, (height + 0.5f) / 2, z), new Vector3(thickness * 1.25f, height + 0.5f, 0.35f));
            Part(world, wall, "Tip", Primitives.Cube, DarkWood, new Vector3(0, height + 0.55f, z), new Vector3(0.25f, 0.25f, 0.25f), new Vector3(45f, 0, 45f));
        }
        var c = wall.AddComponent<BoxCollider>();
        c.center = new Vector3(0, height / 2, 0);
        c.size = new Vector3(thickness * 1.3f, height, length + 0.3f);
        return wall;
    }

    /// <summary>
    /// A grassy knoll with a crag on top: raised ground that units walk around, as they do a rock.
    /// The ground stays the plane y = 0 for rays and paths; the knoll is an obstacle standing on it.
    /// </summary>
    public static SceneObject CreateHill(World world, SceneObject parent, Vector3 position, float radius, float height, float heading)
    {
        radius = radius > 0 ? radius : 6f;
        height = height > 0 ? height : 3f;
        var hill = Obstacle(world, parent, "Hill", position, heading);
        // The sphere is centred at ground level, so only its upper half shows; doubling the height
        // makes that half rise to the full height.
        Part(world, hill, "Mound", Primitives.Sphere, HillGrass, Vector3.Zero, new Vector3(radius * 2f, height * 2f, radius * 1.7f));
        Part(world, hill, "Shoulder", Primitives.Sphere, Shade(HillGrass, 0.9f), new Vector3(radius * 0.35f, 0, radius * 0.2f), new Vector3(radius * 1.3f, height * 2.3f, radius * 1.1f));
        Part(world, hill, "Crag", Primitives.Sphere, Stone, new Vector3(radius * 0.15f, height * 1.05f, 0), new Vector3(radius * 0.45f, height * 0.45f, radius * 0.35f), new Vector3(10f, 30f, 8f));
        Part(world, hill, "Boulder", Primitives.Sphere, Shade(Stone, 0.85f), new Vector3(-radius * 0.3f, height * 0.75f, radius * 0.2f), new Vector3(radius * 0.3f, height * 0.3f, radius * 0.25f));
        // The footprint a unit cannot step on: the mound's base, a little inside its visible rim.
        var c = hill.AddComponent<SphereCollider>();
        // The mound is narrower along z, where it reaches 0.85 of the radius, so 0.8 keeps the
        // round collider within it in both directions. A radius of 6 blocks 4.8.
        c.radius = radius * 0.8f;
        return hill;
    }

    /// <summary>Trees scattered over a disc, the same for the same seed.</summary>
    public static void CreateForest(World world, SceneObject parent, Vector3 center, float radius, int count, int seed, float scale)
    {
        var rng = new Random(seed);
        // MapValidator does not look at the count, so this is where it is limited; a negative
        // count plants nothing.
        count = Math.Clamp(count, 0, 500);
        for (int i = 0; i < count; i++)
        {
            // Every tree draws four numbers in a fixed order: angle, distance, size, heading.
            // Raising the count therefore adds trees without moving the earlier ones, while
            // changing the draws rearranges every forest.
            float a = (float)(rng.NextDouble() * Math.PI * 2);
            // The square root spreads trees evenly by area; without it they would crowd the
            // centre. A draw of 0.25 lands at half the radius, which encloses a quarter of the
            // disc.
            float r = MathF.Sqrt((float)rng.NextDouble()) * MathF.Max(0, radius);
            float size = scale * (0.8f + (float)rng.NextDouble() * 0.6f);
            CreateTree(world, parent, center + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r), size, (float)(rng.NextDouble() * 360));
        }
    }

    /// <summary>
    /// Common root of every obstacle. The builders put their collider on this same object, so the
    /// layer set here is the one the collider carries.
    /// </summary>
    private static SceneObject Obstacle(World world, SceneObject parent, string name, Vector3 position, float heading)
    {
        var o = world.CreateObject(name, parent);
        o.Layer = GameLayers.Obstacle;
        o.Transform.LocalPosition = position;
        o.Transform.LocalEulerAngles = new Vector3(0, heading, 0);
        return o;
    }


    /// <summary>A colour written as "#RRGGBB", or the fallback (with an error logged) when it is not one.</summary>
    public static Color Hex(string? text, Color fallback)
    {
        if (Color.TryParseHex(text, out var c)) return c;
        Log.Error("Map colour \"" + text + "\" is not a colour like #6B9E47");
        return fallback;
    }

    /// <summary>
    /// Factors above 1 lighten, and each channel stops at 1; alpha is left as it was.
    /// </summary>
    private static Color Shade(Color c, float k) => new(Math.Min(1f, c.r * k), Math.Min(1f, c.g * k), Math.Min(1f, c.b * k), c.a);
    /// <summary>
    /// Rounding down keeps the result from 0 up to 1 for negative input too: -0.3 gives 0.7, so
    /// trees at negative coordinates stay in the same shade range.
    /// </summary>
    private static float Frac(float v) => v - MathF.Floor(v);
    /// <summary>
    /// Taking the first and last numbers reads both [x, z] and [x, y, z] as a ground point.
    /// </summary>
    private static Vector2 Vec2(float[]? p) => p is { Length: >= 2 } ? new Vector2(p[0], p[^1]) : Vector2.Zero;

    private static SceneObject Part(World world, SceneObject parent, string name, Mesh mesh, Color color,
        Vector3 position, Vector3 scale, Vector3 euler = default) =>
        ModelParts.Add(parent, name, mesh, new Material(color), position, scale, euler);
}
