using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A one-shot burst of small primitives that fly out from the object, fall and shrink away.
/// The particles are plain data (a position and a velocity each, in the object's space) that the
/// backend draws while the burst plays, so a battle's hundreds of hit effects move arrays each
/// frame rather than thousands of child objects, and starting one activates nothing.
/// </summary>
public sealed class ParticleBurst : Behaviour
{
    public int count = 10;
    /// <summary>Seconds a particle lives.</summary>
    public float lifetime = 0.6f;
    /// <summary>Starting speed in units per second.</summary>
    public float speed = 3f;
    /// <summary>Starting size (scale) of a particle.</summary>
    public float size = 0.15f;
    public float gravity = 9.81f;
    public Color color = Color.White;
    public Mesh? mesh;

    private Vector3[] _positions = Array.Empty<Vector3>();
    private Vector3[] _velocities = Array.Empty<Vector3>();
    private int _live;
    private float _scale;
    private readonly Random _random = new(1234);
    private float _age;
    private Material? _material;
    private RenderRegistry? _registry;

    public bool isPlaying { get; private set; }

    /// <summary>Where the particles of the current (or last) play are, in the object's space.</summary>
    public ReadOnlySpan<Vector3> ParticlePositions => _positions.AsSpan(0, _live);
    /// <summary>The particles' current size (uniform scale).</summary>
    public float ParticleScale => _scale;
    /// <summary>The mesh each particle is drawn with.</summary>
    public Mesh ParticleMesh => mesh ?? Primitives.Cube;
    /// <summary>The unlit, slightly glowing material all particles share; follows <see cref="color"/>.</summary>
    public Material ParticleMaterial
    {
        get
        {
            if (_material == null || _material.color != color)
                _material = new Material(color, unlit: true) { emission = color * 0.5f };
            return _material;
        }
    }

    /// <summary>Particle <paramref name="i"/>'s world pose, as a child object at its position and size would have.</summary>
    public Matrix4x4 ParticleMatrix(int i) =>
        Matrix4x4.CreateScale(_scale) * Matrix4x4.CreateTranslation(_positions[i]) * Transform.LocalToWorldMatrix;

    private RenderRegistry Registry => _registry ??= World.GetSystem<RenderRegistry>();

    // Idle bursts (most of a battle's) skip the per-frame walk until played.
    public ParticleBurst() => PauseMoments(MomentMask.Update, true);

    /// <summary>Starts the burst from the object's position; a burst already running starts over.</summary>
    public void Play()
    {
        int n = Math.Max(0, count);
        if (_positions.Length < n)
        {
            _positions = new Vector3[n];
            _velocities = new Vector3[n];
        }
        _live = n;
        for (int i = 0; i < n; i++)
        {
            // Out and mostly up, like sparks or splinters.
            var dir = new Vector3((float)_random.NextDouble() * 2 - 1, 0.4f + (float)_random.NextDouble(), (float)_random.NextDouble() * 2 - 1);
            _velocities[i] = Vector3.Normalize(dir) * speed * (0.5f + (float)_random.NextDouble() * 0.5f);
            _positions[i] = Vector3.Zero;
        }
        _scale = size;
        _age = 0;
        isPlaying = true;
        PauseMoments(MomentMask.Update, false);
        // A burst played while its object is inactive shows once the object is active again.
        if (IsActiveAndEnabled) Registry.Add(this);
    }

    public void Stop()
    {
        isPlaying = false;
        PauseMoments(MomentMask.Update, true);
        Registry.Remove(this);
    }

    protected internal override void OnEnable()
    {
        if (isPlaying) Registry.Add(this);
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Registry.Remove(this);

    protected internal override void Update()
    {
        if (!isPlaying) return;
        float dt = Time.deltaTime;
        _age += dt;
        if (_age >= lifetime)
        {
            Stop();
            return;
        }
        _scale = size * (1f - _age / lifetime);
        var positions = _positions.AsSpan(0, _live);
        var velocities = _velocities.AsSpan(0, _live);
        for (int i = 0; i < positions.Length; i++)
        {
            ref var v = ref velocities[i];
            v.Y -= gravity * dt;
            positions[i] += v * dt;
        }
    }
}
