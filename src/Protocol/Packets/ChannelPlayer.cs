namespace Protocol.Packets;

/// <summary>One player already in a channel, as the join answer lists them.</summary>
public readonly record struct ChannelPlayer(int PlayerId, bool Connected, string? Name);
