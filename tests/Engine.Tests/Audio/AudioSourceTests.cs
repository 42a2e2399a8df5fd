/*
 * Drives audio sources through an AudioFixture and checks both their playback state and the
 * samples they mix. Playback moves on in one of two ways: without a device, Host.StepSeconds
 * carries it forward, and once an output is attached, rendered frames do. Render takes a number of
 * frames and returns interleaved stereo, so the left sample of frame n sits at index 2 * n and the
 * right one just after it. Most clips are constant, so a rendered sample reads directly as the
 * gain that was applied.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public class AudioSourceTests
{
    [Fact]
    public void APlayingClipEndsAfterItsLengthOfRealTimeWithoutADevice()
    {
        var f = new AudioFixture();
        var src = f.Source();
        src.PlayOneShot(AudioFixture.Constant(0.5f));
        Assert.True(src.isPlaying);
        f.Host.StepSeconds(0.4f);
        Assert.True(src.isPlaying);
        // Game time stopping (the pause) does not hold sound back.
        f.Host.World.Time.timeScale = 0;
        // The steps add up to 0.6 s against a clip of 0.5 s, so the clip has to end although the
        // game clock stands still.
        f.Host.StepSeconds(0.2f);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void ASourceThatFellSilentOrWasSwitchedOffMovesOnAgainWhenItPlaysAgain()
    {
        var f = new AudioFixture();
        var quiet = f.Source();
        var src = f.Source();
        src.clip = AudioFixture.Constant(0.3f);
        // The second round starts from a source that has already fallen silent, so Play must bring
        // it back into the set that is moved on.
        for (int round = 0; round < 2; round++)
        {
            src.Play();
            src.PlayOneShot(AudioFixture.Constant(0.1f));
            f.Host.StepSeconds(0.17f);
            // After 0.17 s the 0.1 s one-shot is over and the 0.3 s main clip still sounds, which
            // leaves one voice. The next step reaches 0.34 s and ends that one too.
            Assert.Equal(1, f.System.ActiveVoiceCount);
            f.Host.StepSeconds(0.17f);
            Assert.False(src.isPlaying);
            Assert.False(quiet.isPlaying);
        }
        // Off while it sounds, then on again: it plays again from the start and ends on time.
        src.Play();
        src.enabled = false;
        src.enabled = true;
        src.Play();
        f.Host.StepSeconds(0.17f);
        Assert.True(src.isPlaying);
        f.Host.StepSeconds(0.17f);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void WithADeviceTheRenderedSamplesMovePlaybackOn()
    {
        var f = new AudioFixture();
        f.System.AttachOutput(44100);
        var src = f.Source();
        src.clip = AudioFixture.Constant(0.01f);
        src.Play();
        // With an output attached, a whole second of host time must not use up a clip of 0.01 s.
        f.Host.StepSeconds(1f);
        Assert.True(src.isPlaying);
        // The clip holds 0.01 * 44100 = 441 frames, so 41 are left after these 400. In the next
        // block frame 40 is the last one with sound, and frame 42 is silent.
        f.Render(400);
        Assert.True(src.isPlaying);
        var buf = f.Render(100);
        Assert.False(src.isPlaying);
        // 441 frames of sound, then silence.
        Assert.Equal(1f, buf[2 * 40], 3);
        Assert.Equal(0f, buf[2 * 42]);
    }

    [Fact]
    public void ClipsAtOtherRatesAreResampled()
    {
        var f = new AudioFixture();
        var src = f.Source();
        src.PlayOneShot(AudioFixture.Constant(0.01f, 1f, 22050));
        var buf = f.Render(1000);
        // About 220 frames at 22050 Hz stretch to about 441 at 44100 Hz. Frame 430 would already
        // be silent if the clip were played without resampling, and the gap up to 445 leaves room
        // for rounding at its end.
        Assert.Equal(1f, buf[2 * 430], 3);
        Assert.Equal(0f, buf[2 * 445]);
    }

    [Fact]
    public void OneShotsOverlapAndStopSilencesThemAll()
    {
        var f = new AudioFixture();
        var src = f.Source();
        src.volume = 0.5f;
        src.PlayOneShot(AudioFixture.Constant(1f, 0.4f));
        src.PlayOneShot(AudioFixture.Constant(1f, 0.4f), 0.5f);
        // The source volume scales both shots and the second has its own scale of 0.5: 0.5 * 0.4 *
        // (1 + 0.5) = 0.3.
        Assert.Equal(0.5f * 0.4f * 1.5f, f.Render(16)[4], 4);
        src.Stop();
        Assert.False(src.isPlaying);
        Assert.All(f.Render(16), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void PlayRestartsTheMainClipAndLoopingKeepsItGoing()
    {
        var f = new AudioFixture();
        var src = f.Source();
        src.clip = AudioFixture.Constant(0.1f);
        src.loop = true;
        src.Play();
        // One second is ten lengths of the clip, so the time must have wrapped to stay within 0 to
        // 0.1.
        f.Host.StepSeconds(1f);
        Assert.True(src.isPlaying);
        Assert.InRange(src.time, 0f, 0.1f);
        src.loop = false;
        src.Play();
        Assert.Equal(0f, src.time);
        f.Host.StepSeconds(0.2f);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void AMainClipPlayedAgainAndAgainSoundsOnceFromItsStartAtItsOwnLevel()
    {
        var f = new AudioFixture();
        var src = f.Source();
        var quiet = AudioFixture.Constant(0.5f, 0.25f);
        var loud = AudioFixture.Constant(0.5f, 0.5f);
        src.clip = quiet;
        src.Play();
        // Moves the first clip off its start, so that a time of 0 further down proves a restart.
        f.Render(200);
        src.clip = loud;
        for (int i = 0; i < 5; i++) src.Play();

        Assert.Equal(1, src.CountPlaying(loud));
        Assert.Equal(0, src.CountPlaying(quiet));
        Assert.Equal(0f, src.time);
        // One voice of the new clip, mixed once although the source was registered five times.
        Assert.Equal(0.5f, f.Render(16)[8], 4);

        src.SceneObject.SetActive(false);
        // Switching the object off must silence the voice at once, and the Play after switching it
        // on again must be heard at the same level as before.
        Assert.All(f.Render(16), v => Assert.Equal(0f, v));
        src.SceneObject.SetActive(true);
        src.Play();
        Assert.Equal(0.5f, f.Render(16)[8], 4);
    }

    [Fact]
    public void StereoClipsKeepTheirSidesAndMonoFillsBoth()
    {
        var f = new AudioFixture();
        // The 200 interleaved samples make 100 frames, with 0.25 on the left (even indices) and
        // -0.5 on the right (odd indices). The 50 frames rendered stay inside the clip.
        var stereo = new AudioClip("lr", Enumerable.Range(0, 200).Select(i => i % 2 == 0 ? 0.25f : -0.5f).ToArray(), 2, 44100);
        f.Source().PlayOneShot(stereo);
        var buf = f.Render(50);
        Assert.Equal(0.25f, buf[20], 4);
        Assert.Equal(-0.5f, buf[21], 4);
    }

    [Fact]
    public void TheOutputIsClippedToTheFullScale()
    {
        var f = new AudioFixture();
        // Four sources at 0.9 add up to 3.6, well past the full scale, so each sample must come
        // out as exactly 1.
        for (int i = 0; i < 4; i++) f.Source().PlayOneShot(AudioFixture.Constant(1f, 0.9f));
        Assert.All(f.Render(32), s => Assert.Equal(1f, s));
    }

    [Fact]
    public void DisabledOrInactiveSourcesPlayNothing()
    {
        var f = new AudioFixture();
        var src = f.Source();
        src.clip = AudioFixture.Constant(1f);
        src.Play();
        src.enabled = false;
        Assert.False(src.isPlaying);
        // Both ways of starting a sound are ignored while the component is disabled; neither is
        // kept for later.
        src.Play();
        src.PlayOneShot(src.clip);
        Assert.False(src.isPlaying);
        // The component is enabled again, so only the inactive object can be what holds back the
        // next Play.
        src.enabled = true;
        src.SceneObject.SetActive(false);
        src.Play();
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void MutedSourcesKeepTimeButMakeNoSound()
    {
        var f = new AudioFixture();
        var src = f.Source();
        src.mute = true;
        src.PlayOneShot(AudioFixture.Constant(0.01f));
        // These 300 frames lie within the clip's 441, so the silence comes from muting and not
        // from the clip having ended. The next 300 pass its end, which shows that time ran on
        // while muted.
        Assert.All(f.Render(300), s => Assert.Equal(0f, s));
        f.Render(300);
        Assert.False(src.isPlaying);
    }
}
