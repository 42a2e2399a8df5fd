namespace Server.Channels;

/// <summary>Counts for /health: open channels, players connected, players who dropped and may return.</summary>
public readonly record struct ChannelStats(int Channels, int Connected, int Dropped);
