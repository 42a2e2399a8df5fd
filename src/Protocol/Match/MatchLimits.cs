namespace Protocol.Match;

/// <summary>The bounds of the match packets, checked on writing and reading alike.</summary>
public static class MatchLimits
{
    /// <summary>Longest simulation version text, printable ASCII.</summary>
    public const int MaxVersionLength = 64;

    /// <summary>Longest player name carried in a start packet, in UTF-8 bytes.</summary>
    public const int MaxNameBytes = 64;

    /// <summary>Orders one turn packet may carry, all seats together.</summary>
    public const int MaxOrdersPerTurn = 1024;

    /// <summary>The least bytes an order takes (kind, seat, flags, then at least a count).</summary>
    public const int MinOrderSize = 4;

    public static bool IsVersion(string? version)
    {
        if (string.IsNullOrEmpty(version) || version.Length > MaxVersionLength) return false;
        foreach (char c in version)
            if (c is < (char)0x21 or > (char)0x7E) return false;
        return true;
    }
}
