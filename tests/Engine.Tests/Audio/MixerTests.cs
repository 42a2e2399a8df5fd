/*
 * Checks how the mixer's decibel parameters become gains on the rendered samples, and which values
 * the mixer accepts. Most tests set a parameter on the fixture's mixer, play a constant clip of
 * level 1 and read the gain straight from the output. The master parameter scales sources of any
 * group and those without one, while the others scale just their own group.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public class MixerTests
{
    /// <summary>
    /// Turns a linear slider into decibels: 1 gives 0, 0.5 gives about -6.02, and 0 gives negative
    /// infinity, which the mixer has to cope with.
    /// </summary>
    private static float Db(float slider) => 20f * MathF.Log10(slider);

    [Theory]
    // parameter set to the dB of a 0.5 slider, the source's group, the gain that comes out
    [InlineData("MasterVolume", "SFX", 0.5f)]
    [InlineData("MasterVolume", "Music", 0.5f)]
    [InlineData("MasterVolume", null, 0.5f)]
    [InlineData("SFXVolume", "SFX", 0.5f)]
    [InlineData("SFXVolume", "Responses", 1f)]
    [InlineData("MusicVolume", "SFX", 1f)]
    [InlineData("ResponseVolume", "Responses", 0.5f)]
    [InlineData("ResponseVolume", null, 1f)]
    public void DecibelParametersScaleOnlyTheirGroupsSources(string parameter, string? group, float gain)
    {
        var f = new AudioFixture();
        Assert.True(f.Mixer.SetFloat(parameter, Db(0.5f)));
        var src = f.Source(group);
        src.clip = AudioFixture.Constant(1f);
        src.Play();
        var out_ = f.Render(256);
        // Indices 100 and 101 are the left and right samples of frame 50; the gain must be the
        // same on both sides.
        Assert.Equal(gain, out_[100], 3);
        Assert.Equal(gain, out_[101], 3);
    }

    [Fact]
    public void GroupAndMasterGainsMultiply()
    {
        var f = new AudioFixture();
        f.Mixer.SetFloat("MasterVolume", Db(0.5f));
        // The extra 10 dB are a factor of about 3.162, so this group's gain is about 1.58, above
        // 1. The one-shot scale of 0.1 brings the product down to about 0.079, where clipping
        // can't hide an error.
        f.Mixer.SetFloat("SFXVolume", Db(0.5f) + 10f);
        var src = f.Source("SFX");
        src.PlayOneShot(AudioFixture.Constant(1f), 0.1f);
        // 0.5 * (0.5 * 3.162) * 0.1
        Assert.Equal(0.5f * 0.5f * MathF.Pow(10, 0.5f) * 0.1f, f.Render(64)[10], 4);
    }

    [Theory]
    [InlineData(float.NegativeInfinity, AudioMixer.MinDecibels)]
    [InlineData(-200f, AudioMixer.MinDecibels)]
    [InlineData(35f, AudioMixer.MaxDecibels)]
    [InlineData(-6f, -6f)]
    public void ValuesAreKeptInRange(float set, float stored)
    {
        var m = AudioMixer.CreateStandard();
        // A value out of range is still accepted: SetFloat returns true and stores the nearest
        // bound.
        Assert.True(m.SetFloat("MasterVolume", set));
        Assert.True(m.GetFloat("MasterVolume", out float v));
        Assert.Equal(stored, v);
    }

    [Fact]
    public void ZeroSliderSilencesAndNaNOrUnknownNamesChangeNothing()
    {
        var f = new AudioFixture();
        // The slider's negative infinity is stored as the lowest level, and that level must give
        // exact zeros, not a faint rest.
        f.Mixer.SetFloat("MusicVolume", Db(0f));
        var music = f.Source("Music");
        music.clip = AudioFixture.Constant(1f);
        music.Play();
        Assert.All(f.Render(32), s => Assert.Equal(0f, s));

        Assert.False(f.Mixer.SetFloat("SFXVolume", float.NaN));
        Assert.False(f.Mixer.SetFloat("NoSuchVolume", -3f));
        Assert.False(f.Mixer.GetFloat("NoSuchVolume", out _));
        // The refused NaN must leave the parameter at its starting value of 0 dB.
        Assert.True(f.Mixer.GetFloat("SFXVolume", out float sfx));
        Assert.Equal(0f, sfx);
    }

    [Fact]
    public void AVolumeChangeGlidesAcrossOneBlock()
    {
        var f = new AudioFixture();
        var src = f.Source("SFX");
        src.clip = AudioFixture.Constant(1f);
        src.Play();
        // Renders one block at full level first, so that the change has a settled gain of 1 to
        // glide from.
        f.Render(64);
        f.Mixer.SetFloat("SFXVolume", -80f);
        var block = f.Render(64);
        Assert.True(block[0] > 0.9f);
        // Index 126 is the left sample of the block's last frame, 63, where the glide has all but
        // reached silence. The block after it must be exactly zero.
        Assert.True(block[126] < 0.05f);
        Assert.All(f.Render(64), s => Assert.Equal(0f, s));
    }
}
