/*
 * Measures the samples of each clip in SoundLibrary for level, length and clean ends, then checks
 * how clips are looked up by name.
 */
using Engine.Audio;

namespace Game.Tests.UI;

public class SoundLibraryTests
{
    /// <summary>
    /// The root of the mean square, a measure of loudness over the whole clip where Peak sees one
    /// sample. The divisor is at least 1, so an empty array gives 0 and not NaN.
    /// </summary>
    private static float Rms(float[] x) => MathF.Sqrt(x.Sum(v => v * v) / Math.Max(1, x.Length));

    [Fact]
    public void EveryGameSoundIsAudibleShortAndCleanAtItsEnds()
    {
        foreach (var name in SoundLibrary.Names)
        {
            var clip = SoundLibrary.Get(name);
            var x = clip.Samples;
            Assert.Equal(1, clip.channels);
            Assert.Equal(Synth.SampleRate, clip.frequency);
            Assert.InRange(clip.length, 0.03f, 1.2f);
            Assert.InRange(Synth.Peak(x), 0.5f, 1f);
            Assert.True(Rms(x) > 0.03f, name + " is too quiet");
            // Sound starts at once, and the last two milliseconds have faded out.
            Assert.True(Synth.Peak(x.AsSpan(0, Synth.Frames(0.02f))) > 0.05f, name + " starts late");
            Assert.True(Synth.Peak(x.AsSpan(x.Length - Synth.Frames(0.002f))) < 0.01f, name + " ends with a click");
        }
    }

    [Fact]
    public void UnitRepliesAreDistinctVoicesAndNamesAreChecked()
    {
        var replies = SoundLibrary.UnitReplies();
        Assert.Equal(4, replies.Count);
        // Length stands in for identity here: two replies with equal frame counts would fail, even
        // if they sounded different.
        Assert.Equal(replies.Count, replies.Select(r => r.FrameCount).Distinct().Count());
        // Repeated lookups must return the same clip object, not an equal copy.
        Assert.Same(SoundLibrary.Get(SoundLibrary.SwordHit), SoundLibrary.Get(SoundLibrary.SwordHit));
        Assert.False(SoundLibrary.TryGet("Nope", out _));
        Assert.Throws<ArgumentException>(() => SoundLibrary.Get("Nope"));
    }
}
