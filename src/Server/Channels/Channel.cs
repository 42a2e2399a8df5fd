namespace Server.Channels;

/// <summary>
/// One channel of the in-process service: its seats in player order and what its first joiner
/// set. Every field is guarded by locking the channel itself.
/// </summary>
internal sealed class Channel
{
    public Channel(int id, string password, int playerLimit, bool persistent, string levelName)
    {
        Id = id;
        Password = password;
        PlayerLimit = playerLimit;
        Persistent = persistent;
        LevelName = levelName;
    }

    public int Id { get; }

    public string Password { get; }

    public int PlayerLimit { get; }

    public bool Persistent { get; }

    public string LevelName { get; }

    public List<Seat> Seats { get; } = new();

    /// <summary>The channel's lockstep match, from the first hello until it ends.</summary>
    public Matches.Match? Match { get; set; }

    public int NextPlayerId { get; set; } = 1;

    public long NextCallOrder { get; set; }

    /// <summary>When the channel last had a second connected player; a claim of victory counts from it.</summary>
    public DateTimeOffset CompanyUntil { get; set; }

    /// <summary>Set once the last seat is gone; a joiner who finds it closed makes a new one.</summary>
    public bool Closed { get; set; }

    public int ConnectedCount()
    {
        int n = 0;
        foreach (var seat in Seats)
            if (seat.Connected) n++;
        return n;
    }
}
