namespace Engine.Audio;

/// <summary>
/// The software mixer: mixes every playing voice into an interleaved stereo float buffer, with
/// each source's volume and its mixer group's gains. With a sound device attached the device's
/// pulls move playback on; without one playback follows real frame time, so "is it still
/// playing" answers the same in a silent run and in tests.
/// </summary>
public sealed class AudioSystem : WorldSystem
{
    public const int DefaultSampleRate = 44100;

    private readonly List<AudioSource> _sources = new();
    // The registered sources with a voice, in no particular order: a silent run moves only these
    // on, not the thousands of sources of an army that stand silent between blows.
    private readonly List<AudioSource> _sounding = new();

    /// <summary>Where sources without a mixer group play: this mixer's master group.</summary>
    public AudioMixer? Mixer { get; set; }
    /// <summary>Overall output gain.</summary>
    public float MasterGain { get; set; } = 1f;
    public bool OutputAttached { get; private set; }
    public int OutputSampleRate { get; private set; } = DefaultSampleRate;

    public int ActiveVoiceCount
    {
        get { int n = 0; foreach (var s in _sources) n += s.Voices.Count; return n; }
    }

    /// <summary>A device now pulls samples with <see cref="Render(Span{float})"/>; playback follows it.</summary>
    public void AttachOutput(int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        OutputSampleRate = sampleRate;
        OutputAttached = true;
    }

    public void DetachOutput() => OutputAttached = false;

    /// <summary>
    /// Lists the source, and among the sounding ones when it has a voice. Every blow and shot
    /// registers its source again, and there are thousands of sources, so both go by flag.
    /// </summary>
    internal void Register(AudioSource s)
    {
        if (!s.Registered)
        {
            s.Registered = true;
            _sources.Add(s);
        }
        if (s.Voices.Count > 0 && !s.Sounding)
        {
            s.Sounding = true;
            _sounding.Add(s);
        }
    }

    internal void Unregister(AudioSource s)
    {
        if (!s.Registered) return;
        s.Registered = false;
        _sources.Remove(s);
    }

    protected internal override void OnFrameStart()
    {
        if (!OutputAttached) Advance(World.Time.unscaledDeltaTime);
    }

    protected internal override void OnSceneUnloading()
    {
        for (int k = _sources.Count - 1; k >= 0; k--)
            if (!_sources[k].IsAlive) Unregister(_sources[k]);
    }

    /// <summary>Moves every voice on by <paramref name="seconds"/> without mixing.</summary>
    public void Advance(float seconds)
    {
        if (!(seconds > 0)) return;
        // Each source moves on by itself, so the order does not matter; a source that has fallen
        // silent or left the list is dropped from the sounding ones until it plays again.
        var sounding = _sounding;
        for (int k = sounding.Count - 1; k >= 0; k--)
        {
            var s = sounding[k];
            if (s.Registered)
                for (int i = s.Voices.Count - 1; i >= 0; i--)
                {
                    var v = s.Voices[i];
                    v.Position += seconds * v.Clip.frequency * s.pitch;
                    if (!Wrap(s, v)) s.Voices.RemoveAt(i);
                }
            if (s.Registered && s.Voices.Count > 0) continue;
            s.Sounding = false;
            sounding[k] = sounding[^1];
            sounding.RemoveAt(sounding.Count - 1);
        }
    }

    /// <summary>True when the voice still plays: looping main clips wrap around.</summary>
    private static bool Wrap(AudioSource s, AudioVoice v)
    {
        int frames = v.Clip.FrameCount;
        if (v.Position < frames) return true;
        if (v.IsMain && s.loop && frames > 0)
        {
            v.Position %= frames;
            return true;
        }
        return false;
    }

    /// <summary>Fills an interleaved stereo buffer at the output sample rate.</summary>
    public void Render(Span<float> stereo) => Render(stereo, OutputSampleRate);

    public void Render(Span<float> stereo, int sampleRate)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        if (frames == 0 || sampleRate <= 0) return;
        // Mixing adds no sources, so the list is walked as it is (in order: the sum stays the same).
        for (int k = 0; k < _sources.Count; k++)
        {
            var s = _sources[k];
            if (!s.IsAlive) { Unregister(s); k--; continue; }
            if (s.Voices.Count == 0) continue;
            float gain = s.mute ? 0f : s.volume * GroupGain(s) * MasterGain;
            for (int i = s.Voices.Count - 1; i >= 0; i--)
            {
                var v = s.Voices[i];
                float target = gain * v.VolumeScale;
                if (!MixVoice(s, v, stereo, frames, sampleRate, target)) s.Voices.RemoveAt(i);
            }
        }
        for (int i = 0; i < frames * 2; i++) stereo[i] = Math.Clamp(stereo[i], -1f, 1f);
    }

    private float GroupGain(AudioSource s)
    {
        var group = s.outputAudioMixerGroup ?? Mixer?.master;
        return group == null ? 1f : group.audioMixer.GetGroupGain(group);
    }

    private static bool MixVoice(AudioSource s, AudioVoice v, Span<float> stereo, int frames, int sampleRate, float target)
    {
        var clip = v.Clip;
        var data = clip.Samples;
        int clipFrames = clip.FrameCount;
        int ch = clip.channels;
        double step = (double)clip.frequency / sampleRate * s.pitch;
        float start = v.LastGain < 0 ? target : v.LastGain;
        float gainStep = (target - start) / frames;
        float g = start;
        double pos = v.Position;
        bool loops = v.IsMain && s.loop;
        for (int f = 0; f < frames; f++, g += gainStep)
        {
            if (pos >= clipFrames)
            {
                if (!loops || clipFrames == 0) { v.Position = pos; v.LastGain = target; return false; }
                pos %= clipFrames;
            }
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1 < clipFrames ? i0 + 1 : loops ? 0 : i0;
            if (ch == 1)
            {
                float x = data[i0] + (data[i1] - data[i0]) * frac;
                stereo[f * 2] += x * g;
                stereo[f * 2 + 1] += x * g;
            }
            else
            {
                float l = data[i0 * 2] + (data[i1 * 2] - data[i0 * 2]) * frac;
                float r = data[i0 * 2 + 1] + (data[i1 * 2 + 1] - data[i0 * 2 + 1]) * frac;
                stereo[f * 2] += l * g;
                stereo[f * 2 + 1] += r * g;
            }
            pos += step;
        }
        v.Position = pos;
        v.LastGain = target;
        return Wrap(s, v);
    }
}
