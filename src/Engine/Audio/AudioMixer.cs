namespace Engine.Audio;

/// <summary>
/// Groups in a tree under a master group, each with a volume set through a named parameter in
/// decibels. Values are kept within -80..+20 dB; -80 dB or less is silence.
/// </summary>
public sealed class AudioMixer
{
    public const float MinDecibels = -80f;
    public const float MaxDecibels = 20f;

    private readonly Dictionary<string, float> _parameters = new(StringComparer.Ordinal);
    private readonly List<AudioMixerGroup> _groups = new();

    public AudioMixer(string name = "Mixer", string? masterVolumeParameter = "MasterVolume")
    {
        this.name = name;
        master = AddGroupInternal("Master", null, masterVolumeParameter);
    }

    public string name { get; }
    public AudioMixerGroup master { get; }
    public IReadOnlyList<AudioMixerGroup> groups => _groups;

    /// <summary>
    /// The game's mixer: Master ("MasterVolume") with Music ("MusicVolume"), Responses
    /// ("ResponseVolume") and SFX ("SFXVolume") under it.
    /// </summary>
    public static AudioMixer CreateStandard()
    {
        var m = new AudioMixer("GameMixer");
        m.AddGroup("Music", null, "MusicVolume");
        m.AddGroup("Responses", null, "ResponseVolume");
        m.AddGroup("SFX", null, "SFXVolume");
        return m;
    }

    /// <summary>A new group under <paramref name="parent"/> (the master when none).</summary>
    public AudioMixerGroup AddGroup(string groupName, AudioMixerGroup? parent = null, string? volumeParameter = null)
    {
        if (parent != null && parent.audioMixer != this) throw new ArgumentException("The parent group belongs to another mixer", nameof(parent));
        return AddGroupInternal(groupName, parent ?? master, volumeParameter);
    }

    private AudioMixerGroup AddGroupInternal(string groupName, AudioMixerGroup? parent, string? volumeParameter)
    {
        var g = new AudioMixerGroup(this, groupName, parent, volumeParameter);
        _groups.Add(g);
        if (volumeParameter != null) _parameters.TryAdd(volumeParameter, 0f);
        return g;
    }

    public AudioMixerGroup? FindGroup(string groupName) => _groups.Find(g => g.name == groupName);

    /// <summary>Sets an exposed parameter; false (and no change) for an unknown name or a NaN value.</summary>
    public bool SetFloat(string parameter, float decibels)
    {
        if (!_parameters.ContainsKey(parameter) || float.IsNaN(decibels)) return false;
        _parameters[parameter] = Math.Clamp(decibels, MinDecibels, MaxDecibels);
        return true;
    }

    public bool GetFloat(string parameter, out float decibels) => _parameters.TryGetValue(parameter, out decibels);

    /// <summary>Puts a parameter back to 0 dB.</summary>
    public bool ClearFloat(string parameter) => SetFloat(parameter, 0f);

    /// <summary>Linear gain of a group: its volume times its parents' volumes.</summary>
    public float GetGroupGain(AudioMixerGroup group)
    {
        float gain = 1f;
        for (var g = group; g != null; g = g.parent)
            if (g.volumeParameter != null && _parameters.TryGetValue(g.volumeParameter, out float db))
                gain *= DecibelsToGain(db);
        return gain;
    }

    public static float DecibelsToGain(float decibels) =>
        decibels <= MinDecibels || float.IsNaN(decibels) ? 0f : MathF.Pow(10f, decibels / 20f);

    /// <summary>The decibels of a linear gain; silence maps to <see cref="MinDecibels"/>.</summary>
    public static float GainToDecibels(float gain) =>
        gain <= 0f || float.IsNaN(gain) ? MinDecibels : Math.Clamp(20f * MathF.Log10(gain), MinDecibels, MaxDecibels);
}
