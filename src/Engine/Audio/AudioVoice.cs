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

    public AudioClip Clip { get; }
    public float VolumeScale { get; }
    public bool IsMain { get; }
    /// <summary>Frames into the clip.</summary>
    public double Position;
    /// <summary>Gain of the last mixed block; changes glide across a block instead of clicking.</summary>
    public float LastGain = -1f;
}
