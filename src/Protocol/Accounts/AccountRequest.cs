namespace Protocol.Accounts;

/// <summary>An account request as the server reads it: "login", "register" or "logout", with the name and password for the first two.</summary>
public readonly record struct AccountRequest(string Action, string? Login, string? Password)
{
    public const string LoginAction = "login";
    public const string RegisterAction = "register";
    public const string LogoutAction = "logout";

    /// <summary>The second element of every account request's data.</summary>
    public const string UserScope = "user";
}
