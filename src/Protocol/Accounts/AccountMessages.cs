using System.Text.Json;
using System.Text.Json.Serialization;

namespace Protocol.Accounts;

/// <summary>
/// The account texts, JSON over the WebSocket: what the game sends (login, register, logout), what
/// the server answers (the user message), and the readers of both. Readers never throw: a text
/// that is not JSON of the expected shape reads as ignored.
/// </summary>
public static class AccountMessages
{
    // Texts past this are not even parsed.
    public const int MaxTextLength = 64 * 1024;

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 16 };

    public static string Serialise(WsMessage message) => JsonSerializer.Serialize(message, Options);

    public static string Login(string login, string password) => LoginOrRegister(AccountRequest.LoginAction, login, password);

    public static string Register(string login, string password) => LoginOrRegister(AccountRequest.RegisterAction, login, password);

    /// <summary><c>{"type":0,"data":[action,"user",{"login":…,"password":…}]}</c></summary>
    public static string LoginOrRegister(string action, string login, string password) =>
        Serialise(new WsMessage(action, AccountRequest.UserScope, new LoginData(login, password)));

    /// <summary><c>{"type":0,"data":["logout","user"]}</c></summary>
    public static string Logout() => Serialise(new WsMessage(AccountRequest.LogoutAction, AccountRequest.UserScope));

    /// <summary>The server's user message: <c>{"type":0,"data":[null,{"user":…}]}</c>, the user none when nobody is logged in.</summary>
    public static string UserReply(UserData? user) => Serialise(new WsMessage(null, new Dictionary<string, UserData?> { ["user"] = user }));

    /// <summary>A refusal: the error text in the first slot, which the game ignores.</summary>
    public static string ErrorReply(string error) => Serialise(new WsMessage(error, new Dictionary<string, UserData?>()));

    /// <summary>
    /// Reads a text from the server. A user message has a null first element and a second element
    /// with a member "user", an object with the strings "id", "jwt" and "username" (missing ones
    /// read as empty) or null.
    /// </summary>
    public static UserMessage ReadUserMessage(string? text)
    {
        var ignored = new UserMessage(UserMessageKind.Ignored);
        if (text == null || text.Length > MaxTextLength) return ignored;
        try
        {
            using var doc = JsonDocument.Parse(text, DocumentOptions);
            if (!TryGetData(doc.RootElement, out var data) || data.GetArrayLength() < 1) return ignored;
            var slot = data[0];
            if (slot.ValueKind != JsonValueKind.Null)
                return new UserMessage(UserMessageKind.ServerError, Error: slot.ValueKind == JsonValueKind.String ? slot.GetString() : slot.GetRawText());
            if (data.GetArrayLength() < 2) return ignored;
            var body = data[1];
            if (body.ValueKind != JsonValueKind.Object || !body.TryGetProperty("user", out var user)) return ignored;
            if (user.ValueKind == JsonValueKind.Null) return new UserMessage(UserMessageKind.LoggedOut);
            if (user.ValueKind != JsonValueKind.Object) return ignored;
            if (!TryGetText(user, "id", out var id) || !TryGetText(user, "jwt", out var jwt) || !TryGetText(user, "username", out var name)) return ignored;
            return new UserMessage(UserMessageKind.LoggedIn, new UserData { id = id, jwt = jwt, username = name });
        }
        catch (JsonException)
        {
            return ignored;
        }
    }

    /// <summary>
    /// Reads an account request from a client: data[0] the action, data[1] "user", and for login
    /// and registration data[2] an object with the strings "login" and "password". False for anything else.
    /// </summary>
    public static bool TryReadRequest(string? text, out AccountRequest request)
    {
        request = default;
        if (text == null || text.Length > MaxTextLength) return false;
        try
        {
            using var doc = JsonDocument.Parse(text, DocumentOptions);
            if (!TryGetData(doc.RootElement, out var data) || data.GetArrayLength() < 2) return false;
            if (data[0].ValueKind != JsonValueKind.String || data[1].ValueKind != JsonValueKind.String) return false;
            string action = data[0].GetString()!;
            if (data[1].GetString() != AccountRequest.UserScope) return false;
            if (action == AccountRequest.LogoutAction)
            {
                request = new AccountRequest(action, null, null);
                return true;
            }
            if (action is not (AccountRequest.LoginAction or AccountRequest.RegisterAction) || data.GetArrayLength() < 3) return false;
            var login = data[2];
            if (login.ValueKind != JsonValueKind.Object) return false;
            if (!login.TryGetProperty("login", out var name) || name.ValueKind != JsonValueKind.String) return false;
            if (!login.TryGetProperty("password", out var password) || password.ValueKind != JsonValueKind.String) return false;
            request = new AccountRequest(action, name.GetString(), password.GetString());
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static bool TryGetData(JsonElement root, out JsonElement data)
    {
        data = default;
        return root.ValueKind == JsonValueKind.Object
            && root.TryGetProperty("data", out data)
            && data.ValueKind == JsonValueKind.Array;
    }

    private static bool TryGetText(JsonElement obj, string member, out string text)
    {
        text = "";
        if (!obj.TryGetProperty(member, out var value) || value.ValueKind == JsonValueKind.Null) return true;
        if (value.ValueKind != JsonValueKind.String) return false;
        text = value.GetString() ?? "";
        return true;
    }
}
