namespace Engine.Audio;

/// <summary>
/// Loudness over a sound's life: rise over Attack seconds, fall to Sustain over Decay seconds,
/// hold, and fade to silence over the last Release seconds of the sound.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A quick rise and a fall to silence: hits, plucks, clicks.</summary>
    public static Envelope Percussive(float attack, float decay) => new(attack, decay, 0f, 0f);

    /// <summary>Rise, hold at full level, fade out: tones and voices.</summary>
    public static Envelope Hold(float attack, float release) => new(attack, 0f, 1f, release);

    public float At(float t, float duration)
    {
        if (t < 0 || t > duration) return 0f;
        float level;
        if (t < Attack) level = t / Attack;
        else if (t < Attack + Decay) level = 1f - (1f - Sustain) * ((t - Attack) / Decay);
        else level = Sustain;
        if (Release > 0 && t > duration - Release) level *= MathF.Max(0f, (duration - t) / Release);
        return level;
    }
}
