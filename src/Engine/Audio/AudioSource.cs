namespace Engine.Audio;

/// <summary>
/// Plays clips into the world's mixer: one main clip (<see cref="Play"/>, optionally looping)
/// and any number of one-shots on top. Disabling the source stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float _volume = 1f;
    private float _pitch = 1f;
    internal readonly List<AudioVoice> Voices = new();
    // The only main voice there ever is; never listed twice, since Play takes it off first.
    private AudioVoice? _main;
    /// <summary>Listed by the world's audio system.</summary>
    internal bool Registered;
    /// <summary>Listed among the audio system's sounding sources.</summary>
    internal bool Sounding;

    public AudioClip? clip;
    public bool loop;
    public bool mute;
    public bool playOnAwake;
    /// <summary>The mixer group this source plays into; the world mixer's master when none.</summary>
    public AudioMixerGroup? outputAudioMixerGroup;

    public float volume { get => _volume; set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }
    /// <summary>Playback speed (and so pitch); 1 plays the clip as recorded.</summary>
    public float pitch { get => _pitch; set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 4f) : 1f; }

    /// <summary>True while the main clip or a one-shot is still sounding.</summary>
    public bool isPlaying => Voices.Count > 0;
    /// <summary>The clips sounding now (the main clip and one-shots), oldest first.</summary>
    public IEnumerable<AudioClip> playingClips => Voices.Select(v => v.Clip);

    /// <summary>How many voices of <paramref name="which"/> (main or one-shot) are sounding now.</summary>
    public int CountPlaying(AudioClip which)
    {
        int n = 0;
        foreach (var v in Voices) if (v.Clip == which) n++;
        return n;
    }

    /// <summary>Seconds into the main clip.</summary>
    public float time
    {
        get
        {
            foreach (var v in Voices) if (v.IsMain) return (float)(v.Position / v.Clip.frequency);
            return 0f;
        }
    }

    private bool CanPlay => IsAlive && enabled && SceneObject.ActiveInHierarchy;

    /// <summary>Starts the main clip from the beginning (restarting it if it plays).</summary>
    public void Play()
    {
        for (int i = Voices.Count - 1; i >= 0; i--) if (Voices[i].IsMain) Voices.RemoveAt(i);
        if (clip == null || !CanPlay) return;
        // A unit's blow sounds with every strike: the main voice is made once and started again.
        if (_main == null) _main = new AudioVoice(clip, 1f, isMain: true);
        else _main.Restart(clip, 1f);
        Voices.Add(_main);
        World.GetSystem<AudioSystem>().Register(this);
    }

    /// <summary>Plays a clip once on top of whatever plays, at <paramref name="volumeScale"/> times the source volume.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !CanPlay) return;
        Voices.Add(new AudioVoice(oneShot, float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 0f, isMain: false));
        World.GetSystem<AudioSystem>().Register(this);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop() => Voices.Clear();

    protected internal override void OnEnable()
    {
        World.GetSystem<AudioSystem>().Register(this);
        if (playOnAwake && !Started) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        World.GetSystem<AudioSystem>().Unregister(this);
    }
}
