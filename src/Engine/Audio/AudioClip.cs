namespace Engine.Audio;

/// <summary>Sound as float samples in -1..1, interleaved by channel, at a sample rate.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "A clip has one or two channels");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "A clip needs a positive sample rate");
        if (samples.Length % channels != 0) throw new ArgumentException("Sample count is not a whole number of frames", nameof(samples));
        this.name = name;
        Samples = samples;
        this.channels = channels;
        this.frequency = frequency;
    }

    public string name { get; }
    /// <summary>Interleaved samples: left, right, left, … for stereo.</summary>
    public float[] Samples { get; }
    public int channels { get; }
    /// <summary>Samples per second and channel.</summary>
    public int frequency { get; }
    /// <summary>Frames (samples per channel).</summary>
    public int FrameCount => Samples.Length / channels;
    /// <summary>Seconds.</summary>
    public float length => (float)FrameCount / frequency;

    public static AudioClip Create(string name, int frames, int channels, int frequency) =>
        new(name, new float[Math.Max(0, frames) * channels], channels, frequency);

    public override string ToString() => $"AudioClip({name}, {length:0.###} s)";
}
