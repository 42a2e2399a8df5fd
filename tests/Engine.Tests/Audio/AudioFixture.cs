/*
 * Sets up a headless world whose AudioSystem plays through a standard mixer, for tests to add
 * sources and read back the mixed samples. The mixer is assigned in the constructor, before any
 * source exists.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

internal sealed class AudioFixture
{
    public AudioFixture()
    {
        Host = new HeadlessHost();
        Mixer = AudioMixer.CreateStandard();
        System = Host.World.GetSystem<AudioSystem>();
        System.Mixer = Mixer;
    }

    public HeadlessHost Host { get; }
    public AudioMixer Mixer { get; }
    public AudioSystem System { get; }

    public AudioSource Source(string? group = null)
    {
        var s = Host.World.CreateObject("Source").AddComponent<AudioSource>();
        // Without a group name the source keeps its default routing.
        if (group != null) s.outputAudioMixerGroup = Mixer.FindGroup(group)!;
        return s;
    }

    /// <summary>A clip of constant value: what comes out is exactly the gain applied.</summary>
    public static AudioClip Constant(float seconds, float value = 1f, int rate = 44100)
    {
        // The fraction is cut off: 0.5 s at 44100 gives 22050 samples.
        int n = (int)(seconds * rate);
        return new AudioClip("dc", Enumerable.Repeat(value, n).ToArray(), 1, rate);
    }

    public float[] Render(int frames)
    {
        // Two floats for each frame, one per stereo channel.
        var buf = new float[frames * 2];
        System.Render(buf, 44100);
        return buf;
    }
}
