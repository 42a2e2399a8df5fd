namespace Protocol.Accounts;

/// <summary>A text from the server as read: its kind, the user when logged in, the error text when filled.</summary>
public readonly record struct UserMessage(UserMessageKind Kind, UserData? User = null, string? Error = null);
