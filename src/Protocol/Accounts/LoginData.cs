namespace Protocol.Accounts;

/// <summary>The name and password of a login or registration, the third element of its data.</summary>
public sealed class LoginData
{
    public string login = "";
    public string password = "";

    public LoginData() { }

    public LoginData(string login, string password)
    {
        this.login = login;
        this.password = password;
    }
}
