/*
 * Turns names, passwords and tokens into an AccountResult. Registration and login go through the
 * store and the hasher and end by issuing a token; resuming validates a token, reloads its account
 * and issues a new one. Logout works through the token version kept in the store, which
 * ResumeAsync compares with the one in the token. Expected refusals come back as an error text or
 * null, not as exceptions.
 */
using Server.Hosting;

namespace Server.Accounts;

/// <summary>Registration, login, token resume and logout over an <see cref="IAccountStore"/>.</summary>
public sealed class AccountService
{
    public const string BadName = "invalid name: 3 to 24 letters, digits, '-', '!' or '.'";
    public const string BadPassword = "invalid password: at least 8 characters";
    public const string NameTaken = "name already taken";
    public const string WrongLogin = "wrong name or password";

    private readonly IAccountStore _store;
    private readonly PasswordHasher _hasher;
    private readonly TokenService _tokens;

    public AccountService(IAccountStore store, PasswordHasher hasher, TokenService tokens)
    {
        _store = store;
        _hasher = hasher;
        _tokens = tokens;
    }

    public async Task<AccountResult> RegisterAsync(string? name, string? password, CancellationToken cancellationToken)
    {
        if (!AccountNames.IsValidName(name)) return AccountResult.Fail(BadName);
        if (!AccountNames.IsValidPassword(password)) return AccountResult.Fail(BadPassword);
        // Looking first spares the cost of a hash when the name is already taken.
        if (await _store.FindByNameAsync(name!, cancellationToken) != null) return AccountResult.Fail(NameTaken);
        var hash = await _hasher.HashAsync(password!, cancellationToken);
        var account = await _store.CreateAsync(name!, hash, cancellationToken);
        // Another registration can take the name while the hash is computed, so the store's own
        // answer decides.
        if (account == null) return AccountResult.Fail(NameTaken);
        return new AccountResult(account, _tokens.Issue(account), null);
    }

    public async Task<AccountResult> LoginAsync(string? name, string? password, CancellationToken cancellationToken)
    {
        // The same answer and the same work for an unknown name as for a wrong password.
        var account = AccountNames.IsValidName(name) ? await _store.FindByNameAsync(name!, cancellationToken) : null;
        // An unknown name passes a null hash, which VerifyAsync checks against its decoy and
        // refuses. A null or over-long password fails without any hashing.
        bool valid = password != null && password.Length <= AccountNames.MaxPasswordLength
            && await _hasher.VerifyAsync(password, account?.Password, cancellationToken);
        if (!valid || account == null) return AccountResult.Fail(WrongLogin);
        // The plain password is at hand only here, so a hash made with fewer rounds is replaced
        // now: one stored at 1000 is redone when the hasher is set to 2000.
        if (account.Password.Iterations < _hasher.Iterations)
        {
            var stronger = await _hasher.HashAsync(password!, cancellationToken);
            await _store.UpdatePasswordAsync(account.Id, stronger, cancellationToken);
            // Keeps the returned record in step with the hash just stored.
            account = account with { Password = stronger };
        }
        return new AccountResult(account, _tokens.Issue(account), null);
    }

    /// <summary>The account a presented token stands for, with a fresh token; null when the token is invalid, expired or revoked.</summary>
    public async Task<AccountResult?> ResumeAsync(string? token, CancellationToken cancellationToken)
    {
        var claims = await _tokens.ValidateAsync(token);
        if (claims == null) return null;
        var account = await _store.FindByIdAsync(claims.Value.Id, cancellationToken);
        // After a logout raises the stored version from 3 to 4, a token claiming 3 ends here, as
        // does one whose account no longer exists.
        if (account == null || account.TokenVersion != claims.Value.Version) return null;
        return new AccountResult(account, _tokens.Issue(account), null);
    }

    /// <summary>Revokes every token issued to the account so far.</summary>
    public Task LogoutAsync(Account account, CancellationToken cancellationToken) =>
        _store.BumpTokenVersionAsync(account.Id, cancellationToken);
}
