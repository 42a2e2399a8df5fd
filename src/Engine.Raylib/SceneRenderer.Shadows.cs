using System.Numerics;
using Engine.Raylib.Drawing;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The sun's depth map: the shadow casters inside the light's box whose shadow can reach what a
/// camera sees, instanced like the cameras' passes.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>Aims the depth map and batches the casters it takes, into <see cref="_shadowBatch"/>.</summary>
    private void BatchShadowMap(Engine.Rendering.Camera focus, Vector3 dir, Vector3 center, float halfSize)
    {
        _shadow.Aim(dir, center, halfSize);

        _batch = _shadowBatch;
        _batch.Clear();
        var box = new Frustum(_shadow.ViewProjection);
        int mask = focus.cullingMask;
        // The lit shader's filter blurs shadow edges over a texel or two, so copies may be
        // chosen as if they covered half their texels.
        float texelsPerUnit = _shadow.Size * 0.5f / halfSize * 0.5f;
        int views = CollectViews();
        // A light that skims the ground throws shadows too far to bound; then the box alone decides.
        bool bounded = dir.Y < -0.05f;
        // The filter reads a texel either side; a caster that close to a view still shades its edge.
        var margin = new Vector3(4f * halfSize / _shadow.Size);
        for (int f = 0; f < _figures.Count; f++)
        {
            ref readonly var fig = ref _figures[f];
            if (!fig.Grouped)
            {
                for (int i = fig.First; i >= 0; i = _figures.Next(i)) CastLoose(_entries[i], mask, box, bounded, dir, margin, views, texelsPerUnit);
                continue;
            }
            // A figure's parts share its layer, its box and its level of detail.
            bool seen = Layers.InMask(fig.Layer, mask) && box.Intersects(fig.Center, fig.Extents)
                && (!bounded || ShadowSeen(fig.Center, fig.Extents, dir, margin, views));
            float figureTexels = DetailPicker.LargestHalfExtent(fig.Extents) * texelsPerUnit;
            for (int i = fig.First; i >= 0; i = _figures.Next(i))
            {
                ref readonly var e = ref _entries[i];
                if (!_figures.IsMember(i)) { CastLoose(e, mask, box, bounded, dir, margin, views, texelsPerUnit); continue; }
                if (!seen || !Caster(e, mask)) continue;
                var mesh = DetailPicker.ForFigureShadow(e.Mesh, e.Extents, figureTexels, texelsPerUnit, _boxes);
                if (mesh != null) _batch.AddOpaque(DetailPicker.Flatten(mesh, e.World, texelsPerUnit), null, e.Mirrored, new InstanceData { World = e.World });
            }
        }
        _batch.Finish();
    }

    /// <summary>Draws the batched casters into the depth map; they start the frame's instance buffer.</summary>
    private void DrawShadowMap(uint buffer)
    {
        _batch = _shadowBatch;

        RL.BeginTextureMode(_shadow.Target);
        RL.ClearBackground(Raylib_cs.Color.White);
        RL.BeginMode3D(Neutral);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        if (buffer != 0 && _batch.Instances.Length > 0)
        {
            Rlgl.EnableShader(_depth.Id);
            RL.SetShaderValueMatrix(_depth, _locDepthViewProjection, Matrix4x4.Transpose(_shadow.ViewProjection));
            // The depth map keeps the faces turned away from the light, which spares the lit faces
            // from shadow acne without a large bias.
            DrawGroups(DrawPhase.Opaque, buffer, 0, lit: false, CullBack, CullFront);
            Rlgl.DisableShader();
        }
        RL.EndMode3D();
        RL.EndTextureMode();
    }

    /// <summary>A caster that goes by itself: its own box and size.</summary>
    private void CastLoose(in SceneEntry e, int mask, in Frustum box, bool bounded, Vector3 dir, Vector3 margin, int views, float texelsPerUnit)
    {
        if (!Caster(e, mask)) return;
        if (!box.Intersects(e.Center, e.Extents)) return;
        if (bounded && !ShadowSeen(e.Center, e.Extents, dir, margin, views)) return;
        var mesh = DetailPicker.ForShadow(e.Mesh, e.Extents, texelsPerUnit, _boxes);
        if (mesh != null) _batch.AddOpaque(DetailPicker.Flatten(mesh, e.World, texelsPerUnit), null, e.Mirrored, new InstanceData { World = e.World });
    }

    /// <summary>Whether the renderer throws a shadow for a camera that sees <paramref name="mask"/>.</summary>
    private static bool Caster(in SceneEntry e, int mask) => e.Caster && Layers.InMask(e.Layer, mask);

    /// <summary>The frustums of the cameras that may draw this frame, into <see cref="_views"/>; their count.</summary>
    private int CollectViews()
    {
        if (_views.Length < _cameras.Count) _views = new Frustum[_cameras.Count];
        int n = 0;
        foreach (var cam in _cameras) _views[n++] = new Frustum(cam.ViewMatrix * cam.ProjectionMatrix);
        return n;
    }

    /// <summary>
    /// Whether the caster's shadow can fall inside a view: its box swept along the light down to
    /// the lowest point of the scene, where the last receiver can be, meets one of the frustums.
    /// </summary>
    private bool ShadowSeen(Vector3 boxCenter, Vector3 boxExtents, Vector3 dir, Vector3 margin, int views)
    {
        float drop = boxCenter.Y + boxExtents.Y - _lowestPoint;
        var end = boxCenter + dir * (MathF.Max(drop, 0f) / -dir.Y);
        var min = Vector3.Min(boxCenter, end) - boxExtents - margin;
        var max = Vector3.Max(boxCenter, end) + boxExtents + margin;
        var center = (min + max) * 0.5f;
        var extents = (max - min) * 0.5f;
        for (int v = 0; v < views; v++)
            if (_views[v].Intersects(center, extents)) return true;
        return false;
    }

    /// <summary>The ground around where the camera looks, pushed a little toward the far side the camera sees more of.</summary>
    private static (Vector3 Center, float HalfSize) ShadowFocus(Engine.Rendering.Camera cam)
    {
        var pos = cam.Transform.Position;
        var fwd = cam.Transform.Forward;
        Vector3 focus;
        float distance;
        if (fwd.Y < -0.05f)
        {
            distance = pos.Y / -fwd.Y;
            focus = pos + fwd * distance;
        }
        else
        {
            distance = 40f;
            focus = new Vector3(pos.X, 0, pos.Z) + new Vector3(fwd.X, 0, fwd.Z) * distance;
        }
        float halfSize = Math.Clamp(distance * 0.9f, 20f, 120f);
        var flat = new Vector3(fwd.X, 0, fwd.Z);
        if (flat.LengthSquared() > 1e-6f) focus += Vector3.Normalize(flat) * halfSize * 0.3f;
        return (focus, halfSize);
    }
}
