using System.Numerics;
using Engine.Jobs;
using Engine.Raylib.Drawing;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlShader = Raylib_cs.Shader;

namespace Engine.Raylib;

/// <summary>
/// Draws the world's cameras: every active mesh renderer whose layer a camera sees and whose box
/// is in its view, lit by the sun with ambient light, opaque first, then transparent ones back to
/// front, then overlays. Copies of one mesh are drawn together, one instanced call per mesh,
/// texture and winding, with each copy's matrix and colours in a per-instance buffer.
///
/// The engine's matrices go to the GPU unchanged (transposed, because System.Numerics multiplies
/// row vectors and GLSL column vectors), so the picture is exactly what the camera's picking math
/// sees. Our world is left-handed: a triangle wound outward appears clockwise on screen, so the
/// 3D passes cull OpenGL's "front" (counter-clockwise) faces.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable, IRangeJob
{
    private const int CullFront = 0;
    private const int CullBack = 1;
    private const int GlFloat = 0x1406;

    private static readonly Camera3D Neutral = new(new Vector3(0, 0, -1), Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective);
    private static readonly Comparison<(int Entry, float Distance)> FarthestFirst = (a, b) => b.Distance.CompareTo(a.Distance);

    private readonly MeshCache _meshes = new();
    private readonly TextureCache _textures = new();
    private ShadowMap _shadow = new();
    private ShadowRefresh _shadowRefresh = new(1);
    private readonly InstanceBuffers _buffers = new();
    private readonly InstanceBatch _shadowBatch = new();
    // The batch and the lines the pass being worked out or drawn writes and reads.
    private InstanceBatch _batch;
    private List<int> _lines;
    private readonly List<CameraPass> _passes = new();
    private int _passCount;
    private readonly BoxStandIns _boxes = new();
    private readonly FigureTable _figures = new();
    private readonly List<(int Entry, float Distance)> _transparent = new();
    private readonly List<int> _overlay = new();
    private readonly List<Engine.Rendering.Camera> _cameras = new();
    private SceneEntry[] _entries = new SceneEntry[1024];
    private int _entryCount;
    // The lowest point of any renderer's box this frame: no shadow falls further down.
    private float _lowestPoint;
    private Frustum[] _views = new Frustum[4];

    private LitProgram? _litShadowed;
    private LitProgram? _litPlain;
    private LitProgram? _bareShadowed;
    private LitProgram? _barePlain;
    private RlShader _depth;
    private int _locDepthViewProjection;
    private bool _loaded;
    private bool _shadowsThisFrame;
    private bool _warnedNoTargets;

    /// <summary>Maps an engine render target to the raylib render texture that holds it.</summary>
    public Func<RenderTexture, RenderTexture2D?>? ResolveTarget { get; set; }

    /// <summary>Shadow detail; set before <see cref="Load"/>.</summary>
    public DrawQuality Quality { get; set; } = DrawQuality.Full;
    public bool ShadowsAvailable => _shadow.Loaded;
    /// <summary>The frame's renderers with their poses, as the passes see them.</summary>
    internal ReadOnlySpan<SceneEntry> Entries => _entries.AsSpan(0, _entryCount);
    internal FigureTable Figures => _figures;
    internal float LowestPoint => _lowestPoint;

    /// <summary>Draw calls of the last frame's scene, shadow pass included.</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Vertices the last frame's draw calls sent through the vertex shader, copies counted.</summary>
    public long Vertices { get; private set; }

    public SceneRenderer()
    {
        _batch = _shadowBatch;
        _lines = new List<int>();
    }

    public bool Load(out string error)
    {
        _shadow = new ShadowMap(Quality.ShadowMapSize);
        _shadowRefresh = new ShadowRefresh(Quality.ShadowEveryFrames);
        _litShadowed = new LitProgram(shadows: true, Quality.ShadowTaps);
        _litPlain = new LitProgram(shadows: false, Quality.ShadowTaps);
        _bareShadowed = new LitProgram(shadows: true, Quality.ShadowTaps, textured: false);
        _barePlain = new LitProgram(shadows: false, Quality.ShadowTaps, textured: false);
        _depth = RL.LoadShaderFromMemory(ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        uint fallback = Rlgl.GetShaderIdDefault();
        if (!_litShadowed.Valid || !_litPlain.Valid || !_bareShadowed.Valid || !_barePlain.Valid || _depth.Id == 0 || _depth.Id == fallback)
        {
            error = "The GPU driver could not compile the scene shaders (OpenGL 3.3 is needed)";
            return false;
        }
        _locDepthViewProjection = RL.GetShaderLocation(_depth, "viewProjection");

        if (!_shadow.Load()) Log.Warning("This GPU cannot draw the sun's depth map; the game runs without shadows");
        _loaded = true;
        error = "";
        return true;
    }

    /// <summary>
    /// Draws the frame in two steps: first every pass (the sun's depth map when it is due, then
    /// each camera) is culled and batched and all their instances go to the GPU in one buffer,
    /// then the passes draw. No upload comes between two passes' draws (see <see cref="InstanceBuffers"/>).
    /// </summary>
    public void Draw(World world)
    {
        var registry = world.GetSystem<RenderRegistry>();
        DrawCalls = 0;
        Vertices = 0;
        RL.ClearBackground(RaylibColors.ToRaylib(registry.SkyColor));
        CollectEntries(registry);
        OrderCameras(registry);

        var sun = registry.Sun is { IsAlive: true, IsActiveAndEnabled: true } s ? s : null;
        _shadowsThisFrame = false;
        bool shadowDue = false;
        var focus = registry.Main ?? FirstWindowCamera();
        _shadowBatch.Clear();
        if (_shadow.Loaded && registry.ShadowsEnabled && sun is { shadows: true } && focus != null)
        {
            var dir = Vector3.Normalize(sun.Transform.Forward);
            var (center, halfSize) = ShadowFocus(focus);
            if (_shadowRefresh.Due(dir, center, halfSize))
            {
                BatchShadowMap(focus, dir, center, halfSize);
                shadowDue = true;
            }
            _shadowsThisFrame = true;
        }
        else
        {
            _shadowRefresh.Forget();
        }

        PlanCameras(registry);

        int total = _shadowBatch.Instances.Length;
        for (int p = 0; p < _passCount; p++)
        {
            _passes[p].Base = total;
            total += _passes[p].Batch.Instances.Length;
        }
        PrepareGpuCopies();
        uint buffer = _buffers.Reserve(total);
        InstanceBuffers.Write(buffer, 0, _shadowBatch.Instances);
        for (int p = 0; p < _passCount; p++) InstanceBuffers.Write(buffer, _passes[p].Base, _passes[p].Batch.Instances);

        if (shadowDue) DrawShadowMap(buffer);
        for (int p = 0; p < _passCount; p++)
        {
            var pass = _passes[p];
            if (pass.Target is { } rt)
            {
                RL.BeginTextureMode(rt);
                DrawCamera(pass, buffer, registry, sun);
                RL.EndTextureMode();
            }
            else
            {
                DrawCamera(pass, buffer, registry, sun);
            }
        }
        _batch = _shadowBatch;

        _meshes.EndFrame();
        _textures.EndFrame();
    }

    /// <summary>The cameras that draw this frame, each culled and batched into a pass of its own.</summary>
    private void PlanCameras(RenderRegistry registry)
    {
        _passCount = 0;
        foreach (var cam in _cameras)
        {
            int width, height;
            RenderTexture2D? target = null;
            var clear = registry.SkyColor;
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
                target = rt;
                width = rt.Value.Texture.Width;
                height = rt.Value.Texture.Height;
                // The window has one sky; cameras drawing into textures (the minimap) clear with their own colour.
                clear = cam.backgroundColor;
            }
            else
            {
                width = RL.GetRenderWidth();
                height = RL.GetRenderHeight();
            }
            if (_passes.Count == _passCount) _passes.Add(new CameraPass());
            var pass = _passes[_passCount];
            if (!PlanCamera(pass, cam, target, width, height, clear)) continue;
            _passCount++;
        }
    }

    /// <summary>Uploads the meshes and textures the frame's groups draw with before the first draw call.</summary>
    private void PrepareGpuCopies()
    {
        Prepare(_shadowBatch, lit: false);
        for (int p = 0; p < _passCount; p++) Prepare(_passes[p].Batch, lit: true);
    }

    private void Prepare(InstanceBatch batch, bool lit)
    {
        foreach (ref readonly var g in batch.Groups)
        {
            _meshes.TryGet(g.Mesh, out _);
            if (lit && g.Texture != null) _textures.Get(g.Texture);
        }
    }

    /// <summary>
    /// Every drawable renderer with its world pose and box, shared by the shadow pass and all
    /// cameras. The renderers are sorted by root here; their poses are then worked out root by
    /// root on the worker pool (renderers under different roots share no transform, and each root
    /// writes only its own entries), the same on any number of threads.
    /// </summary>
    private void CollectEntries(RenderRegistry registry) => CollectEntries(registry, WorkerPool.Shared);

    internal void CollectEntries(RenderRegistry registry, WorkerPool pool)
    {
        _entryCount = 0;
        _figures.Clear();
        // The registry's set enumerates without allocating when seen as what it is.
        if (registry.Renderers is HashSet<MeshRenderer> set)
            foreach (var mr in set) AddEntry(mr);
        else
            foreach (var mr in registry.Renderers) AddEntry(mr);
        if (registry.Bursts is HashSet<ParticleBurst> bursts)
            foreach (var b in bursts) AddParticles(b);
        else
            foreach (var b in registry.Bursts) AddParticles(b);
        pool.Run(this, _figures.Count, minChunk: 32);
        _lowestPoint = float.MaxValue;
        for (int f = 0; f < _figures.Count; f++) _lowestPoint = MathF.Min(_lowestPoint, _figures[f].Lowest);
    }

    private void AddEntry(MeshRenderer mr)
    {
        var mesh = mr.Mesh;
        if (mesh == null || !mr.IsAlive || !mr.IsActiveAndEnabled) return;
        ref var e = ref NextEntry(mesh, mr.SceneObject.Layer, mr.Transform.Root);
        e.Renderer = mr;
        e.Burst = null;
    }

    /// <summary>One entry a particle, on the burst's layer and in its root's figure, as child objects of the burst would be.</summary>
    private void AddParticles(ParticleBurst b)
    {
        if (!b.IsAlive || !b.IsActiveAndEnabled || !b.isPlaying) return;
        var mesh = b.ParticleMesh;
        var root = b.Transform.Root;
        int layer = b.SceneObject.Layer;
        int n = b.ParticlePositions.Length;
        for (int i = 0; i < n; i++)
        {
            ref var e = ref NextEntry(mesh, layer, root);
            e.Renderer = null;
            e.Burst = b;
            e.Particle = i;
        }
    }

    private ref SceneEntry NextEntry(Engine.Rendering.Mesh mesh, int layer, Transform root)
    {
        if (_entryCount == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
        ref var e = ref _entries[_entryCount];
        e.Mesh = mesh;
        e.Layer = layer;
        // Parts on their root's layer make up its figure; lines are never culled and go alone.
        int rootLayer = root.SceneObject.Layer;
        _figures.Add(_entryCount, root, rootLayer, member: !mesh.IsLines && rootLayer == layer);
        _entryCount++;
        return ref e;
    }

    void IRangeJob.Execute(int start, int end, int worker)
    {
        var entries = _entries.AsSpan(0, _entryCount);
        for (int f = start; f < end; f++)
        {
            for (int i = _figures[f].First; i >= 0; i = _figures.Next(i)) Pose(ref entries[i]);
            _figures.Measure(f, entries);
        }
    }

    private static void Pose(ref SceneEntry e)
    {
        var burst = e.Burst;
        var m = burst != null ? burst.ParticleMaterial : e.Renderer!.Material;
        e.Material = m;
        e.Texture = m.Texture;
        e.Color = new Vector4(m.color.r, m.color.g, m.color.b, m.color.a);
        e.Emission = new Vector4(m.emission.r, m.emission.g, m.emission.b, m.Unlit ? 1f : 0f);
        e.Overlay = m.Overlay;
        e.Transparent = m.IsTransparent;
        // Particles are sparks and dust: they throw no shadow.
        e.Caster = burst == null && e.Renderer!.CastShadows && !e.Mesh.IsLines && !m.Unlit && !m.Overlay && !e.Transparent;
        e.World = burst != null ? burst.ParticleMatrix(e.Particle) : e.Renderer!.Transform.LocalToWorldMatrix;
        Frustum.TransformBounds(e.Mesh.Bounds, e.World, out e.Center, out e.Extents);
        // A mirrored object (negative scale) turns its winding around.
        e.Mirrored = Determinant3(e.World) < 0;
    }

    private static float Determinant3(in Matrix4x4 m) =>
        m.M11 * (m.M22 * m.M33 - m.M23 * m.M32)
        - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31)
        + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);

    /// <summary>Active cameras by rising depth; cameras of equal depth keep the order they were enabled in.</summary>
    private void OrderCameras(RenderRegistry registry)
    {
        _cameras.Clear();
        var all = registry.Cameras;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsAlive || !c.IsActiveAndEnabled) continue;
            int at = _cameras.Count;
            while (at > 0 && _cameras[at - 1].depth > c.depth) at--;
            _cameras.Insert(at, c);
        }
    }

    private Engine.Rendering.Camera? FirstWindowCamera()
    {
        foreach (var c in _cameras) if (c.targetTexture == null) return c;
        return null;
    }

    private static InstanceData Instance(in SceneEntry e) => new() { World = e.World, Color = e.Color, Emission = e.Emission };

    /// <summary>
    /// Draws the batch's groups of one phase from the instance buffer with the shader in use.
    /// The lit shader takes colour and glow besides the matrix; the depth pass only the matrix.
    /// </summary>
    /// <param name="textured">Only the groups with a texture (true) or without (false); null for all.</param>
    /// <param name="first">Where the batch's instances start in the buffer.</param>
    private void DrawGroups(DrawPhase phase, uint buffer, int first, bool lit, int normalCull, int mirroredCull, bool? textured = null)
    {
        uint bound = uint.MaxValue;
        int cull = -1;
        foreach (ref readonly var g in _batch.Groups)
        {
            if (g.Phase != phase) continue;
            if (textured is { } t && (g.Texture != null) != t) continue;
            if (!_meshes.TryGet(g.Mesh, out var gpu)) continue;
            if (lit)
            {
                uint texture = g.Texture != null ? _textures.Get(g.Texture) : Rlgl.GetTextureIdDefault();
                if (texture != bound)
                {
                    Rlgl.ActiveTextureSlot(0);
                    Rlgl.EnableTexture(texture);
                    bound = texture;
                }
            }
            int want = g.Mirrored ? mirroredCull : normalCull;
            if (want != cull) { Rlgl.SetCullFace(want); cull = want; }

            Rlgl.EnableVertexArray(gpu.VaoId);
            Rlgl.EnableVertexBuffer(buffer);
            int offset = (first + g.Start) * InstanceData.Stride;
            for (uint c = 0; c < 4; c++)
                InstanceAttribute((uint)ShaderSources.InstanceTransformLocation + c, offset + (int)c * 16);
            if (lit)
            {
                InstanceAttribute(ShaderSources.InstanceColorLocation, offset + InstanceData.ColorOffset);
                InstanceAttribute(ShaderSources.InstanceEmissionLocation, offset + InstanceData.EmissionOffset);
            }
            if (gpu.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, gpu.TriangleCount * 3, null, g.Count);
            else Rlgl.DrawVertexArrayInstanced(0, gpu.VertexCount, g.Count);
            DrawCalls++;
            Vertices += (long)(gpu.Indices != null ? gpu.TriangleCount * 3 : gpu.VertexCount) * g.Count;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    private static void InstanceAttribute(uint location, int offset)
    {
        Rlgl.SetVertexAttribute(location, 4, GlFloat, false, InstanceData.Stride, offset);
        Rlgl.EnableVertexAttribute(location);
        Rlgl.SetVertexAttributeDivisor(location, 1);
    }

    public void Dispose()
    {
        if (!_loaded) return;
        _meshes.Dispose();
        _textures.Dispose();
        _shadow.Dispose();
        _buffers.Dispose();
        _litShadowed?.Dispose();
        _litPlain?.Dispose();
        _bareShadowed?.Dispose();
        _barePlain?.Dispose();
        RL.UnloadShader(_depth);
        _loaded = false;
    }
}
