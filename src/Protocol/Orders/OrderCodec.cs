/*
 * Turns an order record into bytes and holds the bounds checks that go with it. Write runs Check
 * over the whole order first, then puts down the three header bytes and the fields of the matching
 * record type; ToBytes does the same into a rented buffer and copies the result out. Check and
 * Write each switch on the record type, so a new kind of order needs a case in both. The class
 * keeps no state between calls; the caller owns the buffer passed to Write.
 */
using System.Numerics;
using Protocol.Buffers;

namespace Protocol.Orders;

/// <summary>
/// The compact binary form of an order: kind byte, seat byte, flags byte (bit 0: queued), then
/// the kind's fields. Ids are uint32, points three floats, unit lists a compact count then the
/// entries, names a length byte then printable ASCII. Writing checks the bounds before a byte is
/// written; reading refuses anything outside them with a <see cref="ReadError"/> and never hands
/// back a half-read order.
/// </summary>
public static partial class OrderCodec
{
    private const byte QueuedFlag = 1;

    /// <summary>Appends <paramref name="order"/>. An order past the bounds is a programming error and throws before writing.</summary>
    public static void Write(PacketBuffer buffer, Order order)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        // Must stay ahead of the first WriteByte: a throw here leaves the caller's buffer as it
        // was. The casts and list loops below also rely on it.
        Check(order);
        buffer.WriteByte((byte)order.Kind);
        buffer.WriteByte((byte)order.Seat);
        buffer.WriteByte(order.Queued ? QueuedFlag : (byte)0);
        // Chosen by record type, while the kind byte above comes from order.Kind, so the two have
        // to agree. There is no default because Check has already thrown for other types; a type
        // added only there would get a bare three-byte header.
        switch (order)
        {
            case MoveOrder move:
                // Each entry takes 16 bytes, so 512 entries make 8192, and with 3 header and 5
                // count bytes 8200, which is OrderLimits.MaxOrderSize.
                buffer.WriteCount(move.Destinations.Count);
                foreach (var d in move.Destinations)
                {
                    buffer.WriteUInt32(d.Unit);
                    buffer.WriteVector3(d.Point);
                }
                break;
            case AttackOrder attack:
                buffer.WriteUInt32(attack.Target);
                WriteUnits(buffer, attack.Units);
                break;
            case FollowOrder follow:
                buffer.WriteUInt32(follow.Target);
                WriteUnits(buffer, follow.Units);
                break;
            case StopOrder stop:
                WriteUnits(buffer, stop.Units);
                break;
            case BuildOrder build:
                buffer.WriteUInt32(build.Builder);
                buffer.WriteString(build.BuildingType);
                buffer.WriteInt32(build.OriginX);
                buffer.WriteInt32(build.OriginZ);
                buffer.WriteByte((byte)build.Rotation);
                break;
            case HireOrder hire:
                buffer.WriteUInt32(hire.Building);
                buffer.WriteString(hire.UnitType);
                break;
            case RallyOrder rally:
                buffer.WriteUInt32(rally.Building);
                buffer.WriteVector3(rally.Point);
                break;
        }
    }

    /// <summary>The order's bytes alone, for a log or a test.</summary>
    public static byte[] ToBytes(Order order)
    {
        using var buffer = PacketBuffer.Rent();
        Write(buffer, order);
        // The copy is made before the using returns the buffer, so the array stays valid
        // afterwards.
        return buffer.Span.ToArray();
    }

    private static void WriteUnits(PacketBuffer buffer, IReadOnlyList<uint> units)
    {
        buffer.WriteCount(units.Count);
        foreach (var u in units) buffer.WriteUInt32(u);
    }

    private static void Check(Order order)
    {
        ArgumentNullException.ThrowIfNull(order);
        // Keeps the cast to byte in Write lossless: unchecked, seat 256 would go out as seat 0.
        if (order.Seat is < 0 or >= OrderLimits.MaxSeats) throw new ArgumentException($"Seat {order.Seat} is outside 0..{OrderLimits.MaxSeats - 1}", nameof(order));
        switch (order)
        {
            case MoveOrder move:
                CheckCount(move.Destinations?.Count);
                foreach (var d in move.Destinations!)
                    if (!IsFinite(d.Point)) throw new ArgumentException($"Unit {d.Unit} is sent to {d.Point}, which is no point", nameof(order));
                break;
            case AttackOrder attack: CheckCount(attack.Units?.Count); break;
            case FollowOrder follow: CheckCount(follow.Units?.Count); break;
            case StopOrder stop: CheckCount(stop.Units?.Count); break;
            case BuildOrder build:
                CheckName(build.BuildingType);
                // An enum variable can hold undeclared numbers; 0 to 3 pass, 4 throws.
                if (!Enum.IsDefined(build.Rotation)) throw new ArgumentException($"Rotation {build.Rotation} is no quarter turn", nameof(order));
                break;
            case HireOrder hire: CheckName(hire.UnitType); break;
            case RallyOrder rally:
                if (!IsFinite(rally.Point)) throw new ArgumentException($"Rally point {rally.Point} is no point", nameof(order));
                break;
            default: throw new ArgumentException($"No wire form for {order.GetType().Name}", nameof(order));
        }
    }

    /// <summary>
    /// A null list arrives as a null count through the callers' ?. operator. An empty list passes,
    /// as does 512; 513 throws.
    /// </summary>
    private static void CheckCount(int? count)
    {
        if (count == null) throw new ArgumentException("An order needs its list of units");
        if (count > OrderLimits.MaxUnits) throw new ArgumentException($"{count} units in one order; at most {OrderLimits.MaxUnits}");
    }

    private static void CheckName(string? name)
    {
        if (!IsName(name)) throw new ArgumentException($"\"{name}\" is no type name: 1 to {OrderLimits.MaxNameLength} printable ASCII characters");
    }

    public static bool IsName(string? name)
    {
        // The length test comes first, so the loop sees at most 64 characters.
        if (string.IsNullOrEmpty(name) || name.Length > OrderLimits.MaxNameLength) return false;
        foreach (char c in name)
            if (!IsNameByte(c)) return false;
        return true;
    }

    /// <summary>
    /// Space to tilde; control characters, DEL (0x7F) and everything beyond ASCII are refused.
    /// </summary>
    private static bool IsNameByte(int c) => c is >= 0x20 and <= 0x7E;

    /// <summary>
    /// One NaN or infinite component is enough to refuse the point.
    /// </summary>
    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
