using System.Runtime.CompilerServices;

namespace Engine.Audio;

/// <summary>
/// Plays a clip once from a hidden source that lives as long as the world, for sounds whose own
/// object goes away at once (a shot that hits and returns to its pool).
/// </summary>
public static class OneShotAudio
{
    private static readonly ConditionalWeakTable<World, AudioSource> Sources = new();

    public static void Play(World world, AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        if (!Sources.TryGetValue(world, out var source) || !source.IsAlive)
        {
            var holder = world.CreateObject("OneShotAudio");
            world.DontDestroyOnLoad(holder);
            source = holder.AddComponent<AudioSource>();
            Sources.AddOrUpdate(world, source);
        }
        source.PlayOneShot(clip, volumeScale);
    }
}
