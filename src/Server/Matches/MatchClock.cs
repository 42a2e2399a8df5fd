namespace Server.Matches;

/// <summary>What drives a match's turns: a timer in the server, a hand-turned clock in a test.</summary>
public abstract class MatchClock
{
    /// <summary>Calls <paramref name="tick"/> first after <paramref name="firstTick"/>, then every <paramref name="period"/>, until disposed.</summary>
    public abstract IDisposable Start(TimeSpan firstTick, TimeSpan period, Action tick);
}
