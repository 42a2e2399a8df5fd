using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Physics;
using Game.Core;

namespace Bench;

/// <summary>
/// A battlefield of <see cref="Count"/> walking units (a capsule body each, with a detector
/// sphere on a child object) over endless ground, one unit per 16 square metres.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsBench
{
    [Params(250, 1000, 4000)]
    public int Count;

    private World _world = null!;
    private PhysicsWorld _physics = null!;
    private Transform[] _units = null!;
    private Vector3[] _velocity = null!;
    private Ray[] _rays = null!;
    private float _side;
    private int _next;
    private readonly int _unitMask = (1 << GameLayers.Unit) | (1 << GameLayers.Building);
    private readonly int _groundMask = 1 << GameLayers.Terrain;

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(11);
        _world = new World();
        _physics = _world.Physics;
        _side = MathF.Sqrt(Count * 16f);
        _world.Construct(() =>
        {
            var ground = _world.CreateObject("Ground");
            ground.Layer = GameLayers.Terrain;
            ground.AddComponent<TerrainCollider>().infinite = true;
        });
        _units = new Transform[Count];
        _velocity = new Vector3[Count];
        for (int i = 0; i < Count; i++)
        {
            var p = new Vector3(rng.NextSingle() * _side, 1, rng.NextSingle() * _side);
            _units[i] = _world.Construct(() =>
            {
                var unit = _world.CreateObject("Unit" + i);
                unit.Layer = GameLayers.Unit;
                unit.Transform.Position = p;
                var body = unit.AddComponent<CapsuleCollider>();
                body.radius = 0.5f;
                body.height = 2f;
                var detector = _world.CreateObject("Detector", unit);
                var zone = detector.AddComponent<SphereCollider>();
                zone.radius = 3f;
                zone.isTrigger = true;
                return unit.Transform;
            });
            float angle = rng.NextSingle() * MathF.Tau;
            _velocity[i] = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * 3.5f * 0.02f;
        }
        _rays = new Ray[256];
        for (int i = 0; i < _rays.Length; i++)
        {
            // Pointer rays from a camera 25 m up and 15 m back, as the game casts them.
            var ground = new Vector3(rng.NextSingle() * _side, 0, rng.NextSingle() * _side);
            var eye = ground + new Vector3(0, 25, -15);
            _rays[i] = new Ray(eye, ground - eye);
        }
        _physics.StepTriggers();
    }

    [Benchmark]
    public bool RaycastUnits()
    {
        var ray = _rays[_next++ & 255];
        return _physics.Raycast(ray, 150f, _unitMask, out _);
    }

    [Benchmark]
    public bool RaycastGround()
    {
        var ray = _rays[_next++ & 255];
        return _physics.Raycast(ray, 150f, _groundMask, out _);
    }

    /// <summary>Every unit takes a step (its detector moves with it), then the physics step updates all trigger volumes.</summary>
    [Benchmark]
    public void StepMovingUnitsAndTriggers()
    {
        MoveUnits();
        _physics.StepTriggers();
    }

    /// <summary>The units' own moves alone, to tell the physics step's share from the transforms'.</summary>
    [Benchmark]
    public void MoveUnitsOnly() => MoveUnits();

    private void MoveUnits()
    {
        for (int i = 0; i < _units.Length; i++)
        {
            var t = _units[i];
            var p = t.Position + _velocity[i];
            if (p.X < 0 || p.X > _side) _velocity[i].X = -_velocity[i].X;
            if (p.Z < 0 || p.Z > _side) _velocity[i].Z = -_velocity[i].Z;
            t.Position = p;
        }
    }
}
