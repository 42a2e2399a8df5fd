namespace Engine.Audio;

/// <summary>
/// Makes sounds in code at <see cref="SampleRate"/>: tones, sweeps and noise shaped by
/// envelopes, simple filters, mixing and joining. Noise is seeded, so every clip comes out the
/// same on every run.
/// </summary>
public static class Synth
{
    public const int SampleRate = AudioSystem.DefaultSampleRate;

    public static int Frames(float seconds) => Math.Max(0, (int)MathF.Round(seconds * SampleRate));

    public static float[] Silence(float seconds) => new float[Frames(seconds)];

    public static float[] Tone(float frequency, float seconds, Waveform wave = Waveform.Sine, Envelope? envelope = null, float amplitude = 1f) =>
        Chirp(frequency, frequency, seconds, wave, envelope, amplitude);

    /// <summary>A tone sliding from one frequency to another (exponentially, as the ear hears pitch).</summary>
    public static float[] Chirp(float from, float to, float seconds, Waveform wave = Waveform.Sine, Envelope? envelope = null, float amplitude = 1f)
    {
        int n = Frames(seconds);
        var x = new float[n];
        double phase = 0;
        float ratio = from > 0 && to > 0 ? to / from : 1f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            float u = n > 1 ? (float)i / (n - 1) : 0f;
            float f = from > 0 && to > 0 ? from * MathF.Pow(ratio, u) : from + (to - from) * u;
            float env = envelope?.At(t, seconds) ?? 1f;
            x[i] = Wave(wave, phase) * env * amplitude;
            phase += f / SampleRate;
            phase -= Math.Floor(phase);
        }
        return x;
    }

    private static float Wave(Waveform w, double phase)
    {
        float p = (float)phase;
        return w switch
        {
            Waveform.Square => p < 0.5f ? 1f : -1f,
            Waveform.Triangle => p < 0.5f ? 4f * p - 1f : 3f - 4f * p,
            Waveform.Saw => 2f * p - 1f,
            _ => MathF.Sin(2f * MathF.PI * p),
        };
    }

    /// <summary>White noise, optionally smoothed below <paramref name="lowpassHz"/>.</summary>
    public static float[] Noise(float seconds, Envelope? envelope = null, float amplitude = 1f, int seed = 1, float lowpassHz = 0f)
    {
        int n = Frames(seconds);
        var x = new float[n];
        uint state = (uint)seed * 2654435761u | 1u;
        for (int i = 0; i < n; i++)
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            float white = (state & 0xFFFFFF) / (float)0x800000 - 1f;
            x[i] = white * (envelope?.At((float)i / SampleRate, seconds) ?? 1f) * amplitude;
        }
        return lowpassHz > 0 ? Lowpass(x, lowpassHz) : x;
    }

    /// <summary>One-pole low-pass: keeps what lies below the cutoff.</summary>
    public static float[] Lowpass(float[] x, float cutoffHz)
    {
        var y = new float[x.Length];
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / SampleRate);
        float s = 0;
        for (int i = 0; i < x.Length; i++) { s += a * (x[i] - s); y[i] = s; }
        return y;
    }

    /// <summary>What the low-pass removes: the part above the cutoff.</summary>
    public static float[] Highpass(float[] x, float cutoffHz)
    {
        var low = Lowpass(x, cutoffHz);
        var y = new float[x.Length];
        for (int i = 0; i < x.Length; i++) y[i] = x[i] - low[i];
        return y;
    }

    /// <summary>A resonant band around <paramref name="centerHz"/>; higher <paramref name="q"/> is narrower.</summary>
    public static float[] Bandpass(float[] x, float centerHz, float q)
    {
        var y = new float[x.Length];
        float w0 = 2f * MathF.PI * centerHz / SampleRate;
        float alpha = MathF.Sin(w0) / (2f * MathF.Max(q, 0.05f));
        float a0 = 1f + alpha, a1 = -2f * MathF.Cos(w0), a2 = 1f - alpha;
        float b0 = alpha, b2 = -alpha;
        float x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float v = (b0 * x[i] + b2 * x2 - a1 * y1 - a2 * y2) / a0;
            x2 = x1; x1 = x[i]; y2 = y1; y1 = v;
            y[i] = v;
        }
        return y;
    }

    /// <summary>The parts added together, as long as the longest.</summary>
    public static float[] Mix(params float[][] parts)
    {
        int n = 0;
        foreach (var p in parts) n = Math.Max(n, p.Length);
        var y = new float[n];
        foreach (var p in parts) for (int i = 0; i < p.Length; i++) y[i] += p[i];
        return y;
    }

    /// <summary>A copy of <paramref name="into"/> with <paramref name="part"/> added from an offset, grown as needed.</summary>
    public static float[] MixAt(float[] into, float[] part, float offsetSeconds, float gain = 1f)
    {
        int off = Frames(offsetSeconds);
        var y = new float[Math.Max(into.Length, off + part.Length)];
        Array.Copy(into, y, into.Length);
        for (int i = 0; i < part.Length; i++) y[off + i] += part[i] * gain;
        return y;
    }

    public static float[] Concat(params float[][] parts)
    {
        var y = new float[parts.Sum(p => p.Length)];
        int at = 0;
        foreach (var p in parts) { Array.Copy(p, 0, y, at, p.Length); at += p.Length; }
        return y;
    }

    public static float[] Scale(float[] x, float gain)
    {
        var y = new float[x.Length];
        for (int i = 0; i < x.Length; i++) y[i] = x[i] * gain;
        return y;
    }

    public static float Peak(ReadOnlySpan<float> x)
    {
        float p = 0;
        foreach (var v in x) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    /// <summary>
    /// A mono clip scaled to <paramref name="peak"/>, with a few milliseconds of fade at both
    /// ends so a cut never clicks.
    /// </summary>
    public static AudioClip ToClip(string name, float[] samples, float peak = 0.8f)
    {
        var y = (float[])samples.Clone();
        float p = Peak(y);
        if (p > 0) for (int i = 0; i < y.Length; i++) y[i] *= peak / p;
        int fadeIn = Math.Min(y.Length / 2, Frames(0.001f));
        int fadeOut = Math.Min(y.Length / 2, Frames(0.01f));
        for (int i = 0; i < fadeIn; i++) y[i] *= (float)i / fadeIn;
        for (int i = 0; i < fadeOut; i++) y[y.Length - 1 - i] *= (float)i / fadeOut;
        return new AudioClip(name, y, 1, SampleRate);
    }
}
