namespace Server.Accounts;

/// <summary>One stored account: the password is only ever kept as its PBKDF2 hash.</summary>
public sealed record Account(long Id, string Name, PasswordHash Password, int TokenVersion, DateTimeOffset CreatedAt);
