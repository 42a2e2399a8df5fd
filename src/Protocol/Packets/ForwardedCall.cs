using System.Buffers.Binary;
using Protocol.Buffers;

namespace Protocol.Packets;

/// <summary>
/// A remote call forwarded through the server (identifier 48 + target): sender, channel, call
/// identifier, the function's name when its number is 0, and the arguments as tagged values.
/// </summary>
public sealed record ForwardedCall(DeliveryTarget Target, int PlayerId, int ChannelId, uint CallUid, string? FunctionName, IReadOnlyList<object?> Args) : IPacket
{
    // Offsets of the sender's player and channel in a whole message.
    private const int PlayerOffset = PacketFrame.HeaderSize;
    private const int ChannelOffset = PlayerOffset + 4;

    /// <summary>A call by name to object <paramref name="objectId"/>.</summary>
    public static ForwardedCall ByName(DeliveryTarget target, int playerId, int channelId, uint objectId, string functionName, params object?[] args) =>
        new(target, playerId, channelId, CallId.GetUID(objectId, 0), functionName, args);

    public PacketId Id => PacketFrame.ForwardId(Target);

    public byte FunctionId => CallId.FunctionId(CallUid);

    public uint ObjectId => CallId.ObjectId(CallUid);

    public void WritePayload(PacketBuffer buffer)
    {
        // Check before writing so a bad argument leaves no half packet behind.
        for (int i = 0; i < Args.Count; i++)
            if (!Values.ValueTag.IsSupported(Args[i])) throw new ArgumentException($"No wire encoding for an argument of type {Args[i]!.GetType().FullName}");
        buffer.WriteInt32(PlayerId);
        buffer.WriteInt32(ChannelId);
        buffer.WriteUInt32(CallUid);
        if (FunctionId == 0) buffer.WriteString(FunctionName);
        buffer.WriteArguments(Args);
    }

    public static bool TryRead(PacketId id, ref PacketReader reader, out ForwardedCall? packet)
    {
        packet = null;
        if (!PacketFrame.IsForward(id, out var target)) return reader.Fail(ReadError.BadValue);
        int player = reader.ReadInt32();
        int channel = reader.ReadInt32();
        uint uid = reader.ReadUInt32();
        string? name = CallId.FunctionId(uid) == 0 ? reader.ReadString() : null;
        var args = reader.ReadArguments();
        if (reader.Failed) return false;
        packet = new ForwardedCall(target, player, channel, uid, name, args);
        return true;
    }

    /// <summary>
    /// Overwrites the sender's player and channel in a received forwarded-call message, so a relay
    /// can stamp the connection's own numbers without re-encoding. False when the message is too short.
    /// </summary>
    public static bool RewriteSender(Span<byte> message, int playerId, int channelId)
    {
        if (message.Length < ChannelOffset + 4) return false;
        BinaryPrimitives.WriteInt32LittleEndian(message[PlayerOffset..], playerId);
        BinaryPrimitives.WriteInt32LittleEndian(message[ChannelOffset..], channelId);
        return true;
    }
}
