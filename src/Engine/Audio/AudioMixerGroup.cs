namespace Engine.Audio;

/// <summary>A bus of a mixer: sources routed here are scaled by its volume and by every parent's.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent, string? volumeParameter)
    {
        audioMixer = mixer;
        this.name = name;
        this.parent = parent;
        this.volumeParameter = volumeParameter;
    }

    public AudioMixer audioMixer { get; }
    public string name { get; }
    public AudioMixerGroup? parent { get; }
    /// <summary>The exposed parameter (decibels) that sets this group's volume, if any.</summary>
    public string? volumeParameter { get; }

    public override string ToString() => "AudioMixerGroup(" + name + ")";
}
