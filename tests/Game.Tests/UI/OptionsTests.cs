/*
 * Covers the path a volume takes between the settings store, the option sliders and the mixer.
 * Moving a slider must write both the mixer, in decibels, and the store. At the start of a game
 * the stored values must reach the mixer before the options are opened, and the sliders and their
 * labels take them over when the panel opens. Values read from a settings file are held to the
 * slider range of 0 to 1 before they are converted.
 */
using Engine.UI;
using Game;

namespace Game.Tests.UI;

public class OptionsTests
{
    /// <summary>
    /// A key that matches none of the three named constants gets the SFX slider, so a mistyped key
    /// would quietly test that one.
    /// </summary>
    private static Slider SliderFor(Options o, string key) => key switch
    {
        Options.MasterVolume => o.masterSlider!,
        Options.MusicVolume => o.musicSlider!,
        Options.ResponseVolume => o.responseSlider!,
        _ => o.sfxSlider!,
    };

    /// <summary>
    /// The expected level is 20 * log10(value) plus an offset per channel: 0 for master and music,
    /// -5 for responses, +10 for SFX. So 0.5 gives -6.0206, which becomes -11.0206 for responses
    /// and 3.9794 for SFX. A value of 0 has no logarithm and gives -80 on every channel, with no
    /// offset added.
    /// </summary>
    [Theory]
    [InlineData("MasterVolume", 1f, 0f)]
    [InlineData("MasterVolume", 0.5f, -6.0206f)]
    [InlineData("MasterVolume", 0.1f, -20f)]
    [InlineData("MasterVolume", 0f, -80f)]
    [InlineData("MusicVolume", 1f, 0f)]
    [InlineData("MusicVolume", 0.5f, -6.0206f)]
    [InlineData("MusicVolume", 0.1f, -20f)]
    [InlineData("MusicVolume", 0f, -80f)]
    [InlineData("ResponseVolume", 1f, -5f)]
    [InlineData("ResponseVolume", 0.5f, -11.0206f)]
    [InlineData("ResponseVolume", 0.1f, -25f)]
    [InlineData("ResponseVolume", 0f, -80f)]
    [InlineData("SFXVolume", 1f, 10f)]
    [InlineData("SFXVolume", 0.5f, 3.9794f)]
    [InlineData("SFXVolume", 0.1f, -10f)]
    [InlineData("SFXVolume", 0f, -80f)]
    public void MovingASliderWritesTheMixerInDecibelsAndStoresTheValue(string key, float value, float decibels)
    {
        // Start away from the value so that setting it is a change.
        using var g = HudGame.Start(w => w.Settings.SetFloat(key, 0.3f));
        g.Escape().Click(g.Button("OpenOptions"));
        var slider = SliderFor(g.Options, key);
        Assert.Equal(0.3f, slider.value);

        slider.value = value;

        Assert.True(g.Mixer.GetFloat(key, out float db));
        Assert.Equal(decibels, db, 3);
        // The fallback of -1 lies outside the slider range, so a key that was not stored cannot
        // pass for a stored value.
        Assert.Equal(value, g.World.Settings.GetFloat(key, -1f));
    }

    [Fact]
    public void StoredVolumesReachTheMixerAtTheStartAndTheSlidersWhenTheOptionsOpen()
    {
        // MusicVolume is left unset on purpose: it must come out as full volume, which is 0 dB, a
        // slider at 1 and the label 100%.
        using var g = HudGame.Start(w =>
        {
            w.Settings.SetFloat(Options.MasterVolume, 0.5f);
            w.Settings.SetFloat(Options.ResponseVolume, 0f);
            w.Settings.SetFloat(Options.SFXVolume, 0.1f);
        });

        float Db(string key) { g.Mixer.GetFloat(key, out float db); return db; }
        Assert.Equal(-6.0206f, Db(Options.MasterVolume), 3);
        Assert.Equal(0f, Db(Options.MusicVolume), 3);
        Assert.Equal(-80f, Db(Options.ResponseVolume), 3);
        Assert.Equal(-10f, Db(Options.SFXVolume), 3);

        g.Escape().Click(g.Button("OpenOptions"));

        var o = g.Options;
        Assert.Equal(new[] { 0.5f, 1f, 0f, 0.1f }, new[] { o.masterSlider!.value, o.musicSlider!.value, o.responseSlider!.value, o.sfxSlider!.value });
        // The labels are compared in the order FindAll returns them, so a change in that order
        // fails here as well as a wrong text.
        var labels = g.World.FindAll<Text>().Where(t => t.Name.EndsWith("Value")).Select(t => t.text);
        Assert.Equal(new[] { "50%", "100%", "0%", "10%" }, labels);
        // Opening the panel rewrites nothing.
        Assert.Equal(-80f, Db(Options.ResponseVolume), 3);
    }

    /// <summary>A settings file edited by hand: what it holds under a volume key, and the slider value the game uses.</summary>
    [Theory]
    [InlineData("0.25", 0.25f)]
    [InlineData("1e30", 1f)]
    [InlineData("1e300", 1f)]
    [InlineData("3", 1f)]
    [InlineData("-5", 0f)]
    [InlineData("-1e300", 0f)]
    [InlineData("\"loud\"", 1f)]
    [InlineData(null, 1f)]
    public void AStoredVolumeIsClampedToTheSliderRange(string? stored, float expected)
    {
        var dir = Path.Combine(Path.GetTempPath(), "volume-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(dir);
            var file = Path.Combine(dir, "settings.json");
            // The text goes in as raw JSON, so the quoted case is a string where a number belongs,
            // and null leaves the key out. Both must fall back to 1, while a number out of range
            // goes to the nearer end: 3 becomes 1 and -5 becomes 0. 1e300 is also beyond what a
            // float can hold.
            File.WriteAllText(file, stored == null ? "{}" : "{\"MusicVolume\": " + stored + "}");
            var settings = new Engine.SettingsStore(file);
            Assert.Equal(expected, Options.StoredVolume(settings, Options.MusicVolume));
            // Music has no offset, so its level cannot exceed 0 dB once the value is at most 1.
            Assert.InRange(Options.ToDecibels(Options.MusicVolume, Options.StoredVolume(settings, Options.MusicVolume)), -80f, 0f);
        }
        finally { Directory.Delete(dir, true); }
    }
}
