namespace Server.Accounts;

/// <summary>The rules for names and passwords: the game's login field lets through letters, digits, '-', '!' and '.'.</summary>
public static class AccountNames
{
    public const int MinNameLength = 3;
    public const int MaxNameLength = 24;
    public const int MinPasswordLength = 8;
    // Keeps one hash cheap to compute whatever a client sends.
    public const int MaxPasswordLength = 1024;

    public static bool IsValidName(string? name)
    {
        if (name == null || name.Length < MinNameLength || name.Length > MaxNameLength) return false;
        foreach (char c in name)
            if (!IsNameChar(c)) return false;
        return true;
    }

    public static bool IsValidPassword(string? password) =>
        password != null && password.Length >= MinPasswordLength && password.Length <= MaxPasswordLength;

    private static bool IsNameChar(char c) =>
        c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '-' or '!' or '.';
}
