using System.Diagnostics;

namespace Game.Desktop;

/// <summary>
/// Holds a headless run to the wall clock while it plays online: the server, the other player and
/// the reconnect back-off all live in real time, so frames there must not race ahead. Offline the
/// run goes as fast as it can; a stretch of pacing starts from the moment it begins.
/// </summary>
internal sealed class RealTimePacer
{
    private readonly TimeSpan _frame;
    private readonly Func<TimeSpan> _now;
    private readonly Action<TimeSpan> _sleep;
    private TimeSpan? _next;

    public RealTimePacer(float frameSeconds, Func<TimeSpan>? now = null, Action<TimeSpan>? sleep = null)
    {
        _frame = TimeSpan.FromSeconds(frameSeconds);
        var clock = Stopwatch.StartNew();
        _now = now ?? (() => clock.Elapsed);
        _sleep = sleep ?? Thread.Sleep;
    }

    /// <summary>Called after each frame: with <paramref name="pace"/>, waits until the next frame is due.</summary>
    public void AfterFrame(bool pace)
    {
        var now = _now();
        if (!pace)
        {
            _next = null;
            return;
        }
        var due = (_next ?? now) + _frame;
        // A frame that ran long is not made up for with a burst of fast ones.
        if (due < now) due = now;
        if (due > now) _sleep(due - now);
        _next = due;
    }
}
