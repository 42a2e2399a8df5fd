/*
 * Builds the game's sound effects from arithmetic on sample arrays, with no audio assets to load.
 * A request enters through TryGet, which checks the name against Names and then takes the clip
 * from Cache or has Make build it; Get and UnitReplies go through the same path. Make picks the
 * recipe for the name, each recipe returns raw samples combined from Synth tones, chirps, noise
 * and filters, and Synth.ToClip wraps them. Cache is the only state that changes, and nothing here
 * removes a clip from it. A new sound needs both an entry in Names and a case in Make.
 */
using System.Collections.Concurrent;
using Engine.Audio;

namespace Game.Core;

/// <summary>
/// The game's sounds, made by <see cref="Synth"/> on first use and kept: unit replies (short
/// murmured syllables in four voices), sword hit, bow shot, arrow hit, death, placement error,
/// pickup chime, hire fanfare and button click.
/// </summary>
public static class SoundLibrary
{
    public const string SwordHit = "SwordHit";
    public const string BowShot = "BowShot";
    public const string ArrowHit = "ArrowHit";
    public const string Death = "Death";
    public const string PlacementError = "PlacementError";
    public const string PickupChime = "PickupChime";
    public const string ButtonClick = "ButtonClick";
    /// <summary>A coin's clink and two rising horn notes: a unit was hired.</summary>
    public const string Hire = "Hire";

    public static readonly IReadOnlyList<string> UnitReplyNames = new[] { "UnitReply0", "UnitReply1", "UnitReply2", "UnitReply3" };

    /// <summary>
    /// Must stay below UnitReplyNames: static initialisers run in textual order, so placed above it
    /// this would concatenate onto null and the type would fail to initialise.
    /// </summary>
    public static readonly IReadOnlyList<string> Names =
        UnitReplyNames.Concat(new[] { SwordHit, BowShot, ArrowHit, Death, PlacementError, PickupChime, ButtonClick, Hire }).ToArray();

    /// <summary>
    /// Two threads asking for a new name at once may both run Make, but GetOrAdd stores one clip
    /// and hands that one to both.
    /// </summary>
    private static readonly ConcurrentDictionary<string, AudioClip> Cache = new(StringComparer.Ordinal);

    /// <summary>
    /// An unknown or null name gives false and leaves clip null despite its non-nullable type, so
    /// check the result before using it.
    /// </summary>
    public static bool TryGet(string name, out AudioClip clip)
    {
        clip = null!;
        if (!Names.Contains(name)) return false;
        clip = Cache.GetOrAdd(name, Make);
        return true;
    }

    public static AudioClip Get(string name) =>
        TryGet(name, out var clip) ? clip : throw new ArgumentException("No sound named " + name, nameof(name));

    /// <summary>
    /// Makes a new array on each call around the same cached clips; the first call synthesises
    /// whichever replies are not cached yet.
    /// </summary>
    public static IReadOnlyList<AudioClip> UnitReplies() => UnitReplyNames.Select(Get).ToArray();

    /// <summary>
    /// A name listed in Names but without a case here passes the check in TryGet and then throws on
    /// every request, since a failed build is not cached.
    /// </summary>
    private static AudioClip Make(string name) => Synth.ToClip(name, name switch
    {
        "UnitReply0" => Voice(new[] { (150f, 175f, 0.13f), (165f, 200f, 0.17f) }, 300, 870, 0.04f),
        "UnitReply1" => Sibilant(Voice(new[] { (170f, 235f, 0.24f) }, 530, 1840, 0f)),
        "UnitReply2" => Voice(new[] { (140f, 125f, 0.16f), (132f, 118f, 0.2f) }, 730, 1090, 0.05f),
        "UnitReply3" => Voice(new[] { (185f, 140f, 0.3f) }, 570, 840, 0f),
        SwordHit => MakeSwordHit(),
        BowShot => MakeBowShot(),
        ArrowHit => MakeArrowHit(),
        Death => MakeDeath(),
        PlacementError => MakePlacementError(),
        PickupChime => MakePickupChime(),
        ButtonClick => MakeButtonClick(),
        Hire => MakeHire(),
        _ => throw new ArgumentException("No sound named " + name, nameof(name)),
    });

    /// <summary>
    /// Voiced syllables: a buzz at the given pitch sweeps, shaped by two vowel resonances
    /// (<paramref name="f1"/>, <paramref name="f2"/>), with gaps between syllables.
    /// </summary>
    private static float[] Voice((float from, float to, float seconds)[] syllables, float f1, float f2, float gap)
    {
        var parts = new List<float[]>();
        foreach (var (from, to, seconds) in syllables)
        {
            var buzz = Synth.Chirp(from, to, seconds, Waveform.Saw, new Envelope(0.025f, 0.05f, 0.8f, 0.06f));
            // Runs 1% sharp of the first buzz, for example 151.5 against 150, so the two drift in
            // and out of phase and the voice sounds less mechanical.
            var vibrato = Synth.Chirp(from * 1.01f, to * 1.01f, seconds, Waveform.Saw, new Envelope(0.025f, 0.05f, 0.8f, 0.06f), 0.5f);
            var source = Synth.Mix(buzz, vibrato);
            parts.Add(Synth.Mix(
                Synth.Bandpass(source, f1, 4f),
                Synth.Scale(Synth.Bandpass(source, f2, 6f), 0.6f),
                Synth.Scale(Synth.Lowpass(source, 400), 0.3f)));
            if (gap > 0) parts.Add(Synth.Silence(gap));
        }
        // Drops the gap added after the last syllable, so UnitReply0 lasts 0.13 + 0.04 + 0.17 =
        // 0.34 s. The test must match the one in the loop, or a syllable would be removed instead.
        // With a positive gap, at least one syllable is required.
        if (gap > 0) parts.RemoveAt(parts.Count - 1);
        return Synth.Concat(parts.ToArray());
    }

    /// <summary>
    /// The hiss follows the voice rather than overlapping it, which makes UnitReply1 0.24 + 0.09 =
    /// 0.33 s long.
    /// </summary>
    private static float[] Sibilant(float[] voice) =>
        Synth.Concat(voice, Synth.Scale(Synth.Bandpass(Synth.Noise(0.09f, new Envelope(0.01f, 0.02f, 0.8f, 0.04f), 1f, 7), 5500, 2f), 0.8f));

    private static float[] MakeSwordHit()
    {
        float[] partials = { 1250, 1980, 2730, 3650, 4870 };
        float[] decays = { 0.38f, 0.3f, 0.22f, 0.16f, 0.1f };
        var ring = Synth.Silence(0.45f);
        // Partials and decays pair up by index, so both arrays need the same length. Higher
        // partials are quieter (1, 1/2, 1/3 and so on) and fade sooner; their ratios are not whole
        // numbers, which gives a metallic ring rather than a musical note.
        for (int i = 0; i < partials.Length; i++)
            ring = Synth.MixAt(ring, Synth.Tone(partials[i], 0.45f, Waveform.Sine, Envelope.Percussive(0.001f, decays[i]), 1f / (i + 1)), 0);
        var clang = Synth.Bandpass(Synth.Noise(0.03f, Envelope.Percussive(0.001f, 0.028f), 3f, 11), 3200, 1.2f);
        return Synth.Mix(ring, clang);
    }

    private static float[] MakeBowShot()
    {
        var twang = Synth.Chirp(230, 175, 0.25f, Waveform.Triangle, Envelope.Percussive(0.002f, 0.24f));
        var whoosh = Synth.Bandpass(Synth.Noise(0.32f, new Envelope(0.04f, 0.26f, 0f, 0f), 1.5f, 3), 1400, 0.8f);
        // The parts differ in length, 0.25 s and 0.32 s, so this relies on Synth.Mix accepting
        // unequal arrays, as other recipes do.
        return Synth.Mix(twang, whoosh);
    }

    private static float[] MakeArrowHit()
    {
        var thunk = Synth.Chirp(190, 70, 0.16f, Waveform.Sine, Envelope.Percussive(0.001f, 0.15f));
        var crack = Synth.Noise(0.05f, Envelope.Percussive(0.001f, 0.045f), 0.8f, 5, 900);
        return Synth.Mix(thunk, crack);
    }

    private static float[] MakeDeath()
    {
        var groan = Synth.Lowpass(Synth.Chirp(420, 90, 0.75f, Waveform.Saw, new Envelope(0.01f, 0.12f, 0.7f, 0.3f)), 1200);
        var breath = Synth.Noise(0.5f, new Envelope(0.02f, 0.1f, 0.5f, 0.3f), 0.4f, 9, 700);
        return Synth.Mix(groan, breath);
    }

    private static float[] MakePlacementError()
    {
        var first = Synth.Tone(160, 0.12f, Waveform.Square, Envelope.Hold(0.004f, 0.02f));
        var second = Synth.Tone(120, 0.18f, Waveform.Square, Envelope.Hold(0.004f, 0.04f));
        // Filtering after joining softens the harsh upper harmonics of both square tones in one
        // pass.
        return Synth.Lowpass(Synth.Concat(first, Synth.Silence(0.05f), second), 2000);
    }

    private static float[] MakePickupChime()
    {
        float[] notes = { 880f, 1108.73f, 1318.51f };
        // Sized to the last bell, which starts at 0.07 * 2 = 0.14 s and lasts 0.46 s. Adding notes
        // or widening the spacing calls for a longer bed.
        var y = Synth.Silence(0.6f);
        for (int i = 0; i < notes.Length; i++)
        {
            var bell = Synth.Mix(
                Synth.Tone(notes[i], 0.46f, Waveform.Sine, Envelope.Percussive(0.002f, 0.44f)),
                Synth.Tone(notes[i] * 2.01f, 0.3f, Waveform.Sine, Envelope.Percussive(0.002f, 0.28f), 0.3f));
            y = Synth.MixAt(y, bell, 0.07f * i);
        }
        return y;
    }

    private static float[] MakeHire()
    {
        var clink = Synth.Mix(
            Synth.Tone(2400, 0.12f, Waveform.Sine, Envelope.Percussive(0.001f, 0.11f), 0.5f),
            Synth.Tone(3650, 0.08f, Waveform.Sine, Envelope.Percussive(0.001f, 0.07f), 0.3f));
        // Holds the second horn note, which starts at 0.08 + 0.18 = 0.26 s and ends at 0.6 s. The
        // first ends at 0.24 s, so the notes do not overlap.
        var y = Synth.Silence(0.62f);
        y = Synth.MixAt(y, clink, 0);
        float[] notes = { 392f, 587.33f };
        float[] lengths = { 0.16f, 0.34f };
        for (int i = 0; i < notes.Length; i++)
        {
            var horn = Synth.Lowpass(Synth.Mix(
                Synth.Tone(notes[i], lengths[i], Waveform.Saw, new Envelope(0.015f, 0.05f, 0.7f, 0.08f), 0.6f),
                Synth.Tone(notes[i] * 2, lengths[i], Waveform.Triangle, new Envelope(0.015f, 0.05f, 0.6f, 0.08f), 0.25f)), 1800);
            y = Synth.MixAt(y, horn, 0.08f + 0.18f * i);
        }
        return y;
    }

    private static float[] MakeButtonClick()
    {
        var tick = Synth.Tone(1800, 0.035f, Waveform.Sine, Envelope.Percussive(0.001f, 0.033f));
        // Only the noise is high-passed, which leaves the 1800 tick its body under a brief bright
        // edge.
        var snap = Synth.Highpass(Synth.Noise(0.006f, Envelope.Percussive(0.0005f, 0.005f), 0.7f, 13), 3000);
        return Synth.Mix(tick, snap);
    }
}
