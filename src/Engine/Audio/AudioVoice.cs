namespace Engine.Audio;

/// <summary>One clip playing on a source: the main clip or a one-shot.</summary>
internal sealed class AudioVoice
{
    public AudioVoice(AudioClip clip, float volumeScale, bool isMain)
    {
        Clip = clip;
        VolumeScale = volumeScale;
        IsMain = isMain;
    }

    public AudioClip Clip { get; private set; }
    public float VolumeScale { get; private set; }
    public bool IsMain { get; }

    /// <summary>Plays <paramref name="clip"/> from its start again on this voice.</summary>
    public void Restart(AudioClip clip, float volumeScale)
    {
        Clip = clip;
        VolumeScale = volumeScale;
        Position = 0;
        LastGain = -1f;
    }
    /// <summary>Frames into the clip.</summary>
    public double Position;
    /// <summary>Gain of the last mixed block; changes glide across a block instead of clicking.</summary>
    public float LastGain = -1f;
}
