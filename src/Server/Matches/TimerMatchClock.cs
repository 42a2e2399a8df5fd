namespace Server.Matches;

/// <summary>The server's turn clock: a periodic timer of the server's time provider.</summary>
public sealed class TimerMatchClock(TimeProvider time) : MatchClock
{
    public override IDisposable Start(TimeSpan firstTick, TimeSpan period, Action tick) =>
        time.CreateTimer(_ => tick(), null, firstTick, period);
}
