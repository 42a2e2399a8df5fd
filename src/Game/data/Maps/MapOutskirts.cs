using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Data.Maps;

/// <summary>
/// The land beyond a map's edge, so that no view of the camera ends in empty ground: grass that
/// continues, a wood along the border, hills behind it and, on some maps, a lake. Only scenery:
/// nothing here has a collider, so rays, paths and placement know only the play area.
/// </summary>
public static class MapOutskirts
{
    /// <summary>A wood along the border and low hills behind it.</summary>
    public const string Forest = "forest";
    /// <summary>High hills and rocky knolls with scattered trees.</summary>
    public const string Hills = "hills";
    /// <summary>The wood, with a lake beyond the far edge.</summary>
    public const string Lake = "lake";

    /// <summary>How far beyond the border the scenery reaches: past the furthest ground the camera sees.</summary>
    public const float Reach = 75f;

    private static readonly Color Trunk = new(0.40f, 0.27f, 0.15f);
    private static readonly Color LeafColor = new(0.14f, 0.40f, 0.17f);
    private static readonly Color Stone = new(0.50f, 0.50f, 0.48f);
    private static readonly Color Water = new(0.22f, 0.42f, 0.58f);
    private static readonly Color Shore = new(0.62f, 0.58f, 0.42f);

    /// <summary>Builds the outskirts of the ground <paramref name="t"/> under <paramref name="parent"/>.</summary>
    public static SceneObject Create(World world, SceneObject parent, MapTerrainData t)
    {
        var root = world.CreateObject("Outskirts", parent);
        var center = MapTemplateLoader.Vec(t.center);
        float hw = MathF.Max(1f, t.width) / 2, hl = MathF.Max(1f, t.length) / 2;
        string style = (t.outskirts ?? Forest).ToLowerInvariant();
        if (style is not (Forest or Hills or Lake))
        {
            Log.Error("Unknown outskirts \"" + t.outskirts + "\"; known are forest, hills and lake");
            style = Forest;
        }
        var rng = new Random(t.seed * 31 + 7);
        var grass = MapScenery.Hex(t.grassDark, new Color(0.30f, 0.50f, 0.22f));
        var materials = new Palette(grass);

        bool hills = style == Hills;
        BorderWood(world, root, center, hw, hl, hills ? 7.5f : 4f, rng, materials);
        if (style == Lake) LakeBeyond(world, root, center, hw, hl, rng);
        HillRing(world, root, center, hw, hl, hills, style == Lake, rng, materials);
        return root;
    }

    /// <summary>Trees along the four edges just outside the border, in two rows: the play area ends at a wood.</summary>
    private static void BorderWood(World world, SceneObject root, Vector3 c, float hw, float hl, float spacing, Random rng, Palette m)
    {
        foreach (float row in new[] { 2.2f, 6.2f })
        {
            float x0 = c.X - hw - row, x1 = c.X + hw + row, z0 = c.Z - hl - row, z1 = c.Z + hl + row;
            Line(new Vector2(x0, z0), new Vector2(x1, z0));
            Line(new Vector2(x1, z0), new Vector2(x1, z1));
            Line(new Vector2(x1, z1), new Vector2(x0, z1));
            Line(new Vector2(x0, z1), new Vector2(x0, z0));
        }

        void Line(Vector2 a, Vector2 b)
        {
            float length = Vector2.Distance(a, b);
            int n = Math.Max(1, (int)(length / spacing));
            for (int i = 0; i < n; i++)
            {
                var p = Vector2.Lerp(a, b, (i + (float)rng.NextDouble()) / n);
                var jitter = new Vector2((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f) * 1.6f;
                Tree(world, root, new Vector3(p.X + jitter.X, 0, p.Y + jitter.Y), 1.4f + (float)rng.NextDouble() * 0.9f, m);
            }
        }
    }

    /// <summary>
    /// Hills all round, low on the sides the camera looks from (so they never hide the play area)
    /// and high on the far sides; the highland style has more, taller ones with rock and trees.
    /// </summary>
    private static void HillRing(World world, SceneObject root, Vector3 c, float hw, float hl, bool high, bool lake, Random rng, Palette m)
    {
        int count = high ? 34 : 22;
        // A ring all round, then a second, outer one on the far sides, which a zoomed-out camera sees deepest.
        int outer = high ? 12 : 9;
        for (int i = 0; i < count + outer; i++)
        {
            bool second = i >= count;
            // A point on a ring around the play area, 12 to 60 metres out.
            float a = second
                ? (-0.15f + 1.3f * (i - count + (float)rng.NextDouble() * 0.8f) / outer) * MathF.PI * 0.5f
                : (i + (float)rng.NextDouble() * 0.8f) / count * MathF.PI * 2;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            float toEdge = MathF.Min(hw / MathF.Max(1e-3f, MathF.Abs(dir.X)), hl / MathF.Max(1e-3f, MathF.Abs(dir.Y)));
            float radius = (high ? 10f : 9f) + (float)rng.NextDouble() * (high ? 12f : 9f);
            float outward = second ? 34f + radius * 0.6f + (float)rng.NextDouble() * 16f : 10f + radius * 0.6f + (float)rng.NextDouble() * 28f;
            var p = new Vector2(c.X, c.Z) + dir * (toEdge + outward);
            // The lake lies beyond the far x edge: no hill stands in it.
            if (lake && dir.X > 0.55f) continue;
            // The camera looks toward +x and +z: hills on those sides may rise, the others stay low.
            float far = Math.Clamp((dir.X + dir.Y) * 0.7f + 0.5f, 0f, 1f);
            float height = (high ? 3f + far * 11f : 1.5f + far * 6f) * (0.7f + (float)rng.NextDouble() * 0.6f);
            Hill(world, root, new Vector3(p.X, 0, p.Y), radius, height, (float)rng.NextDouble() * 360, m);
            if (high && rng.NextDouble() < 0.6)
                Rock(world, root, new Vector3(p.X, height * 0.75f, p.Y) + new Vector3(radius * 0.25f, 0, -radius * 0.2f), 1.5f + (float)rng.NextDouble() * 2.5f, m);
            int trees = high ? rng.Next(1, 4) : rng.Next(2, 6);
            for (int k = 0; k < trees; k++)
            {
                float ta = (float)(rng.NextDouble() * Math.PI * 2), tr = (float)rng.NextDouble() * radius * 0.6f;
                float th = height * MathF.Sqrt(MathF.Max(0, 1 - tr * tr / (radius * radius))) - 0.3f;
                Tree(world, root, new Vector3(p.X + MathF.Cos(ta) * tr, th, p.Y + MathF.Sin(ta) * tr), 1.3f + (float)rng.NextDouble(), m);
            }
        }
    }

    /// <summary>A lake beyond the far x edge, with a sandy shore.</summary>
    private static void LakeBeyond(World world, SceneObject root, Vector3 c, float hw, float hl, Random rng)
    {
        var centre = new Vector3(c.X + hw + 38f, 0, c.Z + hl * 0.1f);
        var shore = Flat(world, root, "Shore", centre + new Vector3(0, -0.02f, 0), new Vector3(62f, 0.02f, 118f), new Material(Shore));
        shore.Transform.LocalEulerAngles = new Vector3(0, 8f, 0);
        var water = Flat(world, root, "Lake", centre + new Vector3(0, 0.01f, 0), new Vector3(56f, 0.02f, 110f), new Material(Water));
        water.Transform.LocalEulerAngles = new Vector3(0, 8f, 0);
    }

    private static SceneObject Flat(World world, SceneObject root, string name, Vector3 position, Vector3 scale, Material material)
    {
        var o = ModelParts.Add(root, name, Primitives.Cylinder, material, position, scale);
        o.GetComponent<MeshRenderer>()!.CastShadows = false;
        return o;
    }

    private static void Hill(World world, SceneObject root, Vector3 at, float radius, float height, float heading, Palette m)
    {
        var hill = ModelParts.Add(root, "Hill", Primitives.Sphere, m.Hill(at), at, new Vector3(radius * 2f, height * 2f, radius * 1.9f), new Vector3(0, heading, 0));
        hill.GetComponent<MeshRenderer>()!.CastShadows = false;
    }

    private static void Rock(World world, SceneObject root, Vector3 at, float size, Palette m)
    {
        var rock = ModelParts.Add(root, "Crag", Primitives.Sphere, m.stone, at, new Vector3(1.6f, 1.1f, 1.2f) * size, new Vector3(10f, at.X * 7f, 15f));
        rock.GetComponent<MeshRenderer>()!.CastShadows = false;
    }

    /// <summary>A tree of two cones; the wood is dense enough that trunks need not show.</summary>
    private static void Tree(World world, SceneObject root, Vector3 at, float size, Palette m)
    {
        var tree = world.CreateObject("OutskirtTree", root);
        tree.Transform.LocalPosition = at;
        tree.Transform.LocalScale = new Vector3(size);
        var leaf = m.Leaf(at);
        // Shadows of the outskirts would double their cost for ground nobody plays on.
        ModelParts.Add(tree, "Crown", Primitives.Cone, leaf, new Vector3(0, 1.2f, 0), new Vector3(2.6f, 2.6f, 2.6f)).GetComponent<MeshRenderer>()!.CastShadows = false;
        ModelParts.Add(tree, "Top", Primitives.Cone, leaf, new Vector3(0, 2.7f, 0), new Vector3(1.8f, 2.0f, 1.8f)).GetComponent<MeshRenderer>()!.CastShadows = false;
    }

    /// <summary>A few shared materials, so that hundreds of trees cost a handful of materials.</summary>
    private sealed class Palette
    {
        private readonly Material[] _leaves;
        private readonly Material[] _hills;
        public readonly Material stone = new(Stone) { Name = "Crag" };

        public Palette(Color grass)
        {
            _leaves = new[] { 0.85f, 1f, 1.15f }.Select(k => new Material(Shade(LeafColor, k)) { Name = "OutskirtLeaf" }).ToArray();
            _hills = new[] { 0.9f, 1f, 1.1f }.Select(k => new Material(Shade(grass, k)) { Name = "Hill" }).ToArray();
        }

        public Material Leaf(Vector3 p) => _leaves[Pick(p, _leaves.Length)];
        public Material Hill(Vector3 p) => _hills[Pick(p, _hills.Length)];

        private static int Pick(Vector3 p, int n) => (int)MathF.Abs(MathF.Floor(p.X * 0.37f + p.Z * 0.71f)) % n;
    }

    private static Color Shade(Color c, float k) => new(Math.Min(1f, c.r * k), Math.Min(1f, c.g * k), Math.Min(1f, c.b * k), c.a);
}
