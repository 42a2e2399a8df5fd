using System.Buffers.Binary;
using Protocol.Buffers;

namespace Protocol.Packets;

/// <summary>
/// One packet per binary message: an int32 length (the bytes after it), the identifier byte, the
/// payload. The message boundary delimits the packet, so the length is read and not trusted.
/// </summary>
public static class PacketFrame
{
    public const int LengthSize = 4;
    public const int HeaderSize = LengthSize + 1;

    /// <summary>Larger messages are refused unread.</summary>
    public const int MaxMessageSize = 1024 * 1024;

    /// <summary>
    /// Reads the header of one received message and returns a reader over its payload. False, with
    /// <paramref name="error"/> set, for a message shorter than the header or over the size limit.
    /// </summary>
    public static bool TryOpen(ReadOnlySpan<byte> message, out PacketId id, out PacketReader payload, out ReadError error)
    {
        if (message.Length < HeaderSize || message.Length > MaxMessageSize)
        {
            id = default;
            payload = default;
            error = ReadError.BadFrame;
            return false;
        }
        id = (PacketId)message[LengthSize];
        payload = new PacketReader(message[HeaderSize..]);
        error = ReadError.None;
        return true;
    }

    /// <summary>The length field as the sender wrote it; informational only.</summary>
    public static int DeclaredLength(ReadOnlySpan<byte> message) =>
        message.Length >= LengthSize ? BinaryPrimitives.ReadInt32LittleEndian(message) : 0;

    /// <summary>The forwarded-call identifier for <paramref name="target"/> (48 + target).</summary>
    public static PacketId ForwardId(DeliveryTarget target)
    {
        if (target is < DeliveryTarget.All or > DeliveryTarget.OthersSaved)
            throw new ArgumentOutOfRangeException(nameof(target), target, "Only All, AllSaved, Others and OthersSaved are forwarded");
        return (PacketId)((int)PacketId.ForwardToAll + (int)target);
    }

    /// <summary>Whether <paramref name="id"/> is one of the four forwarded calls, and to whom.</summary>
    public static bool IsForward(PacketId id, out DeliveryTarget target)
    {
        target = (DeliveryTarget)(id - PacketId.ForwardToAll);
        return id is >= PacketId.ForwardToAll and <= PacketId.ForwardToOthersSaved;
    }
}
