/*
 * Checks the Synth generators and filters directly on the sample arrays they return, with no host
 * or mixer involved. The arrays hold one value per frame, and the expected lengths count 44100
 * frames to the second.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public class SynthTests
{
    /// <summary>
    /// Root mean square as a measure of loudness; the lower bound of 1 on the divisor makes an
    /// empty array give 0 instead of NaN.
    /// </summary>
    private static float Rms(float[] x) => MathF.Sqrt(x.Sum(v => v * v) / Math.Max(1, x.Length));

    [Theory]
    [InlineData(0.25f, 11025)]
    [InlineData(1f, 44100)]
    [InlineData(0f, 0)]
    public void PrimitivesLastExactlyTheirDuration(float seconds, int frames)
    {
        Assert.Equal(frames, Synth.Tone(440, seconds).Length);
        Assert.Equal(frames, Synth.Noise(seconds).Length);
        Assert.Equal(frames, Synth.Chirp(200, 800, seconds).Length);
        Assert.Equal(2 * frames + 4410, Synth.Concat(Synth.Tone(300, seconds), Synth.Silence(0.1f), Synth.Tone(300, seconds)).Length);
        // The offset of 0.5 s lies past the end of the 0.2 s base, so the result must grow to the
        // offset plus the added sound: 22050 + 11025 = 33075 frames for 0.25 s.
        Assert.Equal(Synth.Frames(0.5f) + frames, Synth.MixAt(Synth.Silence(0.2f), Synth.Tone(1, seconds), 0.5f).Length);
    }

    [Theory]
    [InlineData(Waveform.Sine, 440)]
    [InlineData(Waveform.Square, 220)]
    [InlineData(Waveform.Saw, 330)]
    [InlineData(Waveform.Triangle, 550)]
    public void ToneHasThePitchAsked(Waveform wave, float hz)
    {
        var x = Synth.Tone(hz, 1f, wave);
        int upCrossings = 0;
        // A periodic wave rises through zero once per cycle, so one second holds about hz
        // crossings; the margin of 2 covers the ends.
        for (int i = 1; i < x.Length; i++) if (x[i - 1] < 0 && x[i] >= 0) upCrossings++;
        Assert.InRange(upCrossings, hz - 2, hz + 2);
    }

    [Fact]
    public void EnvelopesRiseHoldAndFade()
    {
        var env = new Envelope(0.1f, 0.1f, 0.5f, 0.2f);
        Assert.Equal(0.5f, env.At(0.05f, 1f), 4);
        Assert.Equal(1f, env.At(0.1f, 1f), 4);
        // Halfway through the fall from 1 to the hold level of 0.5. The fade takes the last 0.2 s
        // of the note, so at 0.9 s half of the 0.5 is left.
        Assert.Equal(0.75f, env.At(0.15f, 1f), 4);
        Assert.Equal(0.5f, env.At(0.5f, 1f), 4);
        Assert.Equal(0.25f, env.At(0.9f, 1f), 4);
        Assert.Equal(0f, env.At(1f, 1f), 4);
        Assert.Equal(0f, Envelope.Percussive(0.01f, 0.1f).At(0.2f, 1f));
    }

    [Fact]
    public void NoiseIsTheSameForTheSameSeedAndLowpassDullsIt()
    {
        Assert.Equal(Synth.Noise(0.05f, seed: 3), Synth.Noise(0.05f, seed: 3));
        Assert.NotEqual(Synth.Noise(0.05f, seed: 3), Synth.Noise(0.05f, seed: 4));
        Assert.True(Rms(Synth.Noise(0.5f, lowpassHz: 200)) < Rms(Synth.Noise(0.5f)) / 3);
    }

    [Fact]
    public void BandpassPassesItsBandAndDampsOthers()
    {
        float inBand = Rms(Synth.Bandpass(Synth.Tone(1000, 0.5f), 1000, 4));
        float outOfBand = Rms(Synth.Bandpass(Synth.Tone(100, 0.5f), 1000, 4));
        // A full-scale sine has an RMS of about 0.707, so 0.6 means the band passes nearly
        // unchanged.
        Assert.True(inBand > 0.6f);
        Assert.True(outOfBand < inBand / 10);
    }
}
