using System.Diagnostics;

namespace Online.Tests.Support;

/// <summary>Players stepped together, frame by frame, with the network given a moment between frames.</summary>
public static class Match
{
    /// <summary>Generous: these waits end as soon as the condition holds.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>Steps every player a frame at a time until the condition holds; false when the wall clock ran out.</summary>
    public static bool RunUntil(Func<bool> condition, params GamePlayer[] players)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Patience)
        {
            if (condition()) return true;
            foreach (var p in players) p.Frame();
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Steps every player until the first of them has run <paramref name="seconds"/> more game time.</summary>
    public static void Play(float seconds, params GamePlayer[] players)
    {
        float end = players[0].GameTime + seconds;
        Assert.True(RunUntil(() => players[0].GameTime >= end, players), $"the game did not run {seconds} s");
    }
}
