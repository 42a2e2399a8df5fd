namespace Game.Network;

/// <summary>The logged-in user as the server reports it.</summary>
public sealed class UserData
{
    public string id = "";
    /// <summary>The login token; may be empty.</summary>
    public string jwt = "";
    public string username = "";
}
