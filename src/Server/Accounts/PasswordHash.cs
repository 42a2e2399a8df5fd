namespace Server.Accounts;

/// <summary>A PBKDF2-SHA256 hash with its own salt and round count, so rounds can rise without breaking old accounts.</summary>
public sealed record PasswordHash(byte[] Salt, byte[] Hash, int Iterations);
