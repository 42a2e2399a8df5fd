namespace Server.Channels;

public enum JoinStatus
{
    Joined,
    /// <summary>Channel numbers start at 1.</summary>
    BadChannel,
    Full,
    WrongPassword,
}
