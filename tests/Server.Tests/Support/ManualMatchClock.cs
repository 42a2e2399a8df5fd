using Server.Matches;

namespace Server.Tests.Support;

/// <summary>A turn clock that ticks only when the test turns it; each tick runs every started match's turn before it returns.</summary>
public sealed class ManualMatchClock : MatchClock
{
    private readonly List<Action> _ticks = new();

    public int Running
    {
        get
        {
            lock (_ticks) return _ticks.Count;
        }
    }

    public override IDisposable Start(TimeSpan firstTick, TimeSpan period, Action tick)
    {
        lock (_ticks) _ticks.Add(tick);
        return new Stopper(this, tick);
    }

    public void Tick(int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            Action[] now;
            lock (_ticks) now = _ticks.ToArray();
            foreach (var tick in now) tick();
        }
    }

    private sealed class Stopper(ManualMatchClock clock, Action tick) : IDisposable
    {
        public void Dispose()
        {
            lock (clock._ticks) clock._ticks.Remove(tick);
        }
    }
}
