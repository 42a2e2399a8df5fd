using Engine;
using Engine.Audio;

namespace Game.Core;

/// <summary>
/// The one sound player of a run: unit responses (throttled, so a burst of orders does not
/// stack voices) and sound effects. Other components reach it through <see cref="instance"/>.
/// </summary>
public sealed class GlobalSound : Behaviour
{
    public const string ObjectName = "GlobalSound";
    /// <summary>Least game time between the starts of two throttled responses.</summary>
    public const float ResponseGap = 1.5f;
    public const float SfxVolume = 0.1f;
    /// <summary>
    /// Most voices of one effect at a time: a volley of a hundred arrows landing together sounds
    /// like a volley with a few, and a hundred only add up to noise at the clipping limit.
    /// </summary>
    public const int MaxVoicesPerEffect = 6;

    public static GlobalSound? instance { get => GameSession.Current.GlobalSound; set => GameSession.Current.GlobalSound = value; }

    public AudioSource responseAudio = null!;
    public AudioSource sfxAudio = null!;
    public float lastResponse = -ResponseGap;

    /// <summary>Builds the persistent player with its two sources in the mixer's response and effect groups.</summary>
    public static GlobalSound Create(World world)
    {
        var mixer = world.GetSystem<AudioSystem>().Mixer;
        return world.Construct(() =>
        {
            var o = world.CreateObject(ObjectName);
            world.DontDestroyOnLoad(o);
            var response = o.AddComponent<AudioSource>();
            response.outputAudioMixerGroup = mixer?.FindGroup("Responses");
            var sfx = o.AddComponent<AudioSource>();
            sfx.outputAudioMixerGroup = mixer?.FindGroup("SFX");
            var sound = o.AddComponent<GlobalSound>();
            sound.responseAudio = response;
            sound.sfxAudio = sfx;
            return sound;
        });
    }

    protected override void Awake()
    {
        var session = GameSession.Of(World);
        var live = session.GlobalSound;
        if (live != null && live.IsAlive && live != this)
        {
            Log.Error("ResponseSound singletone was already instanciated");
            World.Destroy(SceneObject);
            return;
        }
        session.GlobalSound = this;
    }

    protected override void OnDestroy()
    {
        var session = GameSession.Of(World);
        if (session.GlobalSound == this) session.GlobalSound = null;
    }

    /// <summary>A response, unless one is playing or the last started less than 1.5 s ago.</summary>
    public void PlayResponse(AudioClip? clip)
    {
        if (clip == null || responseAudio.isPlaying || Time.time - lastResponse < ResponseGap) return;
        lastResponse = Time.time;
        responseAudio.PlayOneShot(clip, 1f);
    }

    public void PlayRandomResponse(IReadOnlyList<AudioClip>? clips)
    {
        if (clips == null || clips.Count == 0) return;
        PlayResponse(clips[GameSession.Of(World).PresentationRandom.Next(clips.Count)]);
    }

    /// <summary>A response that plays whatever else is playing (a newly hired unit).</summary>
    public void PlayResponse(AudioClip? clip, bool force)
    {
        if (clip != null) responseAudio.PlayOneShot(clip, 1f);
    }

    /// <summary>An effect, quietly, unless <see cref="MaxVoicesPerEffect"/> of the same clip are sounding already.</summary>
    public void PlaySFX(AudioClip? clip)
    {
        if (clip == null || sfxAudio.CountPlaying(clip) >= MaxVoicesPerEffect) return;
        sfxAudio.PlayOneShot(clip, SfxVolume);
    }

    /// <summary>The same calls through the live instance; nothing when there is none.</summary>
    public static void RandomResponse(IReadOnlyList<AudioClip>? clips) => Live()?.PlayRandomResponse(clips);
    public static void SFX(AudioClip? clip) => Live()?.PlaySFX(clip);

    private static GlobalSound? Live() => instance != null && instance.IsAlive ? instance : null;
}
