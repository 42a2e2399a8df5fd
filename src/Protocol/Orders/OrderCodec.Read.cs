using System.Numerics;
using Protocol.Buffers;

namespace Protocol.Orders;

// Reading: every field checked against the bounds, the order built only once all of it was read.
public static partial class OrderCodec
{
    /// <summary>
    /// Reads one order from <paramref name="bytes"/>, which must hold exactly one. False, with the
    /// reason, for anything malformed, oversized or followed by stray bytes.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, out Order? order, out ReadError error)
    {
        var reader = new PacketReader(bytes);
        bool read = TryRead(ref reader, out order);
        if (read && reader.Remaining > 0)
        {
            reader.Fail(ReadError.BadValue);
            order = null;
            read = false;
        }
        error = reader.Error;
        return read;
    }

    /// <summary>
    /// Reads the next order at the reader's position, so a stream of them can be read in turn.
    /// False, with the reader failed (<see cref="PacketReader.Error"/>), when it is malformed:
    /// an unknown kind (<see cref="ReadError.BadTag"/>), too many units (<see cref="ReadError.BadCount"/>),
    /// a name too long (<see cref="ReadError.BadLength"/>), a seat, flag, name byte, rotation or
    /// point it cannot hold (<see cref="ReadError.BadValue"/>), or too few bytes (<see cref="ReadError.Truncated"/>).
    /// </summary>
    public static bool TryRead(ref PacketReader reader, out Order? order)
    {
        order = null;
        if (reader.Failed) return false;
        var kind = (OrderKind)reader.ReadByte();
        int seat = reader.ReadByte();
        byte flags = reader.ReadByte();
        if (reader.Failed) return false;
        if (!Enum.IsDefined(kind)) return reader.Fail(ReadError.BadTag);
        if (seat >= OrderLimits.MaxSeats || (flags & ~QueuedFlag) != 0) return reader.Fail(ReadError.BadValue);
        bool queued = (flags & QueuedFlag) != 0;
        if (queued && !Queues(kind)) return reader.Fail(ReadError.BadValue);

        Order? read = kind switch
        {
            OrderKind.Move or OrderKind.AttackMove => ReadMove(ref reader, seat, queued, kind == OrderKind.AttackMove),
            OrderKind.Attack => ReadTargeted(ref reader, out var target, out var units) ? new AttackOrder(seat, queued, units!, target) : null,
            OrderKind.Follow => ReadTargeted(ref reader, out var target, out var units) ? new FollowOrder(seat, queued, units!, target) : null,
            OrderKind.Stop => ReadUnits(ref reader) is { } units ? new StopOrder(seat, units) : null,
            OrderKind.Build => ReadBuild(ref reader, seat, queued),
            OrderKind.Hire => ReadHire(ref reader, seat),
            _ => ReadRally(ref reader, seat),
        };
        if (reader.Failed) return false;
        order = read;
        return order != null;
    }

    /// <summary>Whether orders of <paramref name="kind"/> have a Shift form.</summary>
    public static bool Queues(OrderKind kind) => kind is OrderKind.Move or OrderKind.AttackMove or OrderKind.Attack or OrderKind.Follow or OrderKind.Build;

    private static MoveOrder? ReadMove(ref PacketReader reader, int seat, bool queued, bool attackMove)
    {
        int count = ReadUnitCount(ref reader, OrderLimits.UnitDestinationSize);
        if (reader.Failed) return null;
        var destinations = new UnitDestination[count];
        for (int i = 0; i < count; i++)
        {
            uint unit = reader.ReadUInt32();
            if (!ReadPoint(ref reader, out var point)) return null;
            destinations[i] = new UnitDestination(unit, point);
        }
        return reader.Failed ? null : new MoveOrder(seat, queued, attackMove, destinations);
    }

    private static bool ReadTargeted(ref PacketReader reader, out uint target, out uint[]? units)
    {
        target = reader.ReadUInt32();
        units = ReadUnits(ref reader);
        return units != null;
    }

    private static uint[]? ReadUnits(ref PacketReader reader)
    {
        int count = ReadUnitCount(ref reader, OrderLimits.UnitIdSize);
        if (reader.Failed) return null;
        var units = new uint[count];
        for (int i = 0; i < count; i++) units[i] = reader.ReadUInt32();
        return reader.Failed ? null : units;
    }

    // The count is checked against the bytes left before the list is made, and against the bound.
    private static int ReadUnitCount(ref PacketReader reader, int entrySize)
    {
        int count = reader.ReadCount(entrySize);
        if (reader.Failed) return 0;
        if (count > OrderLimits.MaxUnits)
        {
            reader.Fail(ReadError.BadCount);
            return 0;
        }
        return count;
    }

    private static BuildOrder? ReadBuild(ref PacketReader reader, int seat, bool queued)
    {
        uint builder = reader.ReadUInt32();
        string? type = ReadName(ref reader);
        int x = reader.ReadInt32();
        int z = reader.ReadInt32();
        var rotation = (SiteRotation)reader.ReadByte();
        if (reader.Failed || type == null) return null;
        if (!Enum.IsDefined(rotation))
        {
            reader.Fail(ReadError.BadValue);
            return null;
        }
        return new BuildOrder(seat, queued, builder, type, x, z, rotation);
    }

    private static HireOrder? ReadHire(ref PacketReader reader, int seat)
    {
        uint building = reader.ReadUInt32();
        string? type = ReadName(ref reader);
        return reader.Failed || type == null ? null : new HireOrder(seat, building, type);
    }

    private static RallyOrder? ReadRally(ref PacketReader reader, int seat)
    {
        uint building = reader.ReadUInt32();
        return ReadPoint(ref reader, out var point) ? new RallyOrder(seat, building, point) : null;
    }

    private static bool ReadPoint(ref PacketReader reader, out Vector3 point)
    {
        point = reader.ReadVector3();
        if (reader.Failed) return false;
        return IsFinite(point) || reader.Fail(ReadError.BadValue);
    }

    // A name is short ASCII, so its length is one byte of the string encoding; a longer prefix is refused unread.
    private static string? ReadName(ref PacketReader reader)
    {
        int length = reader.ReadByte();
        if (reader.Failed) return null;
        if (length > OrderLimits.MaxNameLength)
        {
            reader.Fail(ReadError.BadLength);
            return null;
        }
        if (length == 0)
        {
            reader.Fail(ReadError.BadValue);
            return null;
        }
        Span<char> chars = stackalloc char[OrderLimits.MaxNameLength];
        for (int i = 0; i < length; i++)
        {
            byte b = reader.ReadByte();
            if (reader.Failed) return null;
            if (!IsNameByte(b))
            {
                reader.Fail(ReadError.BadValue);
                return null;
            }
            chars[i] = (char)b;
        }
        return new string(chars[..length]);
    }
}
