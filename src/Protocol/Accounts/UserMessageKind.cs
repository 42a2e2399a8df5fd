namespace Protocol.Accounts;

/// <summary>What a text from the server says about the user.</summary>
public enum UserMessageKind
{
    /// <summary>Not JSON, or not a user message: to be ignored.</summary>
    Ignored,
    /// <summary>The server's error slot is filled (a failed login or registration).</summary>
    ServerError,
    /// <summary>Nobody is logged in.</summary>
    LoggedOut,
    /// <summary>A user is logged in; see <see cref="UserMessage.User"/>.</summary>
    LoggedIn,
}
