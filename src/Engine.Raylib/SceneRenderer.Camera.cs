using System.Numerics;
using Engine.Raylib.Drawing;
using Engine.Rendering;
using Raylib_cs;
using static Engine.Raylib.Drawing.DetailPicker;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>One camera's view: the renderers in its frustum, batched, then drawn phase by phase.</summary>
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>Works out where the camera draws and batches what it sees; false when its viewport is empty.</summary>
    private bool PlanCamera(CameraPass pass, Engine.Rendering.Camera cam, RenderTexture2D? target, int width, int height, Engine.Color clear)
    {
        var r = cam.rect;
        float x0 = Math.Clamp(r.x, 0f, 1f), y0 = Math.Clamp(r.y, 0f, 1f);
        float x1 = Math.Clamp(r.x + r.width, 0f, 1f), y1 = Math.Clamp(r.y + r.height, 0f, 1f);
        int px = (int)MathF.Round(x0 * width), py = (int)MathF.Round(y0 * height);
        int pw = (int)MathF.Round(x1 * width) - px, ph = (int)MathF.Round(y1 * height) - py;
        if (pw <= 0 || ph <= 0) return false;
        pass.Camera = cam;
        pass.Target = target;
        pass.Width = width;
        pass.Height = height;
        pass.X = px;
        pass.Y = py;
        pass.ViewWidth = pw;
        pass.ViewHeight = ph;
        pass.Clear = clear;
        pass.View = cam.ViewMatrix;
        pass.Projection = cam.ProjectionMatrix;
        pass.ViewProjection = pass.View * pass.Projection;
        _batch = pass.Batch;
        _lines = pass.Lines;
        BatchView(cam, new Frustum(pass.ViewProjection), ph);
        return true;
    }

    private void DrawCamera(CameraPass pass, uint buffer, RenderRegistry registry, Light? sun)
    {
        var cam = pass.Camera;
        int px = pass.X, py = pass.Y, pw = pass.ViewWidth, ph = pass.ViewHeight;
        _batch = pass.Batch;
        _lines = pass.Lines;

        Rlgl.DrawRenderBatchActive();
        // Viewport and scissor take OpenGL's bottom-left origin, like the engine's viewport rectangle.
        Rlgl.Viewport(px, py, pw, ph);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(px, py, pw, ph);
        if (cam.clearColor)
        {
            var c = RaylibColors.ToRaylib(pass.Clear);
            Rlgl.ClearColor(c.R, c.G, c.B, 255);
            Rlgl.ClearScreenBuffers();
        }
        else
        {
            // Depth only: the clear respects the colour mask.
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }

        var view = pass.View;
        var projection = pass.Projection;
        var viewProjection = pass.ViewProjection;
        RL.BeginMode3D(Neutral);
        // The lines go through raylib's own batch, which takes these.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);

        int first = pass.Base;
        bool any = buffer != 0 && _batch.Instances.Length > 0;
        // The sun's depth map covers the main view; a camera drawing into a texture (a minimap, a portrait)
        // would show shadows only where that view looks, and would wait for the depth map to be drawn.
        bool shadowed = _shadowsThisFrame && cam.targetTexture == null;
        var lit = shadowed ? _litShadowed! : _litPlain!;
        bool overlays = false;
        if (any)
        {
            // Solid meshes in their colour alone first (the crowd, the trees), then the textured
            // ones (the ground), whose pixels the depth test then spares under the crowd.
            var bare = shadowed ? _bareShadowed! : _barePlain!;
            Rlgl.EnableShader(bare.Shader.Id);
            SetLighting(bare, registry, sun, viewProjection);
            DrawGroups(DrawPhase.Opaque, buffer, first, lit: true, CullFront, CullBack, textured: false);
            Rlgl.EnableShader(lit.Shader.Id);
            SetLighting(lit, registry, sun, viewProjection);
            DrawGroups(DrawPhase.Opaque, buffer, first, lit: true, CullFront, CullBack, textured: true);
            Rlgl.DisableDepthMask();
            DrawGroups(DrawPhase.Transparent, buffer, first, lit: true, CullFront, CullBack);
            Rlgl.EnableDepthMask();
            EndLit();
            foreach (ref readonly var g in _batch.Groups) overlays |= g.Phase == DrawPhase.Overlay;
        }

        foreach (int i in _lines) if (!_entries[i].Overlay) DrawLines(_entries[i]);
        Rlgl.DrawRenderBatchActive();

        if (overlays || _lines.Count > 0)
        {
            Rlgl.DisableDepthTest();
            if (overlays)
            {
                Rlgl.EnableShader(lit.Shader.Id);
                SetLighting(lit, registry, sun, viewProjection);
                DrawGroups(DrawPhase.Overlay, buffer, first, lit: true, CullFront, CullBack);
                EndLit();
            }
            foreach (int i in _lines) if (_entries[i].Overlay) DrawLines(_entries[i]);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
        }

        RL.EndMode3D();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, pass.Width, pass.Height);
    }

    /// <summary>Sorts what the camera sees into the batch: opaque by group, then transparent far to near, then overlays.</summary>
    private void BatchView(Engine.Rendering.Camera cam, in Frustum frustum, int viewportHeight)
    {
        _batch.Clear();
        _transparent.Clear();
        _overlay.Clear();
        _lines.Clear();
        var eye = cam.Transform.Position;
        var forward = cam.Transform.Forward;
        int mask = cam.cullingMask;
        // Pixels a world unit covers: at unit depth in perspective, everywhere in orthographic.
        bool ortho = cam.orthographic;
        float pixelsPerUnit = ortho
            ? viewportHeight * 0.5f / MathF.Max(cam.orthographicSize, 1e-4f)
            : viewportHeight * 0.5f / MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
        for (int f = 0; f < _figures.Count; f++)
        {
            ref readonly var fig = ref _figures[f];
            if (!fig.Grouped)
            {
                for (int i = fig.First; i >= 0; i = _figures.Next(i)) BatchPart(i, mask, frustum, eye, forward, ortho, pixelsPerUnit);
                continue;
            }
            bool seen = Layers.InMask(fig.Layer, mask) && frustum.Intersects(fig.Center, fig.Extents);
            float figureHalf = LargestHalfExtent(fig.Extents);
            float depth = ortho ? 1f : Vector3.Dot(fig.Center - eye, forward);
            // A figure reaching the camera's plane is seen large whatever its size.
            bool near = !ortho && depth <= figureHalf;
            float scale = near ? 0f : pixelsPerUnit / depth;
            for (int i = fig.First; i >= 0; i = _figures.Next(i))
            {
                if (!_figures.IsMember(i)) { BatchPart(i, mask, frustum, eye, forward, ortho, pixelsPerUnit); continue; }
                if (!seen) continue;
                ref readonly var e = ref _entries[i];
                var mesh = near ? e.Mesh : DetailPicker.ForFigure(e.Mesh, e.Extents, figureHalf * scale, scale, _boxes);
                if (mesh != null && !near) mesh = DetailPicker.Flatten(mesh, e.World, scale);
                if (mesh != null) Emit(i, mesh, eye);
            }
        }
        // Overlays draw in the order the renderers came, whatever figure they belong to.
        if (_overlay.Count > 1) _overlay.Sort();
        _batch.Finish();

        if (_transparent.Count > 1) _transparent.Sort(FarthestFirst);
        foreach (var (i, _) in _transparent)
        {
            ref readonly var e = ref _entries[i];
            _batch.AddInOrder(DrawPhase.Transparent, e.Drawn, e.Texture, e.Mirrored, Instance(e));
        }
        foreach (int i in _overlay)
        {
            ref readonly var e = ref _entries[i];
            _batch.AddInOrder(DrawPhase.Overlay, e.Drawn, e.Texture, e.Mirrored, Instance(e));
        }
    }

    /// <summary>A renderer that goes by itself: its own layer, box and size.</summary>
    private void BatchPart(int i, int mask, in Frustum frustum, Vector3 eye, Vector3 forward, bool ortho, float pixelsPerUnit)
    {
        ref readonly var e = ref _entries[i];
        if (!Layers.InMask(e.Layer, mask)) return;
        // Lines are few and may be rewritten in place; they are never culled.
        if (e.Mesh.IsLines) { _lines.Add(i); return; }
        if (!frustum.Intersects(e.Center, e.Extents)) return;
        var mesh = e.Mesh;
        // A box reaching the camera's plane is seen large whatever its size.
        float depth = ortho ? 1f : Vector3.Dot(e.Center - eye, forward);
        if (ortho || depth > LargestHalfExtent(e.Extents))
        {
            var picked = DetailPicker.ForView(mesh, e.Extents, pixelsPerUnit / depth, _boxes);
            if (picked == null) return;
            mesh = DetailPicker.Flatten(picked, e.World, pixelsPerUnit / depth);
        }
        Emit(i, mesh, eye);
    }

    /// <summary>Sends a renderer to its phase with the mesh the pass chose for it.</summary>
    private void Emit(int i, Engine.Rendering.Mesh mesh, Vector3 eye)
    {
        ref var e = ref _entries[i];
        e.Drawn = mesh;
        if (e.Overlay) _overlay.Add(i);
        else if (e.Transparent) _transparent.Add((i, Vector3.DistanceSquared(eye, e.Center)));
        else _batch.AddOpaque(mesh, e.Texture, e.Mirrored, Instance(e));
    }

    private void SetLighting(LitProgram lit, RenderRegistry registry, Light? sun, in Matrix4x4 viewProjection)
    {
        var dir = sun != null ? Vector3.Normalize(sun.Transform.Forward) : -Vector3.UnitY;
        var sunColor = sun != null ? new Vector3(sun.color.r, sun.color.g, sun.color.b) * sun.intensity : Vector3.Zero;
        var ambient = registry.AmbientColor;
        var shader = lit.Shader;
        RL.SetShaderValueMatrix(shader, lit.ViewProjection, Matrix4x4.Transpose(viewProjection));
        RL.SetShaderValue(shader, lit.SunDirection, dir, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, lit.SunColor, sunColor, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, lit.Ambient, new Vector3(ambient.r, ambient.g, ambient.b), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, lit.Texture0, 0, ShaderUniformDataType.Int);
        if (!lit.Shadows) return;
        RL.SetShaderValue(shader, lit.ShadowTexel, _shadow.Texel, ShaderUniformDataType.Float);
        RL.SetShaderValueMatrix(shader, lit.LightViewProjection, Matrix4x4.Transpose(_shadow.ViewProjection));
        RL.SetShaderValue(shader, lit.Texture1, 1, ShaderUniformDataType.Int);
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(_shadow.DepthTexture.Id);
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Leaves the texture units and program as raylib's own batch expects them.</summary>
    private static void EndLit()
    {
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    private static void DrawLines(in SceneEntry e)
    {
        var v = e.Mesh.Vertices;
        var t = e.Mesh.Triangles;
        var color = RaylibColors.ToRaylib(e.Material.color);
        for (int i = 0; i + 1 < t.Length; i += 2)
        {
            if ((uint)t[i] >= (uint)v.Length || (uint)t[i + 1] >= (uint)v.Length) continue;
            RL.DrawLine3D(Vector3.Transform(v[t[i]], e.World), Vector3.Transform(v[t[i + 1]], e.World), color);
        }
    }
}
