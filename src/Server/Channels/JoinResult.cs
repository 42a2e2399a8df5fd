namespace Server.Channels;

public enum JoinStatus
{
    Joined,
    /// <summary>Channel numbers start at 1.</summary>
    BadChannel,
    Full,
    WrongPassword,
}

/// <summary>The outcome of a join: the channel and the player number given, when joined.</summary>
public readonly record struct JoinResult(JoinStatus Status, int ChannelId, int PlayerId, bool Rejoined = false);
