using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>The engine's own cost of one frame: 2,000 active behaviours with empty moments.</summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private World _world = null!;

    private sealed class Empty : Behaviour
    {
        protected override void FixedUpdate() { }
        protected override void Update() { }
        protected override void LateUpdate() { }
    }

    [Params(2000)]
    public int Behaviours;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        for (int i = 0; i < Behaviours; i++) _world.CreateObject("b" + i).AddComponent<Empty>();
        _world.Step(0.02f);
    }

    /// <summary>One frame of 0.02 s: exactly one physics step, one update, one after-frame pass.</summary>
    [Benchmark]
    public void Frame() => _world.Step(0.02f);
}
