using System.Numerics;
using Engine.Rendering;

namespace Engine.Raylib.Drawing;

/// <summary>
/// Which copy of a mesh a pass draws for a copy of a given size in pixels (or shadow-map texels):
/// the full mesh when it is seen large, one of its coarser copies when small, none when it is
/// smaller than a pixel. The coarser copies of the round primitives have 10, 8 and 6 segments to a
/// turn; below <see cref="LevelPixels"/> their outlines stay within about 1.2 pixels of the full
/// mesh's, which the shading and the edges' aliasing already blur.
/// </summary>
internal static class DetailPicker
{
    public static readonly float[] LevelPixels = { 24f, 15f, 9f };

    /// <summary>
    /// Parts of one figure sit closely inside each other (a belt round a body); picked by their own
    /// sizes they would drop detail at different distances, and the coarser one would sink into
    /// the finer one in stripes. So a part picks as if it were at least this large (world units).
    /// </summary>
    public const float SizeFloor = 0.5f;

    /// <summary>A part this small (half-extent in pixels) takes the coarsest copy: no stripe shows at that size.</summary>
    public const float TinyPixels = 3f;

    /// <summary>A round mesh this small (half-extent in pixels) is drawn as a box (see <see cref="BoxStandIns"/>).</summary>
    public const float BoxPixels = 2f;

    /// <summary>
    /// A copy whose largest half-extent covers less than this many pixels is not drawn: it would
    /// light at most a pixel or two, flickering as it moves, at a full draw's vertex cost.
    /// </summary>
    public const float HiddenPixels = 0.5f;

    /// <summary>
    /// The mesh to draw for a copy with world half-extents <paramref name="extents"/> where a
    /// world unit covers <paramref name="pixelsPerUnit"/> pixels; null when it is too small to draw.
    /// </summary>
    public static Mesh? ForView(Mesh mesh, Vector3 extents, float pixelsPerUnit, BoxStandIns? boxes = null)
    {
        float own = LargestHalfExtent(extents) * pixelsPerUnit;
        if (own < HiddenPixels) return null;
        if (mesh.LowDetail == null) return mesh;
        if (own < BoxPixels && boxes != null) return boxes.For(mesh);
        if (own < TinyPixels) return Coarsest(mesh);
        return Step(mesh, MathF.Max(own, SizeFloor * pixelsPerUnit));
    }

    /// <summary>
    /// The caster to draw into the sun's depth map: a depth map shows no stripes where parts sit
    /// inside each other, so each part goes by its own size; null for one smaller than a texel.
    /// </summary>
    public static Mesh? ForShadow(Mesh mesh, Vector3 extents, float texelsPerUnit, BoxStandIns? boxes = null)
    {
        float own = LargestHalfExtent(extents) * texelsPerUnit;
        if (own < HiddenPixels) return null;
        if (mesh.LowDetail == null) return mesh;
        return own < BoxPixels && boxes != null ? boxes.For(mesh) : Step(mesh, own);
    }

    /// <summary>
    /// A figure (see <see cref="FigureTable"/>) steps down one level below each of these: its
    /// largest half-extent in pixels. A unit's body is about 0.4 of that across, so at each
    /// threshold the coarser outline lies within about 1.5 pixels of the finer one; parts of one
    /// figure always share the level, so nothing sinks into what it sits on.
    /// </summary>
    public static readonly float[] FigureLevelPixels = { 72f, 48f, 32f, 20f };

    /// <summary>Below this (a figure's largest half-extent in pixels) a part under <see cref="BoxPixels"/> of its own is left out.</summary>
    public const float SmallFigurePixels = 32f;

    /// <summary>A figure this small (largest half-extent in pixels) draws its round parts as boxes.</summary>
    public const float FigureBoxPixels = 10f;

    /// <summary>
    /// The mesh to draw for a part with world half-extents <paramref name="extents"/> of a
    /// figure whose largest half-extent covers <paramref name="figurePixels"/> pixels (or
    /// depth-map texels); null when the part itself is too small to draw. A part under
    /// <see cref="BoxPixels"/> of its own takes its box, or is left out on a figure under
    /// <see cref="SmallFigurePixels"/>; one under <see cref="TinyPixels"/> takes its coarsest copy.
    /// </summary>
    public static Mesh? ForFigure(Mesh mesh, Vector3 extents, float figurePixels, float pixelsPerUnit, BoxStandIns? boxes = null)
    {
        float own = LargestHalfExtent(extents) * pixelsPerUnit;
        if (own < HiddenPixels) return null;
        // On a figure this small a hand or a hilt lights a pixel or two beside the body; leaving
        // it out saves a copy's fixed cost, the larger part of what a copy of a few vertices costs.
        if (own < BoxPixels && figurePixels < SmallFigurePixels) return null;
        if (mesh.LowDetail == null) return mesh;
        if (boxes != null && (own < BoxPixels || figurePixels < FigureBoxPixels)) return boxes.For(mesh);
        // As on its own: a part this small shows no stripe against what it sits on (a hand, a pommel).
        if (own < TinyPixels) return Coarsest(mesh, FigureLevelPixels.Length);
        return Step(mesh, figurePixels, FigureLevelPixels);
    }

    /// <summary>
    /// In the sun's depth map a figure under <see cref="FigureBoxPixels"/> texels throws only the
    /// shadows of its parts at least this share of its size: a hand, a hilt or a helmet on a head
    /// adds a texel at most to the blur of the body's shadow.
    /// </summary>
    public const float SmallFigureCasterShare = 0.35f;

    /// <summary>The caster to draw into the sun's depth map for a part of a figure; null for none.</summary>
    public static Mesh? ForFigureShadow(Mesh mesh, Vector3 extents, float figureTexels, float texelsPerUnit, BoxStandIns? boxes = null)
    {
        if (figureTexels < FigureBoxPixels && LargestHalfExtent(extents) * texelsPerUnit < SmallFigureCasterShare * figureTexels) return null;
        return ForFigure(mesh, extents, figureTexels, texelsPerUnit, boxes);
    }

    /// <summary>One step coarser below each of <see cref="LevelPixels"/>, as far as the chain goes.</summary>
    public static Mesh Step(Mesh mesh, float pixels) => Step(mesh, pixels, LevelPixels);

    private static Mesh Step(Mesh mesh, float pixels, float[] thresholds)
    {
        for (int level = 0; level < thresholds.Length && pixels < thresholds[level] && mesh.LowDetail != null; level++)
            mesh = mesh.LowDetail;
        return mesh;
    }

    private static Mesh Coarsest(Mesh mesh, int levels = 3)
    {
        for (int level = 0; level < levels && mesh.LowDetail != null; level++) mesh = mesh.LowDetail;
        return mesh;
    }

    /// <summary>A copy whose own height (along its y axis) covers less than this many pixels takes its mesh's flat copy.</summary>
    public const float FlatPixels = 0.5f;

    /// <summary>
    /// <paramref name="picked"/>'s flat copy (see <see cref="Mesh.FlatDetail"/>) where the copy's
    /// half-height along its own y axis, <paramref name="world"/>'s second row times the mesh's
    /// half-height, covers under <see cref="FlatPixels"/> at <paramref name="pixelsPerUnit"/>;
    /// otherwise <paramref name="picked"/>.
    /// </summary>
    public static Mesh Flatten(Mesh picked, in Matrix4x4 world, float pixelsPerUnit)
    {
        var flat = picked.FlatDetail;
        if (flat == null) return picked;
        float axis = new Vector3(world.M21, world.M22, world.M23).Length();
        return axis * picked.Bounds.extents.Y * pixelsPerUnit < FlatPixels ? flat : picked;
    }

    public static float LargestHalfExtent(Vector3 extents) => MathF.Max(extents.X, MathF.Max(extents.Y, extents.Z));
}
