using System.Numerics;
using Engine;
using Engine.Audio;
using Game;

namespace Game.Tests.UI.Feedback;

public class EffectSoundTests
{
    /// <summary>
    /// An archer shoots a target that cannot fight back; answers the loudest sample the mixer
    /// gives while the arrow's hit sound plays on the global sound player's effect source.
    /// </summary>
    private static float LoudestHit(float sfxDecibels)
    {
        using var t = TestWorld.WithMap();
        var mixer = AudioMixer.CreateStandard();
        var audio = t.World.GetSystem<AudioSystem>();
        audio.Mixer = mixer;
        mixer.SetFloat("SFXVolume", sfxDecibels);
        var sound = GlobalSound.Create(t.World);
        t.World.Resources.RegisterTemplate("Templates/Test/Dummy", w =>
        {
            var o = w.Resources.Instantiate(w, UnitTemplates.Swordsman)!;
            o.GetComponent<Unit>()!.enabled = false;
            // Its own sounds would be heard too.
            foreach (var s in o.GetComponents<AudioSource>()) s.mute = true;
            return o;
        });
        var archer = t.SpawnUnit(UnitTemplates.Archer, RTSUtil.own, Vector3.Zero, 90);
        foreach (var s in archer.GetComponents<AudioSource>()) s.mute = true;
        t.Spawn("Templates/Test/Dummy", RTSUtil.enemy, new Vector3(6.5f, 0, 0));
        t.Spawn("Templates/Test/Dummy", RTSUtil.enemy, new Vector3(-35, 0, -35));

        var hit = SoundLibrary.Get(SoundLibrary.ArrowHit);
        Assert.True(t.RunUntil(() => sound.sfxAudio.playingClips.Contains(hit), 10f), "no hit was heard");
        var buffer = new float[2048];
        audio.Render(buffer, 44100);
        return Synth.Peak(buffer);
    }

    [Fact]
    public void HitsPlayOnTheEffectsGroupSoTheEffectsSliderAtZeroSilencesThem()
    {
        Assert.True(LoudestHit(0f) > 0.005f);
        Assert.Equal(0f, LoudestHit(AudioMixer.MinDecibels), 4);
    }
}
