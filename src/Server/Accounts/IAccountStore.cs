namespace Server.Accounts;

/// <summary>
/// Where accounts live. Names are unique without regard to case. Implementations create and
/// migrate their own schema in <see cref="InitialiseAsync"/> and are safe to call from many connections at once.
/// </summary>
public interface IAccountStore
{
    /// <summary>Creates or migrates the schema. Called once at start, before anything else.</summary>
    Task InitialiseAsync(CancellationToken cancellationToken);

    Task<Account?> FindByNameAsync(string name, CancellationToken cancellationToken);

    Task<Account?> FindByIdAsync(long id, CancellationToken cancellationToken);

    /// <summary>Adds a new account; null when the name is taken.</summary>
    Task<Account?> CreateAsync(string name, PasswordHash password, CancellationToken cancellationToken);

    /// <summary>Replaces the stored hash (rounds raised since it was made).</summary>
    Task UpdatePasswordAsync(long id, PasswordHash password, CancellationToken cancellationToken);

    /// <summary>Invalidates every token issued so far for the account; returns the new version.</summary>
    Task<int> BumpTokenVersionAsync(long id, CancellationToken cancellationToken);

    /// <summary>Null when the store answers, else what is wrong (for /health).</summary>
    Task<string?> CheckAsync(CancellationToken cancellationToken);
}
