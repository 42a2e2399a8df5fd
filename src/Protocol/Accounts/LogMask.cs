using System.Text.RegularExpressions;

namespace Protocol.Accounts;

/// <summary>Hides the secrets of an account text before it goes into a log line.</summary>
public static partial class LogMask
{
    public const string Mask = "***";

    /// <summary>The text with the string values of every "jwt" and "password" member replaced by <see cref="Mask"/>.</summary>
    public static string Secrets(string? text) =>
        string.IsNullOrEmpty(text) ? text ?? "" : SecretMember().Replace(text, m => $"{m.Groups[1].Value}\"{Mask}\"");

    [GeneratedRegex("(\"(?:jwt|password)\"\\s*:\\s*)\"(?:[^\"\\\\]|\\\\.)*\"", RegexOptions.CultureInvariant)]
    private static partial Regex SecretMember();
}
