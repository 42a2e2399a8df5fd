namespace Server.Channels;

public enum JoinStatus
{
    Joined,
    /// <summary>Channel numbers start at 1.</summary>
    BadChannel,
    Full,
    WrongPassword,
    /// <summary>The channel service cannot be reached (Redis lost): no joins until it is back.</summary>
    Unavailable,
    /// <summary>The channel's match already has its two seats.</summary>
    MatchFull,
}
