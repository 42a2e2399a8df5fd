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

    // The particles side by side: a playing burst moves every one of them each frame.
    private SceneObject[] _objects = Array.Empty<SceneObject>();
    private Transform[] _transforms = Array.Empty<Transform>();
    private Vector3[] _velocities = Array.Empty<Vector3>();
    private int _made;
    private readonly Random _random = new(1234);
    private float _age;

    public bool isPlaying { get; private set; }

    // Idle bursts (most of a battle's) skip the per-frame walk until played.
    public ParticleBurst() => PauseMoments(MomentMask.Update, true);

    /// <summary>Starts the burst from the object's position; a burst already running starts over.</summary>
    public void Play()
    {
        while (_made < count)
        {
            var o = World.CreateObject("Particle", Transform);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh ?? Primitives.Cube;
            r.Material = new Material(color, unlit: true) { emission = color * 0.5f };
            r.CastShadows = false;
            if (_made == _objects.Length)
            {
                int capacity = Math.Max(count, _made * 2);
                Array.Resize(ref _objects, capacity);
                Array.Resize(ref _transforms, capacity);
                Array.Resize(ref _velocities, capacity);
            }
            _objects[_made] = o;
            _transforms[_made] = o.Transform;
            _made++;
        }
        for (int i = 0; i < _made; i++)
        {
            // Out and mostly up, like sparks or splinters.
            var dir = new Vector3((float)_random.NextDouble() * 2 - 1, 0.4f + (float)_random.NextDouble(), (float)_random.NextDouble() * 2 - 1);
            _velocities[i] = Vector3.Normalize(dir) * speed * (0.5f + (float)_random.NextDouble() * 0.5f);
            _transforms[i].LocalPosition = Vector3.Zero;
            _transforms[i].LocalScale = new Vector3(size);
            _objects[i].SetActive(true);
        }
        _age = 0;
        isPlaying = true;
        PauseMoments(MomentMask.Update, false);
    }

    public void Stop()
    {
        isPlaying = false;
        PauseMoments(MomentMask.Update, true);
        for (int i = 0; i < _made; i++) _objects[i].SetActive(false);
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
        var transforms = _transforms;
        var velocities = _velocities;
        for (int i = 0; i < _made; i++)
        {
            ref var v = ref velocities[i];
            v.Y -= gravity * dt;
            var t = transforms[i];
            t.LocalPosition += v * dt;
            t.LocalScale = scale;
        }
    }
}
