namespace Game.Network;

/// <summary>
/// The joins and leaves sent on the current connection and not answered yet, oldest first. The
/// server answers them one by one in the order they were sent: a join ends with
/// <c>ResponseJoinChannel</c> (or, refused, with <c>ResponseLeaveChannel</c>), a leave with
/// <c>ResponseLeaveChannel</c>. The protocol carries no sequence numbers, so this is how an
/// answer is matched to its request, and how an answer the player has overtaken (a join
/// followed by a leave, a leave followed by a new join) is told from the one that counts.
/// </summary>
public sealed class ChannelRequests
{
    private readonly List<(bool Join, int Channel)> _waiting = new();

    /// <summary>Requests sent and not answered yet.</summary>
    public int Count => _waiting.Count;

    public void Join(int channelID) => _waiting.Add((true, channelID));

    public void Leave(int channelID) => _waiting.Add((false, channelID));

    /// <summary>A new connection: nothing sent on the old one will be answered.</summary>
    public void Clear() => _waiting.Clear();

    /// <summary>The channel the player is in once everything sent is answered; <paramref name="current"/> while nothing waits.</summary>
    public int Expected(int current) => _waiting.Count == 0 ? current : _waiting[^1].Join ? _waiting[^1].Channel : 0;

    /// <summary>The oldest request waiting is a join of <paramref name="channelID"/>: its answers are arriving.</summary>
    public bool OldestIsJoinOf(int channelID) => _waiting.Count > 0 && _waiting[0].Join && _waiting[0].Channel == channelID;

    /// <summary>The oldest request waiting concerns <paramref name="channelID"/>; an end of membership in another channel answers none.</summary>
    public bool OldestIsFor(int channelID) => _waiting.Count > 0 && _waiting[0].Channel == channelID;

    /// <summary>
    /// The answer arriving now is to a request that later ones overtook: whatever it says is
    /// undone or replaced by the answers still to come.
    /// </summary>
    public bool Overtaken => _waiting.Count > 1;

    /// <summary>The oldest request has had its last answer.</summary>
    public void Answered()
    {
        if (_waiting.Count > 0) _waiting.RemoveAt(0);
    }
}
