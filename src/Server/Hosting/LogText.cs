using System.Text;

namespace Server.Hosting;

/// <summary>Client-given text as it may go into a log line.</summary>
public static class LogText
{
    public const int MaxShown = 32;

    /// <summary>Printable ASCII only (nothing that can forge a line), cut short.</summary>
    public static string Printable(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(Math.Min(text.Length, MaxShown));
        foreach (char c in text)
        {
            if (sb.Length == MaxShown) break;
            sb.Append(c is >= ' ' and <= '~' ? c : '?');
        }
        return sb.ToString();
    }
}
