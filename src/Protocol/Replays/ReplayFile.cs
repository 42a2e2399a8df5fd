using System.Security.Cryptography;
using Protocol.Buffers;

namespace Protocol.Replays;

/// <summary>
/// The replay file: a header and the order log of one game, closed by a SHA-256 of everything
/// before it, so that a damaged file is refused instead of played as a different game.
/// <code>
/// "GRRP" | u16 format | u16 simulation | string version | string map | u8 difficulty
/// | u64 seed | u32 steps | u64 final hash | u32 order count | (u32 step, u16 length, bytes)* | 32-byte SHA-256
/// </code>
/// </summary>
public static class ReplayFile
{
    /// <summary>Bumped when the layout of the file changes.</summary>
    public const ushort FormatVersion = 1;
    /// <summary>Bumped when the same orders would no longer give the same game; a file of another one is refused.</summary>
    public const ushort SimulationVersion = 1;
    public const int MaxFileBytes = 64 << 20;
    public const int MaxOrders = 1_000_000;
    public const int MaxOrderBytes = 4096;
    public const int MaxNameLength = 64;

    private static ReadOnlySpan<byte> Magic => "GRRP"u8;
    private const int HashBytes = 32;

    public static byte[] Write(ReplayHeader header, IReadOnlyList<ReplayOrder> orders)
    {
        ArgumentNullException.ThrowIfNull(header);
        ArgumentNullException.ThrowIfNull(orders);
        CheckName(header.GameVersion, nameof(header.GameVersion));
        CheckName(header.Map, nameof(header.Map));
        if (orders.Count > MaxOrders) throw new ArgumentException("Too many orders for one replay: " + orders.Count, nameof(orders));
        using var b = PacketBuffer.Rent();
        b.Clear();
        foreach (var m in Magic) b.WriteByte(m);
        b.WriteUInt16(FormatVersion);
        b.WriteUInt16(SimulationVersion);
        b.WriteString(header.GameVersion);
        b.WriteString(header.Map);
        b.WriteByte(header.Difficulty);
        b.WriteUInt32((uint)header.Seed);
        b.WriteUInt32((uint)(header.Seed >> 32));
        b.WriteUInt32(header.Steps);
        b.WriteUInt32((uint)header.FinalStateHash);
        b.WriteUInt32((uint)(header.FinalStateHash >> 32));
        b.WriteUInt32((uint)orders.Count);
        uint lastStep = 0;
        foreach (var o in orders)
        {
            if (o.Payload is null || o.Payload.Length is 0 or > MaxOrderBytes)
                throw new ArgumentException("An order's bytes must be 1 to " + MaxOrderBytes + " long", nameof(orders));
            if (o.Step < lastStep) throw new ArgumentException("Orders must be in step order", nameof(orders));
            lastStep = o.Step;
            b.WriteUInt32(o.Step);
            b.WriteUInt16((ushort)o.Payload.Length);
            foreach (var x in o.Payload) b.WriteByte(x);
        }
        var body = b.Span;
        if (body.Length + HashBytes > MaxFileBytes) throw new ArgumentException("The replay would be larger than " + MaxFileBytes + " bytes");
        var file = new byte[body.Length + HashBytes];
        body.CopyTo(file);
        SHA256.HashData(body, file.AsSpan(body.Length));
        return file;
    }

    /// <summary>
    /// Reads a replay, refusing with a sentence for the player anything that is not one whole file
    /// of this format and simulation: nothing of a refused file is used.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> file, out ReplayHeader? header, out List<ReplayOrder>? orders, out string error)
    {
        header = null;
        orders = null;
        if (file.Length > MaxFileBytes) return Refuse("it is larger than " + (MaxFileBytes >> 20) + " MiB", out error);
        if (file.Length < Magic.Length + 4 + HashBytes || !file[..Magic.Length].SequenceEqual(Magic))
            return Refuse("it is not a replay of this game", out error);
        var body = file[..^HashBytes];
        Span<byte> hash = stackalloc byte[HashBytes];
        SHA256.HashData(body, hash);
        if (!hash.SequenceEqual(file[^HashBytes..])) return Refuse("it is damaged (its checksum does not match)", out error);

        var r = new PacketReader(body[Magic.Length..]);
        ushort format = r.ReadUInt16();
        ushort simulation = r.ReadUInt16();
        if (format != FormatVersion) return Refuse($"it has file format {format}, this game reads {FormatVersion}", out error);
        if (simulation != SimulationVersion) return Refuse($"it was recorded by a game whose simulation version is {simulation}, this one's is {SimulationVersion}", out error);
        string version = r.ReadString();
        string map = r.ReadString();
        byte difficulty = r.ReadByte();
        ulong seed = r.ReadUInt32() | ((ulong)r.ReadUInt32() << 32);
        uint steps = r.ReadUInt32();
        ulong finalHash = r.ReadUInt32() | ((ulong)r.ReadUInt32() << 32);
        uint count = r.ReadUInt32();
        if (r.Failed) return Refuse("its header is cut short", out error);
        if (version.Length > MaxNameLength || map.Length is 0 or > MaxNameLength) return Refuse("its version or map name is too long or empty", out error);
        if (count > MaxOrders) return Refuse("it claims more than " + MaxOrders + " orders", out error);
        // Each order takes at least seven bytes: a claimed count the file cannot hold is refused before any list grows.
        if ((long)count * 7 > r.Remaining) return Refuse("it claims more orders than it holds", out error);

        var list = new List<ReplayOrder>((int)count);
        uint lastStep = 0;
        for (uint i = 0; i < count; i++)
        {
            uint step = r.ReadUInt32();
            int length = r.ReadUInt16();
            if (r.Failed || length is 0 or > MaxOrderBytes || length > r.Remaining) return Refuse("order " + (i + 1) + " is cut short or too long", out error);
            if (step < lastStep || step > steps) return Refuse("order " + (i + 1) + " is out of step order", out error);
            lastStep = step;
            var payload = new byte[length];
            for (int k = 0; k < length; k++) payload[k] = r.ReadByte();
            list.Add(new ReplayOrder(step, payload));
        }
        if (r.Remaining != 0) return Refuse("it has bytes after its last order", out error);
        header = new ReplayHeader(version, map, difficulty, seed, steps, finalHash);
        orders = list;
        error = "";
        return true;
    }

    private static bool Refuse(string why, out string error)
    {
        error = "The replay cannot be played: " + why + ".";
        return false;
    }

    private static void CheckName(string? name, string what)
    {
        if (string.IsNullOrEmpty(name) && what != nameof(ReplayHeader.GameVersion)) throw new ArgumentException(what + " is empty", what);
        if (name is { Length: > MaxNameLength }) throw new ArgumentException(what + " is longer than " + MaxNameLength, what);
    }
}
