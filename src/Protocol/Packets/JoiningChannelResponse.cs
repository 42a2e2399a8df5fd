/*
 * Answers a join with the channel, the receiver's own number and a counted player list.
 * WritePayload puts the count ahead of the entries, and TryRead checks that count against the
 * bytes left before it loops over them. A failure anywhere yields no packet, not a shortened list.
 */
using Protocol.Buffers;

namespace Protocol.Packets;

/// <summary>The channel joined, the own player number and the players already there (an int16 count).</summary>
public sealed record JoiningChannelResponse(int ChannelId, int PlayerId, IReadOnlyList<ChannelPlayer> Players) : IPacket
{
    // int32 number, bool flag and at least the empty name's one byte.
    private const int MinEntrySize = 6;

    public PacketId Id => PacketId.ResponseJoiningChannel;

    public void WritePayload(PacketBuffer buffer)
    {
        // The count travels as an int16, so 32768 players would wrap to a negative number, which
        // TryRead takes as nobody.
        if (Players.Count > short.MaxValue) throw new InvalidOperationException($"At most {short.MaxValue} players fit the count");
        buffer.WriteInt32(ChannelId);
        buffer.WriteInt32(PlayerId);
        buffer.WriteInt16((short)Players.Count);
        foreach (var p in Players)
        {
            buffer.WriteInt32(p.PlayerId);
            buffer.WriteBool(p.Connected);
            buffer.WriteString(p.Name);
        }
    }

    /// <summary>A count below 1 lists nobody.</summary>
    public static bool TryRead(ref PacketReader reader, out JoiningChannelResponse? packet)
    {
        packet = null;
        int channel = reader.ReadInt32();
        int player = reader.ReadInt32();
        int count = reader.ReadInt16();
        if (reader.Failed) return false;
        // With at least 6 bytes an entry, a count of 3 needs 18 bytes left; a larger claim than
        // fits is a BadCount failure.
        count = reader.CheckCount(Math.Max(count, 0), MinEntrySize);
        // Reserves room for 16 entries at most; the list grows as entries are really read.
        var players = new List<ChannelPlayer>(Math.Min(count, 16));
        for (int i = 0; i < count; i++)
        {
            int id = reader.ReadInt32();
            bool connected = reader.ReadBool();
            string name = reader.ReadString();
            if (reader.Failed) return false;
            players.Add(new ChannelPlayer(id, connected, name));
        }
        // Catches a count refused above when the loop had no entry to read.
        if (reader.Failed) return false;
        packet = new JoiningChannelResponse(channel, player, players);
        return true;
    }
}
