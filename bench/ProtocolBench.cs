using System.Numerics;
using BenchmarkDotNet.Attributes;
using Protocol.Buffers;
using Protocol.Packets;

namespace Bench;

/// <summary>One position-sync packet written and one read: the cost per unit every three seconds.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class ProtocolBench
{
    private readonly PacketBufferPool _pool = new();
    private readonly object?[] _args = { new Vector3(1, 0, 2.5f) };
    private byte[] _syncPos = Array.Empty<byte>();

    [GlobalSetup]
    public void Setup()
    {
        using var buffer = _pool.Rent();
        buffer.WritePacket(new ForwardedCall(DeliveryTarget.OthersSaved, 2, 7, CallId.GetUID(5, 0), "SyncPos", _args));
        _syncPos = buffer.Span.ToArray();
    }

    /// <summary>As the sender does: a pooled buffer, the packet, the bytes handed on.</summary>
    [Benchmark]
    public int WriteSyncPos()
    {
        using var buffer = _pool.Rent();
        buffer.BeginPacket(PacketId.ForwardToOthersSaved);
        buffer.WriteInt32(2);
        buffer.WriteInt32(7);
        buffer.WriteUInt32(CallId.GetUID(5, 0));
        buffer.WriteString("SyncPos");
        buffer.WriteArguments(_args);
        buffer.EndPacket();
        return buffer.Memory.Length;
    }

    /// <summary>As the receiver does: copy into a pooled buffer, parse the whole call, give the buffer back.</summary>
    [Benchmark]
    public int ReadSyncPos()
    {
        using var buffer = _pool.Rent();
        buffer.TryAppend(_syncPos);
        PacketParser.TryParse(buffer.Span, out _, out var packet, out _);
        return ((ForwardedCall)packet!).Args.Count;
    }
}
