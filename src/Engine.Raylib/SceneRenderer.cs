using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;

namespace Engine.Raylib;

/// <summary>
/// Draws the world's cameras: every active mesh renderer whose layer a camera sees, lit by the
/// sun with ambient light, opaque first, then transparent ones back to front, then overlays.
///
/// The engine's matrices go to the GPU unchanged (transposed, because System.Numerics multiplies
/// row vectors and GLSL column vectors), so the picture is exactly what the camera's picking math
/// sees. Our world is left-handed: a triangle wound outward appears clockwise on screen, so the
/// 3D passes cull OpenGL's "front" (counter-clockwise) faces.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;

    private static readonly Camera3D Neutral = new(new Vector3(0, 0, -1), Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective);

    private readonly MeshCache _meshes = new();
    private readonly TextureCache _textures = new();
    private readonly ShadowMap _shadow = new();
    private readonly List<(MeshRenderer Renderer, float Distance)> _transparent = new();
    private readonly List<MeshRenderer> _overlay = new();
    private readonly List<MeshRenderer> _lines = new();
    private readonly List<Engine.Rendering.Camera> _cameras = new();

    private RlShader _lit;
    private RlShader _depth;
    private RlMaterial _litMaterial;
    private RlMaterial _depthMaterial;
    private int _locBaseColor, _locEmission, _locUnlit, _locSunDirection, _locSunColor, _locAmbient;
    private int _locShadowsOn, _locShadowTexel, _locLightViewProjection;
    private bool _loaded;
    private bool _shadowsThisFrame;
    private bool _warnedNoTargets;

    /// <summary>Maps an engine render target to the raylib render texture that holds it.</summary>
    public Func<RenderTexture, RenderTexture2D?>? ResolveTarget { get; set; }

    public bool ShadowsAvailable => _shadow.Loaded;
    /// <summary>Draw calls of the last frame's scene, shadow pass included.</summary>
    public int DrawCalls { get; private set; }

    public bool Load(out string error)
    {
        _lit = RL.LoadShaderFromMemory(ShaderSources.LitVertex, ShaderSources.LitFragment);
        _depth = RL.LoadShaderFromMemory(ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        uint fallback = Rlgl.GetShaderIdDefault();
        if (_lit.Id == 0 || _lit.Id == fallback || _depth.Id == 0 || _depth.Id == fallback)
        {
            error = "The GPU driver could not compile the scene shaders (OpenGL 3.3 is needed)";
            return false;
        }
        _locBaseColor = RL.GetShaderLocation(_lit, "baseColor");
        _locEmission = RL.GetShaderLocation(_lit, "emission");
        _locUnlit = RL.GetShaderLocation(_lit, "unlit");
        _locSunDirection = RL.GetShaderLocation(_lit, "sunDirection");
        _locSunColor = RL.GetShaderLocation(_lit, "sunColor");
        _locAmbient = RL.GetShaderLocation(_lit, "ambientColor");
        _locShadowsOn = RL.GetShaderLocation(_lit, "shadowsOn");
        _locShadowTexel = RL.GetShaderLocation(_lit, "shadowTexel");
        _locLightViewProjection = RL.GetShaderLocation(_lit, "lightViewProjection");

        _litMaterial = RL.LoadMaterialDefault();
        _litMaterial.Shader = _lit;
        _depthMaterial = RL.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;

        if (!_shadow.Load()) Log.Warning("This GPU cannot draw the sun's depth map; the game runs without shadows");
        _loaded = true;
        error = "";
        return true;
    }

    public void Draw(World world)
    {
        var registry = world.GetSystem<RenderRegistry>();
        DrawCalls = 0;
        RL.ClearBackground(RaylibColors.ToRaylib(registry.SkyColor));

        _cameras.Clear();
        foreach (var c in registry.Cameras) if (c.IsAlive && c.IsActiveAndEnabled) _cameras.Add(c);
        // Stable sort: cameras of equal depth keep the order they were enabled in.
        var ordered = _cameras.OrderBy(c => c.depth).ToArray();

        var sun = registry.Sun is { IsAlive: true, IsActiveAndEnabled: true } s ? s : null;
        _shadowsThisFrame = false;
        var focus = registry.Main ?? ordered.FirstOrDefault(c => c.targetTexture == null);
        if (_shadow.Loaded && registry.ShadowsEnabled && sun is { shadows: true } && focus != null)
        {
            DrawShadowMap(registry, sun, focus);
            _shadowsThisFrame = true;
        }

        foreach (var cam in ordered)
        {
            if (cam.targetTexture != null)
            {
                bool requested = cam.ConsumeRenderRequest();
                if (!cam.renderAutomatically && !requested) continue;
                var rt = ResolveTarget?.Invoke(cam.targetTexture);
                if (rt == null)
                {
                    if (!_warnedNoTargets) Log.Warning("Camera '" + cam.Name + "' draws into a texture, but no render targets are available; it is skipped");
                    _warnedNoTargets = true;
                    continue;
                }
                RL.BeginTextureMode(rt.Value);
                DrawCamera(cam, rt.Value.Texture.Width, rt.Value.Texture.Height, cam.backgroundColor, registry, sun);
                RL.EndTextureMode();
            }
            else
            {
                // The window has one sky; cameras drawing into textures (the minimap) clear with their own colour.
                DrawCamera(cam, RL.GetRenderWidth(), RL.GetRenderHeight(), registry.SkyColor, registry, sun);
            }
        }

        _meshes.EndFrame();
        _textures.EndFrame();
    }

    private void DrawCamera(Engine.Rendering.Camera cam, int width, int height, Color clear, RenderRegistry registry, Light? sun)
    {
        var r = cam.rect;
        float x0 = Math.Clamp(r.x, 0f, 1f), y0 = Math.Clamp(r.y, 0f, 1f);
        float x1 = Math.Clamp(r.x + r.width, 0f, 1f), y1 = Math.Clamp(r.y + r.height, 0f, 1f);
        int px = (int)MathF.Round(x0 * width), py = (int)MathF.Round(y0 * height);
        int pw = (int)MathF.Round(x1 * width) - px, ph = (int)MathF.Round(y1 * height) - py;
        if (pw <= 0 || ph <= 0) return;

        Rlgl.DrawRenderBatchActive();
        // Viewport and scissor take OpenGL's bottom-left origin, like the engine's viewport rectangle.
        Rlgl.Viewport(px, py, pw, ph);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(px, py, pw, ph);
        if (cam.clearColor)
        {
            var c = RaylibColors.ToRaylib(clear);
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

        RL.BeginMode3D(Neutral);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.ProjectionMatrix));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.ViewMatrix));
        SetLighting(registry, sun);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);

        var eye = cam.Transform.Position;
        _transparent.Clear();
        _overlay.Clear();
        _lines.Clear();
        foreach (var mr in registry.Renderers)
        {
            if (!mr.IsAlive || !mr.IsActiveAndEnabled || mr.Mesh == null) continue;
            if (!Layers.InMask(mr.SceneObject.Layer, cam.cullingMask)) continue;
            var m = mr.Material;
            if (mr.Mesh.IsLines) _lines.Add(mr);
            else if (m.Overlay) _overlay.Add(mr);
            else if (m.IsTransparent) _transparent.Add((mr, Vector3.DistanceSquared(eye, WorldCenter(mr))));
            else DrawRenderer(mr);
        }

        if (_transparent.Count > 0)
        {
            _transparent.Sort((a, b) => b.Distance.CompareTo(a.Distance));
            Rlgl.DisableDepthMask();
            foreach (var (mr, _) in _transparent) DrawRenderer(mr);
            Rlgl.EnableDepthMask();
        }

        foreach (var mr in _lines) if (!mr.Material.Overlay) DrawLines(mr);
        Rlgl.DrawRenderBatchActive();

        if (_overlay.Count > 0 || _lines.Count > 0)
        {
            Rlgl.DisableDepthTest();
            foreach (var mr in _overlay) DrawRenderer(mr);
            foreach (var mr in _lines) if (mr.Material.Overlay) DrawLines(mr);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
        }

        RL.EndMode3D();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, width, height);
    }

    private void SetLighting(RenderRegistry registry, Light? sun)
    {
        var dir = sun != null ? Vector3.Normalize(sun.Transform.Forward) : -Vector3.UnitY;
        var sunColor = sun != null ? new Vector3(sun.color.r, sun.color.g, sun.color.b) * sun.intensity : Vector3.Zero;
        var ambient = registry.AmbientColor;
        RL.SetShaderValue(_lit, _locSunDirection, dir, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_lit, _locSunColor, sunColor, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_lit, _locAmbient, new Vector3(ambient.r, ambient.g, ambient.b), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_lit, _locShadowsOn, _shadowsThisFrame ? 1 : 0, ShaderUniformDataType.Int);
        RL.SetShaderValue(_lit, _locShadowTexel, ShadowMap.Texel, ShaderUniformDataType.Float);
        RL.SetShaderValueMatrix(_lit, _locLightViewProjection, Matrix4x4.Transpose(_shadow.ViewProjection));
        _litMaterial.Maps[(int)MaterialMapIndex.Specular].Texture = _shadowsThisFrame ? _shadow.DepthTexture : default;
    }

    private void DrawRenderer(MeshRenderer mr)
    {
        if (!_meshes.TryGet(mr.Mesh!, out var gpu)) return;
        var m = mr.Material;
        var world = mr.Transform.LocalToWorldMatrix;
        // A mirrored object (negative scale) turns its winding around.
        bool mirrored = world.GetDeterminant() < 0;
        if (mirrored) Rlgl.SetCullFace(CullBack);

        RL.SetShaderValue(_lit, _locBaseColor, new Vector4(m.color.r, m.color.g, m.color.b, m.color.a), ShaderUniformDataType.Vec4);
        RL.SetShaderValue(_lit, _locEmission, new Vector3(m.emission.r, m.emission.g, m.emission.b), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_lit, _locUnlit, m.Unlit ? 1 : 0, ShaderUniformDataType.Int);
        uint texture = m.Texture != null ? _textures.Get(m.Texture) : Rlgl.GetTextureIdDefault();
        _litMaterial.Maps[(int)MaterialMapIndex.Diffuse].Texture = new Raylib_cs.Texture2D
        {
            Id = texture, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
        };
        RL.DrawMesh(gpu, _litMaterial, Matrix4x4.Transpose(world));
        DrawCalls++;

        if (mirrored) Rlgl.SetCullFace(CullFront);
    }

    private static void DrawLines(MeshRenderer mr)
    {
        var mesh = mr.Mesh!;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        var world = mr.Transform.LocalToWorldMatrix;
        var color = RaylibColors.ToRaylib(mr.Material.color);
        for (int i = 0; i + 1 < t.Length; i += 2)
        {
            if ((uint)t[i] >= (uint)v.Length || (uint)t[i + 1] >= (uint)v.Length) continue;
            RL.DrawLine3D(Vector3.Transform(v[t[i]], world), Vector3.Transform(v[t[i + 1]], world), color);
        }
    }

    private void DrawShadowMap(RenderRegistry registry, Light sun, Engine.Rendering.Camera focus)
    {
        var dir = Vector3.Normalize(sun.Transform.Forward);
        var (center, halfSize) = ShadowFocus(focus);
        _shadow.Aim(dir, center, halfSize);

        RL.BeginTextureMode(_shadow.Target);
        RL.ClearBackground(Raylib_cs.Color.White);
        RL.BeginMode3D(Neutral);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_shadow.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_shadow.View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // The depth map keeps the faces turned away from the light, which spares the lit faces
        // from shadow acne without a large bias.
        Rlgl.SetCullFace(CullBack);
        foreach (var mr in registry.Renderers)
        {
            if (!mr.IsAlive || !mr.IsActiveAndEnabled || !mr.CastShadows || mr.Mesh == null || mr.Mesh.IsLines) continue;
            var m = mr.Material;
            if (m.Unlit || m.Overlay || m.IsTransparent) continue;
            if (!Layers.InMask(mr.SceneObject.Layer, focus.cullingMask)) continue;
            if (!_meshes.TryGet(mr.Mesh, out var gpu)) continue;
            var world = mr.Transform.LocalToWorldMatrix;
            bool mirrored = world.GetDeterminant() < 0;
            if (mirrored) Rlgl.SetCullFace(CullFront);
            RL.DrawMesh(gpu, _depthMaterial, Matrix4x4.Transpose(world));
            DrawCalls++;
            if (mirrored) Rlgl.SetCullFace(CullBack);
        }
        RL.EndMode3D();
        RL.EndTextureMode();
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

    private static Vector3 WorldCenter(MeshRenderer mr)
    {
        var b = mr.Mesh!.Bounds;
        return Vector3.Transform(b.center, mr.Transform.LocalToWorldMatrix);
    }

    public void Dispose()
    {
        if (!_loaded) return;
        _meshes.Dispose();
        _textures.Dispose();
        _shadow.Dispose();
        // The materials' textures belong to the caches above; only the map arrays and shaders are ours.
        RL.MemFree(_litMaterial.Maps);
        RL.MemFree(_depthMaterial.Maps);
        RL.UnloadShader(_lit);
        RL.UnloadShader(_depth);
        _loaded = false;
    }
}
