/*
 * Carries a request to create an object: WritePayload lays out the fields and TryRead takes them
 * back in the same order. The fields carry no markers of their own, so both methods must change
 * together. PacketParser calls TryRead after the frame header has given the identifier.
 */
using Protocol.Buffers;

namespace Protocol.Packets;

/// <summary>
/// Asks the channel to create an object from a template path and complete it with a creation
/// function, by number (1 to 255) or, with number 0, by name.
/// </summary>
public sealed record CreateObjectRequest(int PlayerId, int ChannelId, uint ObjectId, byte FunctionId, string? FunctionName, string? Path, IReadOnlyList<object?> Args) : IPacket
{
    public PacketId Id => PacketId.RequestCreateObject;

    public void WritePayload(PacketBuffer buffer)
    {
        // Runs before the first write, so an unsupported argument throws with the buffer
        // untouched. Null counts as supported, so GetType is reached only on a real object.
        for (int i = 0; i < Args.Count; i++)
            if (!Values.ValueTag.IsSupported(Args[i])) throw new ArgumentException($"No wire encoding for an argument of type {Args[i]!.GetType().FullName}");
        buffer.WriteInt32(PlayerId);
        buffer.WriteInt32(ChannelId);
        buffer.WriteUInt32(ObjectId);
        buffer.WriteByte(FunctionId);
        // TryRead tests the same byte: after function 7 the path follows at once, after 0 the name
        // comes first.
        if (FunctionId == 0) buffer.WriteString(FunctionName);
        buffer.WriteString(Path);
        buffer.WriteArguments(Args);
    }

    public static bool TryRead(ref PacketReader reader, out CreateObjectRequest? packet)
    {
        packet = null;
        int player = reader.ReadInt32();
        int channel = reader.ReadInt32();
        uint obj = reader.ReadUInt32();
        byte function = reader.ReadByte();
        string? name = function == 0 ? reader.ReadString() : null;
        string path = reader.ReadString();
        var args = reader.ReadArguments();
        if (reader.Failed) return false;
        packet = new CreateObjectRequest(player, channel, obj, function, name, path, args);
        return true;
    }
}
