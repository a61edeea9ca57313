/*
 * Checks the generated sounds by measuring their samples: length, peak level, pitch, envelope,
 * silence between notes and the join of a loop. Pitch is measured by counting upward zero
 * crossings, which gives about one per cycle for the plain waveforms used. Further tests write a
 * clip to a WAV file and load it again, and check which requests and files are refused.
 */
using Hitch.Platform.Audio;

namespace Hitch.Platform.Tests.Audio;

public class ToneGeneratorTests
{
    /// <summary>
    /// A crossing needs a sample below zero followed by one at or above it, so a tone that starts
    /// at zero does not count its first rise.
    /// </summary>
    private static int RisingZeroCrossings(float[] s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++) if (s[i - 1] < 0f && s[i] >= 0f) n++;
        return n;
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Sawtooth)]
    public void Tones_have_their_length_level_and_pitch(Waveform wave)
    {
        var clip = ToneGenerator.Tone("beep", wave, 440, 0.5f, amplitude: 0.6f);
        Assert.Equal(0.5f, clip.Duration, 4);
        // Half a second holds half the sample rate in samples.
        Assert.Equal(ToneGenerator.DefaultSampleRate / 2, clip.Samples!.Length);
        Assert.InRange(clip.Samples.Max(), 0.55f, 0.6f);
        Assert.InRange(clip.Samples.Min(), -0.6f, -0.55f);
        // 440 Hz for 0.5 s is 220 cycles. The range leaves room for the uncounted first rise and
        // for rounding at the ends.
        Assert.InRange(RisingZeroCrossings(clip.Samples), 218, 221);
        // The ramps keep the ends silent: no click when the clip starts or stops.
        Assert.Equal(0f, clip.Samples[0], 3);
        Assert.Equal(0f, clip.Samples[^1], 3);
    }

    [Fact]
    public void Envelopes_shape_the_level()
    {
        // Rise to 1 by 0.1 s, fall to 0.5 by 0.2 s, hold, then fade over the last 0.2 s of the
        // sound. So 0.15 s is halfway down from 1 to 0.5 (0.75), and 0.9 s of a 1 s sound is
        // halfway through the fade (0.25).
        var env = new Envelope(0.1f, 0.1f, 0.5f, 0.2f);
        Assert.Equal(0f, env.GainAt(0f, 1f));
        Assert.Equal(0.5f, env.GainAt(0.05f, 1f), 4);
        Assert.Equal(1f, env.GainAt(0.1f, 1f), 4);
        Assert.Equal(0.75f, env.GainAt(0.15f, 1f), 4);
        Assert.Equal(0.5f, env.GainAt(0.5f, 1f), 4);
        Assert.Equal(0.25f, env.GainAt(0.9f, 1f), 4);
        // A time past the end gives zero, not a negative gain.
        Assert.Equal(0f, env.GainAt(1.2f, 1f));
    }

    [Fact]
    public void A_sweep_rises_and_notes_follow_each_other_with_rests()
    {
        var siren = ToneGenerator.Sweep("sweep", Waveform.Sine, 200, 800, 1f);
        var s = siren.Samples!;
        // The first and last quarters are compared. An even rise from 200 to 800 Hz averages 275
        // and 725 Hz there, a ratio of about 2.6, close above the 2.5 required.
        int early = RisingZeroCrossings(s[..(s.Length / 4)]), late = RisingZeroCrossings(s[(3 * s.Length / 4)..]);
        Assert.True(late > 2.5 * early, $"{early} cycles early, {late} late");

        var sting = ToneGenerator.Notes("sting", Waveform.Triangle, [ToneGenerator.Note(3), 0, ToneGenerator.Note(10)], 0.2f, 0.05f);
        // Three slots of 0.2 s note plus 0.05 s gap: the gap after the last note counts as well.
        Assert.Equal(0.75f, sting.Duration, 3);
        int step = (int)Math.Round(0.25 * sting.SampleRate);
        // The second slot is the rest, written as frequency 0, and must be exact silence, gap
        // included.
        Assert.All(sting.Samples![step..(2 * step)], v => Assert.Equal(0f, v));
        Assert.Contains(sting.Samples[..step], v => v != 0f);
        // Note counts semitones from 440 Hz: 440 × 2^(3/12) is about 523.25.
        Assert.InRange(ToneGenerator.Note(3), 523.2f, 523.3f);
    }

    [Fact]
    public void A_loop_joins_its_end_to_its_start_and_noise_repeats_for_a_seed()
    {
        // 57.3 Hz does not fit 0.5 s in whole cycles; the loop nudges it so the seam is as smooth as any other step.
        var engine = ToneGenerator.Loop("engine", 57.3f, 0.5f, [new(Waveform.Sine, 1, 0.4f), new(Waveform.Triangle, 2, 0.2f), new(Waveform.Sine, 3, 0.1f)]);
        var s = engine.Samples!;
        Assert.Equal(0.5f, engine.Duration, 4);
        // When the loop repeats, the last sample is followed by the first. That step is compared
        // with the largest step inside the clip, since a bigger one would be heard as a click.
        float seam = MathF.Abs(s[0] - s[^1]);
        float largest = Enumerable.Range(1, s.Length - 1).Max(i => MathF.Abs(s[i] - s[i - 1]));
        Assert.True(seam <= largest * 1.01f, $"seam step {seam}, largest step {largest}");

        // Noise depends on the seed alone here: equal seeds must give equal samples, and another
        // seed different ones.
        var a = ToneGenerator.Tone("hiss", Waveform.Noise, 22050, 0.2f, seed: 4);
        var b = ToneGenerator.Tone("hiss", Waveform.Noise, 22050, 0.2f, seed: 4);
        var c = ToneGenerator.Tone("hiss", Waveform.Noise, 22050, 0.2f, seed: 5);
        Assert.Equal(a.Samples, b.Samples);
        Assert.NotEqual(a.Samples, c.Samples);
    }

    [Fact]
    public void Clips_round_trip_through_wav_files_and_bad_files_say_why()
    {
        using var dir = new TempDirectory();
        var horn = ToneGenerator.Mix("horn", ToneGenerator.Tone("a", Waveform.Square, 350, 0.4f, 0.3f), ToneGenerator.Tone("b", Waveform.Square, 440, 0.3f, 0.3f));
        // The mix is as long as its longest part, 0.4 s, not the sum of both.
        Assert.Equal(0.4f, horn.Duration, 4);
        File.WriteAllBytes(dir.File("horn.wav"), horn.ToWav());

        var loaded = AudioClip.FromWavFile(dir.File("horn.wav"));
        Assert.Equal("horn", loaded.Name);
        // A clip loaded from a file keeps no samples in memory, yet rate and duration are known,
        // so they come from the file's own data.
        Assert.Null(loaded.Samples);
        Assert.Equal(horn.SampleRate, loaded.SampleRate);
        Assert.Equal(horn.Duration, loaded.Duration, 4);

        File.WriteAllText(dir.File("fake.wav"), "just some text, not a sound");
        var ex = Assert.Throws<InvalidDataException>(() => AudioClip.FromWavFile(dir.File("fake.wav")));
        Assert.Contains("is not a WAV file", ex.Message);
        // A missing file gives the same exception type as a malformed one, so callers have one
        // case to handle.
        Assert.Throws<InvalidDataException>(() => AudioClip.FromWavFile(dir.File("missing.wav")));
    }

    [Fact]
    public void Out_of_range_requests_are_refused_clearly()
    {
        // Refused are a length of zero, one of two minutes, a negative frequency, a sample rate of
        // 100 and an empty list of notes. Assert.Throws wants the exact type, so the empty list
        // must give a plain ArgumentException.
        Assert.Throws<ArgumentOutOfRangeException>(() => ToneGenerator.Tone("x", Waveform.Sine, 440, 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => ToneGenerator.Tone("x", Waveform.Sine, 440, 120f));
        Assert.Throws<ArgumentOutOfRangeException>(() => ToneGenerator.Tone("x", Waveform.Sine, -1, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => ToneGenerator.Tone("x", Waveform.Sine, 440, 1f, sampleRate: 100));
        Assert.Throws<ArgumentException>(() => ToneGenerator.Notes("x", Waveform.Sine, [], 0.1f));
    }
}
