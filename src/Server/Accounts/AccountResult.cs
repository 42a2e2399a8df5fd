namespace Server.Accounts;

/// <summary>The outcome of a login or registration: the account and a fresh token, or the error text for the client.</summary>
public readonly record struct AccountResult(Account? Account, string? Token, string? Error)
{
    public bool Succeeded => Account != null;

    public static AccountResult Fail(string error) => new(null, null, error);
}
