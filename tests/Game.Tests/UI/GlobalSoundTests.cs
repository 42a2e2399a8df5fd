/*
 * Checks how GlobalSound shares out its two audio sources: unit replies, which are throttled
 * unless forced, and effects, which are limited in voices per clip. Two smaller classes check that
 * a clicked move order leads to a reply and that a unit's own sources belong to the SFX mixer
 * group. Time passes only when a test steps its host, so plays requested without a step between
 * them fall at the same moment.
 */
using Engine;
using Engine.Audio;
using Game;

namespace Game.Tests.UI;

public sealed class GlobalSoundTests
{
    /// <summary>
    /// A frame is 0.1 s, so step counts read as tenths of a second, and a single frame outlasts the
    /// 0.05 s clip.
    /// </summary>
    private readonly HeadlessHost _host = new(frameSeconds: 0.1f);
    private static readonly AudioClip ShortClip = new("beep", new float[2205], 1, 44100); // 0.05 s

    public GlobalSoundTests()
    {
        _host.World.GetSystem<AudioSystem>().Mixer = AudioMixer.CreateStandard();
    }

    [Fact]
    public void ResponsesAreThrottledToOneEveryOneAndAHalfSeconds()
    {
        var sound = GlobalSound.Create(_host.World);
        sound.PlayResponse(ShortClip);
        Assert.True(sound.responseAudio.isPlaying);

        _host.Step(10); // 1.0 s: the first has finished, but the gap is not over
        Assert.False(sound.responseAudio.isPlaying);
        sound.PlayResponse(ShortClip);
        Assert.False(sound.responseAudio.isPlaying);

        // 10 + 6 frames make 1.6 s, just past the gap of 1.5 s. The refused request at 1.0 s must
        // not restart the gap, or this one would come only 0.6 s later and be refused too.
        _host.Step(6); // 1.6 s after the first
        sound.PlayResponse(ShortClip);
        Assert.True(sound.responseAudio.isPlaying);
    }

    [Fact]
    public void ForcedResponsePlaysOverAPlayingOne()
    {
        var sound = GlobalSound.Create(_host.World);
        // 44100 samples at 44100 Hz last a full second, and no frame is run, so this clip is still
        // playing at both later requests.
        var longClip = new AudioClip("long", new float[44100], 1, 44100);
        sound.PlayResponse(longClip);
        sound.PlayResponse(ShortClip); // throttled
        Assert.Single(sound.responseAudio.playingClips);
        sound.PlayResponse(ShortClip, force: true);
        Assert.Equal(2, sound.responseAudio.playingClips.Count());
    }

    [Fact]
    public void SecondPlayerLogsAnErrorAndRemovesItself()
    {
        using var log = new LogCapture(_host.World);
        Log.WriteToConsole = false;
        var first = GlobalSound.Create(_host.World);
        var second = GlobalSound.Create(_host.World);
        _host.Step();
        // The switch belongs to the Log type and not to this world, so it is set back before the
        // assertions, which may throw.
        Log.WriteToConsole = true;

        Assert.Same(first, GlobalSound.instance);
        Assert.False(second.IsAlive);
        Assert.Contains("ResponseSound singletone was already instanciated", log.Errors);
    }

    [Fact]
    public void EffectsPlayQuietlyOnTheirOwnSource()
    {
        var sound = GlobalSound.Create(_host.World);
        GlobalSound.SFX(ShortClip);
        Assert.True(sound.sfxAudio.isPlaying);
        Assert.False(sound.responseAudio.isPlaying);
        Assert.Equal("SFX", sound.sfxAudio.outputAudioMixerGroup?.name);
    }

    [Fact]
    public void AVolleyOfOneEffectSoundsWithAFewVoicesAndOtherEffectsStillPlay()
    {
        var sound = GlobalSound.Create(_host.World);
        var other = new AudioClip("thud", new float[2205], 1, 44100);
        // All 50 requests fall in one frame, so no voice can end in between. The limit counts
        // voices per clip, which leaves room for the other effect.
        for (int i = 0; i < 50; i++) GlobalSound.SFX(ShortClip);
        GlobalSound.SFX(other);

        Assert.Equal(GlobalSound.MaxVoicesPerEffect, sound.sfxAudio.CountPlaying(ShortClip));
        Assert.Equal(1, sound.sfxAudio.CountPlaying(other));

        // Two frames are 0.2 s, longer than the 0.05 s clip, so its voices are free again and the
        // next request counts as one.
        _host.Step(2); // the volley has died away
        GlobalSound.SFX(ShortClip);
        Assert.Equal(1, sound.sfxAudio.CountPlaying(ShortClip));
    }
}

public class OrderReplyTests
{
    [Fact]
    public void AMoveOrderPlaysAReplyOfTheFirstUnit()
    {
        using var s = new InputScene();
        var sound = GlobalSound.Create(s.World);
        var unit = s.Spawn(UnitTemplates.Swordsman, RTSUtil.own, 0, 8);
        s.Select(unit);
        s.Click(s.ScreenOfGround(4, 14), button: 1);
        Assert.True(sound.responseAudio.isPlaying);
        // Any of the unit's yes replies will do, so the test does not depend on which one is
        // picked.
        Assert.Contains(sound.responseAudio.playingClips, c => unit.yesResponses.Contains(c));
    }
}

public class UnitSoundGroupTests
{
    [Fact]
    public void AUnitsOwnSoundsGoThroughTheEffectsVolume()
    {
        using var t = TestWorld.WithMap();
        var mixer = AudioMixer.CreateStandard();
        t.World.GetSystem<AudioSystem>().Mixer = mixer;
        var unit = t.Spawn(UnitTemplates.Archer, RTSUtil.own, new System.Numerics.Vector3(0, 0, 10));
        var sources = unit.GetComponents<AudioSource>();
        // Assert.All passes on an empty list, so the archer must first be shown to have sources.
        Assert.NotEmpty(sources);
        Assert.All(sources, s => Assert.Same(mixer.FindGroup("SFX"), s.outputAudioMixerGroup));
    }
}
