using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Engine;
using Engine.Physics;
using Game.Core;
using Game.Data.Resources;
using Game.Flow;
using Game.Input;
using Game.Units;

namespace Bench;

/// <summary>
/// A headless battle on an open map: two armies (two swordsmen to every archer) in ranks, sent at
/// each other with attack-moves and made very tough so that the melee goes on for the whole run.
/// <see cref="PhysicsStep"/> runs one physics step (movement, scans, attacks, shots, triggers);
/// <see cref="Frame"/> a whole frame of 1/30 s, which holds one or two physics steps. Mean and
/// 99th percentile per call; <see cref="BattleRun"/> gives the same figures faster.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[Config(typeof(StepConfig))]
public class BattleBench
{
    /// <summary>Each iteration is one call, so the percentile is that of single steps and frames.</summary>
    private sealed class StepConfig : ManualConfig
    {
        public StepConfig()
        {
            AddJob(Job.Default.WithInvocationCount(1).WithUnrollFactor(1).WithWarmupCount(30).WithIterationCount(300));
            AddColumn(new PercentileColumn(99));
        }
    }

    private const float Spacing = 1.6f;
    private const int Ranks = 10;

    private World _world = null!;
    private float _fixedStep;

    [Params(125, 250, 500, 1000, 2000)]
    public int PerSide;

    /// <summary>Side of the square battlefield in metres.</summary>
    public float FieldSize { get; private set; }

    private readonly List<Unit> _units = new();

    /// <summary>Every unit of both armies, in order of creation.</summary>
    public IReadOnlyList<Unit> Units => _units;

    /// <summary>The battle's physics scene, for figures of its own.</summary>
    public PhysicsWorld Physics => _world.Physics;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        // A new world is a new game; it is current on the thread that runs the benchmark.
        _world = new World();
        GameManager.Attach(GameSession.Of(_world));
        UnitTemplates.Register(_world.Resources);
        RTSSelection.Prepare(null, new UIStateCurrent());

        int files = PerSide / Ranks;
        float front = files * Spacing;
        float size = MathF.Max(80f, front + 40f);
        FieldSize = size;
        var ground = _world.CreateObject("Ground");
        ground.Layer = GameLayers.Terrain;
        var terrain = ground.AddComponent<TerrainCollider>();
        terrain.width = size;
        terrain.length = size;
        var graph = _world.Navigation.Graph;
        graph.Width = graph.Depth = (int)(size / graph.NodeSize);
        graph.GroundMask = 1 << GameLayers.Terrain;
        graph.ObstacleMask = GameLayers.NavigationObstacleMask;
        graph.Scan();

        var own = Army("Own", -8f, files);
        var enemy = Army("Enemy", 8f, files);
        _units.Clear();
        _units.AddRange(own);
        _units.AddRange(enemy);
        _world.Step(1f / 30f);
        foreach (var u in own) u.AttackMoveTo(new Vector3(u.Transform.Position.X, 0, 25f), false);
        foreach (var u in enemy) u.AttackMoveTo(new Vector3(u.Transform.Position.X, 0, -25f), false);
        // Until the lines have met and the melee is general.
        for (int i = 0; i < 150; i++) _world.Step(1f / 30f);
        _fixedStep = _world.Time.fixedDeltaTime;
    }

    private List<Unit> Army(string tag, float z0, int files)
    {
        var units = new List<Unit>();
        float dir = MathF.Sign(z0);
        for (int rank = 0; rank < Ranks; rank++)
            for (int file = 0; file < files; file++)
            {
                bool archer = rank >= Ranks * 2 / 3;
                var o = ResourcesManager.CreateActor(archer ? UnitTemplates.Archer : UnitTemplates.Swordsman)!;
                o.Tag = tag;
                o.Transform.Position = new Vector3((file - files / 2f) * Spacing, 0, z0 + dir * rank * Spacing);
                o.Transform.Rotation = Mathf.Euler(0, dir > 0 ? 180 : 0, 0);
                o.SetActive(true);
                var u = o.GetComponent<Unit>()!;
                // Tough enough that nobody falls during the measurement.
                u.withStats!.stats.health = 1_000_000;
                units.Add(u);
            }
        return units;
    }

    /// <summary>One frame of exactly one physics step's length.</summary>
    [Benchmark]
    public void PhysicsStep() => _world.Step(_fixedStep);

    [Benchmark]
    public void Frame() => _world.Step(1f / 30f);
}
