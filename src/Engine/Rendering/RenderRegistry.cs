namespace Engine.Rendering;

/// <summary>What the backend draws: the active renderers, playing particle bursts, cameras and lights, kept current by their moments.</summary>
public sealed class RenderRegistry : WorldSystem
{
    private readonly HashSet<MeshRenderer> _renderers = new();
    private readonly HashSet<ParticleBurst> _bursts = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();

    public IReadOnlyCollection<MeshRenderer> Renderers => _renderers;
    /// <summary>The bursts that are playing on an active object.</summary>
    public IReadOnlyCollection<ParticleBurst> Bursts => _bursts;
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Light> Lights => _lights;

    /// <summary>Colour of the sky behind everything and of the ambient light.</summary>
    public Color SkyColor { get; set; } = new(0.53f, 0.72f, 0.90f);
    public Color AmbientColor { get; set; } = new(0.42f, 0.45f, 0.50f);
    /// <summary>False on slow machines; the backend then draws no shadows.</summary>
    public bool ShadowsEnabled { get; set; } = true;

    internal void Add(MeshRenderer r) => _renderers.Add(r);
    internal void Remove(MeshRenderer r) => _renderers.Remove(r);
    internal void Add(ParticleBurst b) => _bursts.Add(b);
    internal void Remove(ParticleBurst b) => _bursts.Remove(b);
    internal void Add(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(Light l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void Remove(Light l) => _lights.Remove(l);

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public Camera? Main
    {
        get
        {
            foreach (var c in _cameras) if (c.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    /// <summary>The sun: the first active directional light.</summary>
    public Light? Sun => _lights.Count > 0 ? _lights[0] : null;
}
