/*
 * Turns a map template into a small texture in one pass through Draw. The ground texture is
 * resampled to the picture's size, and the local ToPixel then maps world x and z to pixels for
 * everything stamped on it. Painting order decides what stays visible: obstacles first, in
 * template order, then the starting objects over them. Disc, Square and Line write opaque colour
 * straight into the texture, and Apply follows the last write.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Data.Maps;
using Game.Input;

namespace Game.UI;

/// <summary>
/// A top-down picture of a map drawn from its own template: the ground with its paths, trees,
/// forests, rocks and walls, and the starting objects as dots (buildings as squares) in the
/// team colours. Drawn once when the menu is built; pure pixels, no camera.
/// </summary>
public static class MapPicture
{
    public static readonly Color Own = new(0.25f, 0.5f, 1f);
    public static readonly Color Enemy = new(0.9f, 0.2f, 0.15f);
    private static readonly Color Tree = new(0.10f, 0.32f, 0.12f);
    private static readonly Color Rock = new(0.55f, 0.55f, 0.53f);
    private static readonly Color Wall = new(0.40f, 0.27f, 0.15f);
    private static readonly Color Outline = new(0.05f, 0.05f, 0.05f);

    /// <summary>The picture, <paramref name="size"/> pixels on its longer side, keeping the ground's proportions.</summary>
    public static Texture2D Draw(MapTemplate map, int size = 160)
    {
        ArgumentNullException.ThrowIfNull(map);
        var t = map.terrain;
        // A zero, negative or non-finite side falls back to 80 world units, so the divisions below
        // stay defined.
        float width = t.width > 0 && float.IsFinite(t.width) ? t.width : 80, length = t.length > 0 && float.IsFinite(t.length) ? t.length : 80;
        var center = MapTemplateLoader.Vec(t.center);
        // The longer side gets size pixels and the other shrinks in proportion, but not below 8.
        // Ground of 100 by 50 at size 160 gives 160 by 80.
        int w = width >= length ? size : Math.Max(8, (int)MathF.Round(size * width / length));
        int h = length >= width ? size : Math.Max(8, (int)MathF.Round(size * length / width));
        var picture = ImageResize.Resample(MapScenery.GroundTexture(t, center, width, length), w, h);
        picture.Name = "Map " + map.name;
        float scale = w / width;
        // The ground's lowest x and z corner lands on pixel (0, 0). With width 100, centre 0 and
        // 1.6 pixels per unit, x = -50 gives 0 and x = 0 gives 80.
        Vector2 ToPixel(Vector3 p) => new((p.X - (center.X - width / 2)) * scale, (p.Z - (center.Z - length / 2)) * scale);

        foreach (var o in map.obstacles)
        {
            switch (o.type)
            {
                case "tree":
                    // The minimum radius keeps small trees visible when a world unit covers few
                    // pixels.
                    Disc(picture, ToPixel(MapTemplateLoader.Vec(o.position)), MathF.Max(1.2f, 1.1f * o.scale * scale), Tree);
                    break;
                case "rock":
                    Disc(picture, ToPixel(MapTemplateLoader.Vec(o.position)), MathF.Max(1.2f, 0.9f * o.scale * scale), Rock);
                    break;
                case "wall" when o.from != null && o.to != null:
                    Line(picture, ToPixel(MapTemplateLoader.Vec(o.from)), ToPixel(MapTemplateLoader.Vec(o.to)), MathF.Max(1f, o.thickness * scale), Wall);
                    break;
                case "forest":
                    // The same scatter the map itself plants.
                    var rng = new Random(o.seed);
                    var c = MapTemplateLoader.Vec(o.position);
                    for (int i = 0, n = Math.Clamp(o.count, 0, 500); i < n; i++)
                    {
                        float a = (float)(rng.NextDouble() * Math.PI * 2);
                        // The square root spreads trees evenly over the circle's area; a plain
                        // random radius would crowd them at the centre.
                        float r = MathF.Sqrt((float)rng.NextDouble()) * MathF.Max(0, o.radius);
                        float s = o.scale * (0.8f + (float)rng.NextDouble() * 0.6f);
                        // This discarded draw is each tree's fourth. Dropping it, or reordering
                        // the others, would shift the random sequence and move the trees away from
                        // the map's own scatter.
                        rng.NextDouble();
                        Disc(picture, ToPixel(c + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r)), MathF.Max(1.2f, 1.1f * s * scale), Tree);
                    }
                    break;
            }
        }

        foreach (var s in map.defaultSaveables)
        {
            var p = ToPixel(MapTemplateLoader.Vec(s.position));
            var colour = s.tag == RTSUtil.enemy ? Enemy : Own;
            bool building = s.path.Contains("/Buildings/", StringComparison.Ordinal);
            float r = building ? MathF.Max(3f, 2.2f * scale) : MathF.Max(1.8f, 0.7f * scale);
            if (building)
            {
                // The larger dark shape goes first, so the coloured one leaves a one-pixel rim.
                Square(picture, p, r + 1, Outline);
                Square(picture, p, r, colour);
            }
            else
            {
                Disc(picture, p, r + 0.8f, Outline);
                Disc(picture, p, r, colour);
            }
        }
        picture.Apply();
        return picture;
    }

    private static void Disc(Texture2D t, Vector2 c, float r, Color colour)
    {
        // A pixel is filled when its centre lies within the radius: centre (5, 5) with radius 1.2
        // fills a 2 by 2 block.
        for (int y = (int)MathF.Floor(c.Y - r); y <= (int)MathF.Ceiling(c.Y + r); y++)
            for (int x = (int)MathF.Floor(c.X - r); x <= (int)MathF.Ceiling(c.X + r); x++)
                if (Vector2.DistanceSquared(new Vector2(x + 0.5f, y + 0.5f), c) <= r * r) t.SetPixel(x, y, colour);
    }

    private static void Square(Texture2D t, Vector2 c, float r, Color colour)
    {
        // The upper bound is exclusive, so centre 10 with radius 3 covers pixels 7 to 12.
        for (int y = (int)MathF.Round(c.Y - r); y < (int)MathF.Round(c.Y + r); y++)
            for (int x = (int)MathF.Round(c.X - r); x < (int)MathF.Round(c.X + r); x++)
                t.SetPixel(x, y, colour);
    }

    private static void Line(Texture2D t, Vector2 a, Vector2 b, float thickness, Color colour)
    {
        // Steps are at most one pixel long, so the discs join into a band. The minimum of 1 avoids
        // dividing by zero when both ends coincide.
        int steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b)));
        for (int i = 0; i <= steps; i++) Disc(t, Vector2.Lerp(a, b, i / (float)steps), thickness / 2 + 0.5f, colour);
    }
}
