namespace Server.Channels;

/// <summary>The outcome of a join: the channel and the player number given, when joined.</summary>
public readonly record struct JoinResult(JoinStatus Status, int ChannelId, int PlayerId, bool Rejoined = false);
