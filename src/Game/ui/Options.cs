using Engine;
using Engine.Audio;
using Engine.UI.Widgets;

namespace Game.UI;

/// <summary>
/// The options panel: four volume sliders whose values are stored in the settings and written to
/// the mixer in decibels. Back (or Escape) closes the panel and runs the callback it was given.
/// </summary>
public class Options : Behaviour
{
    public const string MasterVolume = "MasterVolume";
    public const string MusicVolume = "MusicVolume";
    public const string ResponseVolume = "ResponseVolume";
    public const string SFXVolume = "SFXVolume";
    public static readonly string[] VolumeKeys = { MasterVolume, MusicVolume, ResponseVolume, SFXVolume };
    /// <summary>The volume sliders' range; a stored value is kept inside it.</summary>
    public const float MinVolume = 0f;
    public const float MaxVolume = 1f;

    public AudioMixer? mixer;
    /// <summary>Run once when the panel closes, then forgotten.</summary>
    public Action? callback;
    public Slider? masterSlider;
    public Slider? musicSlider;
    public Slider? responseSlider;
    public Slider? sfxSlider;

    protected override void Start()
    {
        masterSlider?.SetValueWithoutNotify(StoredVolume(World.Settings, MasterVolume));
        musicSlider?.SetValueWithoutNotify(StoredVolume(World.Settings, MusicVolume));
        responseSlider?.SetValueWithoutNotify(StoredVolume(World.Settings, ResponseVolume));
        sfxSlider?.SetValueWithoutNotify(StoredVolume(World.Settings, SFXVolume));
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) Back();
    }

    public void SetMasterVolume(float value) => SetVolume(MasterVolume, value);
    public void SetMusicVolume(float value) => SetVolume(MusicVolume, value);
    public void SetResponseVolume(float value) => SetVolume(ResponseVolume, value);
    public void SetSFXVolume(float value) => SetVolume(SFXVolume, value);

    private void SetVolume(string key, float value)
    {
        value = float.IsNaN(value) ? MaxVolume : Math.Clamp(value, MinVolume, MaxVolume);
        mixer?.SetFloat(key, ToDecibels(key, value));
        World.Settings.SetFloat(key, value);
    }

    public void SetCallback(Action? cb) => callback = cb;

    public void Back()
    {
        SceneObject.SetActive(false);
        // Cleared before the call, so a callback that hands the panel a new one keeps it.
        var cb = callback;
        callback = null;
        cb?.Invoke();
    }

    /// <summary>
    /// A stored slider value, clamped to the sliders' range: a file edited by hand may hold a huge
    /// or negative number. 1 (full volume) when the key was never stored or is not a number.
    /// </summary>
    public static float StoredVolume(SettingsStore settings, string key)
    {
        float v = settings.GetFloat(key, MaxVolume);
        return float.IsNaN(v) ? MaxVolume : Math.Clamp(v, MinVolume, MaxVolume);
    }

    /// <summary>
    /// Decibels of a slider value: 20·log10(v), 5 dB quieter for unit responses and 10 dB louder
    /// for effects. A value of 0 (or below) is silence, the mixer's floor, whatever the key.
    /// </summary>
    public static float ToDecibels(string key, float value)
    {
        if (!(value > 0f)) return AudioMixer.MinDecibels;
        float db = 20f * MathF.Log10(value);
        if (key == ResponseVolume) db -= 5f;
        else if (key == SFXVolume) db += 10f;
        return Math.Max(db, AudioMixer.MinDecibels);
    }

    /// <summary>Writes the four stored volumes into the mixer.</summary>
    public static void ApplyStoredVolumes(AudioMixer? mixer, SettingsStore settings)
    {
        if (mixer == null) return;
        foreach (var key in VolumeKeys) mixer.SetFloat(key, ToDecibels(key, StoredVolume(settings, key)));
    }
}
