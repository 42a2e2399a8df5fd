namespace Server.Channels;

/// <summary>
/// One player's place in a channel: the number given at the first join, the account that holds
/// it, the connection while connected, and the saved calls it sent.
/// </summary>
internal sealed class Seat
{
    public Seat(int playerId, string userId, string name)
    {
        PlayerId = playerId;
        UserId = userId;
        Name = name;
    }

    public int PlayerId { get; }

    public string UserId { get; }

    public string Name { get; }

    /// <summary>Null while dropped.</summary>
    public IChannelMember? Member { get; set; }

    public DateTimeOffset ConnectedAt { get; set; }

    /// <summary>The timer that ends a dropped seat's grace period.</summary>
    public ITimer? Grace { get; set; }

    /// <summary>Saved calls by (call identifier, function name), oldest first; a newer call of the same key replaces the older.</summary>
    public OrderedDictionary<(uint Uid, string? Name), SavedCall> Saved { get; } = new();

    /// <summary>Bytes held in <see cref="Saved"/>.</summary>
    public long SavedBytes { get; set; }

    public bool Connected => Member != null;

    public void StopGrace()
    {
        Grace?.Dispose();
        Grace = null;
    }
}
