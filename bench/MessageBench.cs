using BenchmarkDotNet.Attributes;
using Game.Core;

namespace Bench;

/// <summary>One message to ten receivers: what a store's change costs on the bus.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class MessageBench
{
    private sealed class Changed { }

    private readonly MessageQueue _bus = new();
    private readonly Changed _message = new();
    private int _received;

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < 10; i++)
            _bus.Subscribe(MessageSubscription.Create<Changed>(_ => _received++, new object()));
    }

    /// <summary>The bus's own cost: the message already exists.</summary>
    [Benchmark(Baseline = true)]
    public int PublishToTenReceivers()
    {
        _bus.Enqueue(_message);
        return _received;
    }

    /// <summary>As a store publishes: a new message each time.</summary>
    [Benchmark]
    public int PublishNewMessageToTenReceivers()
    {
        _bus.Enqueue(new Changed());
        return _received;
    }
}
