using Protocol.Packets;

namespace Server.Tests.Support;

/// <summary>One message from the server: a text, or a packet as parsed (with its raw bytes).</summary>
public sealed record Received(string? Text, IPacket? Packet, PacketId PacketId, byte[] Bytes);
