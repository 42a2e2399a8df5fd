namespace Server.Matches;

/// <summary>
/// The seats' world hashes by turn until every seat has reported that turn; then the turn is
/// settled and forgotten, so the book holds only turns someone is still to report.
/// </summary>
internal sealed class HashBook(int seats)
{
    private readonly Dictionary<int, ulong?[]> _open = new();

    public int OpenTurns => _open.Count;

    /// <summary>Records a report. Null while others are still to report or all agree; the turn when they differ.</summary>
    public int? Report(int seat, int turn, ulong hash, out bool duplicate)
    {
        if (!_open.TryGetValue(turn, out var hashes)) _open[turn] = hashes = new ulong?[seats];
        duplicate = hashes[seat] != null;
        if (duplicate) return null;
        hashes[seat] = hash;
        if (hashes.Any(h => h == null)) return null;
        _open.Remove(turn);
        return hashes.All(h => h == hashes[0]) ? null : turn;
    }
}
