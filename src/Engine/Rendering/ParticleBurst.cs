using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A one-shot burst of small primitives that fly out from the object, fall and shrink away.
/// The particles are child objects made on the first <see cref="Play"/> and reused afterwards.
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

    private readonly List<Particle> _particles = new();
    private readonly Random _random = new(1234);
    private float _age;

    public bool isPlaying { get; private set; }

    // Idle bursts (most of a battle's) skip the per-frame walk until played.
    public ParticleBurst() => PauseMoments(MomentMask.Update, true);

    private sealed class Particle(SceneObject obj)
    {
        public readonly SceneObject Object = obj;
        public readonly Transform Transform = obj.Transform;
        public Vector3 Velocity;
    }

    /// <summary>Starts the burst from the object's position; a burst already running starts over.</summary>
    public void Play()
    {
        while (_particles.Count < count)
        {
            var o = World.CreateObject("Particle", Transform);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh ?? Primitives.Cube;
            r.Material = new Material(color, unlit: true) { emission = color * 0.5f };
            r.CastShadows = false;
            _particles.Add(new Particle(o));
        }
        foreach (var p in _particles)
        {
            // Out and mostly up, like sparks or splinters.
            var dir = new Vector3((float)_random.NextDouble() * 2 - 1, 0.4f + (float)_random.NextDouble(), (float)_random.NextDouble() * 2 - 1);
            p.Velocity = Vector3.Normalize(dir) * speed * (0.5f + (float)_random.NextDouble() * 0.5f);
            p.Object.Transform.LocalPosition = Vector3.Zero;
            p.Object.Transform.LocalScale = new Vector3(size);
            p.Object.SetActive(true);
        }
        _age = 0;
        isPlaying = true;
        PauseMoments(MomentMask.Update, false);
    }

    public void Stop()
    {
        isPlaying = false;
        PauseMoments(MomentMask.Update, true);
        foreach (var p in _particles) p.Object.SetActive(false);
    }

    protected internal override void OnDisable() => Stop();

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
        float shrink = 1f - _age / lifetime;
        var scale = new Vector3(size * shrink);
        var particles = _particles;
        for (int i = 0; i < particles.Count; i++)
        {
            var p = particles[i];
            p.Velocity.Y -= gravity * dt;
            var t = p.Transform;
            t.LocalPosition += p.Velocity * dt;
            t.LocalScale = scale;
        }
    }
}
