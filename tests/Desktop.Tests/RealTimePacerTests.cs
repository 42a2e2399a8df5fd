using Game.Desktop;

namespace Desktop.Tests;

public class RealTimePacerTests
{
    private sealed class FakeClock
    {
        public TimeSpan Now;
        public readonly List<double> Sleeps = new();

        public void Sleep(TimeSpan t)
        {
            Sleeps.Add(Math.Round(t.TotalMilliseconds, 3));
            Now += t;
        }
    }

    [Fact]
    public void PacedFramesAreSpreadOverTheWallClockAndAnUnpacedStretchRestartsTheSchedule()
    {
        var clock = new FakeClock();
        var pacer = new RealTimePacer(0.025f, () => clock.Now, clock.Sleep);

        // Frames that take no time are held to 25 ms each.
        pacer.AfterFrame(true);
        pacer.AfterFrame(true);
        Assert.Equal(new[] { 25.0, 25.0 }, clock.Sleeps);

        // A frame that took 10 ms waits the rest.
        clock.Now += TimeSpan.FromMilliseconds(10);
        pacer.AfterFrame(true);
        Assert.Equal(15.0, clock.Sleeps[^1]);

        // Offline nothing waits; pacing again starts from now, not from the old schedule.
        clock.Now += TimeSpan.FromSeconds(5);
        pacer.AfterFrame(false);
        pacer.AfterFrame(false);
        Assert.Equal(3, clock.Sleeps.Count);
        pacer.AfterFrame(true);
        Assert.Equal(25.0, clock.Sleeps[^1]);
    }

    [Fact]
    public void AFrameThatRanLongIsNotFollowedByABurst()
    {
        var clock = new FakeClock();
        var pacer = new RealTimePacer(0.025f, () => clock.Now, clock.Sleep);
        pacer.AfterFrame(true);
        clock.Now += TimeSpan.FromMilliseconds(200);

        pacer.AfterFrame(true);
        pacer.AfterFrame(true);

        // The slow frame waits nothing; the next one is a whole frame after it.
        Assert.Equal(new[] { 25.0, 25.0 }, clock.Sleeps);
    }
}
