namespace Hitch.Platform.Audio;

public enum Waveform { Sine, Square, Triangle, Sawtooth, Noise }

/// <summary>
/// Attack, decay and release in seconds; sustain as a level 0..1 held between decay and release.
/// The release ends at the end of the note.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Flat, with 2 ms ramps so a note starts and ends without a click.</summary>
    public static Envelope Flat => new(0.002f, 0f, 1f, 0.002f);
    /// <summary>Quick rise, fall to a third: plucks, clicks, beeps.</summary>
    public static Envelope Pluck => new(0.004f, 0.08f, 0.35f, 0.05f);

    public float GainAt(float t, float duration)
    {
        if (t < 0f || t > duration) return 0f;
        float gain;
        if (Attack > 0f && t < Attack) gain = t / Attack;
        else if (Decay > 0f && t < Attack + Decay) gain = 1f - (1f - Sustain) * ((t - Attack) / Decay);
        else gain = Sustain;
        float untilEnd = duration - t;
        if (Release > 0f && untilEnd < Release) gain *= untilEnd / Release;
        return gain;
    }
}

/// <summary>One part of a layered tone: a waveform at a multiple of the fundamental, at a level.</summary>
public readonly record struct Partial(Waveform Wave, float Multiple, float Amplitude);

/// <summary>
/// Makes clips in memory: tones, sweeps, note sequences and layered loops, mono at
/// <see cref="DefaultSampleRate"/>. The same arguments always give the same samples (noise is seeded).
/// </summary>
public static class ToneGenerator
{
    public const int DefaultSampleRate = 22050;
    public const float MaxSeconds = 30f;

    /// <summary>A note of <paramref name="frequency"/> Hz. For noise the frequency is how often the level
    /// changes: low values rumble, values at the sample rate hiss.</summary>
    public static AudioClip Tone(string name, Waveform wave, float frequency, float seconds, float amplitude = 0.5f,
        Envelope? envelope = null, int sampleRate = DefaultSampleRate, int seed = 1) =>
        Sweep(name, wave, frequency, frequency, seconds, amplitude, envelope, sampleRate, seed);

    /// <summary>A tone whose frequency glides from <paramref name="fromHz"/> to <paramref name="toHz"/> (exponentially, as the ear hears it).</summary>
    public static AudioClip Sweep(string name, Waveform wave, float fromHz, float toHz, float seconds, float amplitude = 0.5f,
        Envelope? envelope = null, int sampleRate = DefaultSampleRate, int seed = 1)
    {
        Check(seconds, sampleRate);
        CheckFrequency(fromHz);
        CheckFrequency(toHz);
        var env = envelope ?? Envelope.Flat;
        int n = (int)Math.Round(seconds * sampleRate);
        var samples = new float[n];
        var osc = new Oscillator(wave, seed);
        double ratio = fromHz > 0 && toHz > 0 ? toHz / (double)fromHz : 1.0;
        // The envelope spans first to last sample, so both ends are silent.
        float end = (n - 1) / (float)sampleRate;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sampleRate;
            double f = fromHz > 0 && toHz > 0 ? fromHz * Math.Pow(ratio, t / seconds) : fromHz + (toHz - fromHz) * t / seconds;
            samples[i] = Math.Clamp(osc.Next(f, sampleRate) * amplitude * env.GainAt(t, end), -1f, 1f);
        }
        return AudioClip.FromSamples(name, samples, sampleRate);
    }

    /// <summary>Notes one after another, each <paramref name="noteSeconds"/> long followed by
    /// <paramref name="gapSeconds"/> of silence; a frequency of 0 is a rest. Stings, jingles, beep patterns.</summary>
    public static AudioClip Notes(string name, Waveform wave, IReadOnlyList<float> frequencies, float noteSeconds, float gapSeconds = 0f,
        float amplitude = 0.5f, Envelope? envelope = null, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(frequencies);
        if (frequencies.Count == 0) throw new ArgumentException("at least one note", nameof(frequencies));
        if (gapSeconds < 0f) throw new ArgumentOutOfRangeException(nameof(gapSeconds), gapSeconds, "a gap cannot be negative");
        float seconds = frequencies.Count * (noteSeconds + gapSeconds);
        Check(seconds, sampleRate);
        Check(noteSeconds, sampleRate);
        var env = envelope ?? Envelope.Pluck;
        int noteSamples = (int)Math.Round(noteSeconds * sampleRate), step = (int)Math.Round((noteSeconds + gapSeconds) * sampleRate);
        var samples = new float[step * frequencies.Count];
        for (int k = 0; k < frequencies.Count; k++)
        {
            CheckFrequency(frequencies[k]);
            if (frequencies[k] == 0f) continue;
            var osc = new Oscillator(wave, k + 1);
            float end = (noteSamples - 1) / (float)sampleRate;
            for (int i = 0; i < noteSamples; i++)
            {
                float t = i / (float)sampleRate;
                samples[k * step + i] = Math.Clamp(osc.Next(frequencies[k], sampleRate) * amplitude * env.GainAt(t, end), -1f, 1f);
            }
        }
        return AudioClip.FromSamples(name, samples, sampleRate);
    }

    /// <summary>
    /// A steady layered tone that loops without a seam: the fundamental is nudged so the clip holds whole
    /// cycles of it, and every partial with a whole-number multiple fits too. Engine notes, idling motors.
    /// </summary>
    public static AudioClip Loop(string name, float fundamental, float seconds, IReadOnlyList<Partial> partials,
        int sampleRate = DefaultSampleRate, int seed = 1)
    {
        Check(seconds, sampleRate);
        if (!(fundamental > 0f)) throw new ArgumentOutOfRangeException(nameof(fundamental), fundamental, "a loop needs a fundamental above 0 Hz");
        ArgumentNullException.ThrowIfNull(partials);
        int n = (int)Math.Round(seconds * sampleRate);
        double exactSeconds = n / (double)sampleRate;
        double f0 = Math.Max(1, Math.Round(fundamental * exactSeconds)) / exactSeconds;
        var samples = new float[n];
        for (int p = 0; p < partials.Count; p++)
        {
            var part = partials[p];
            var osc = new Oscillator(part.Wave, seed + p);
            double f = f0 * part.Multiple;
            if (part.Wave != Waveform.Noise) f = Math.Round(f * exactSeconds) / exactSeconds;
            for (int i = 0; i < n; i++) samples[i] += osc.Next(f, sampleRate) * part.Amplitude;
        }
        for (int i = 0; i < n; i++) samples[i] = Math.Clamp(samples[i], -1f, 1f);
        return AudioClip.FromSamples(name, samples, sampleRate);
    }

    /// <summary>Adds clips of one sample rate, each starting at the beginning; the result is as long as the longest.</summary>
    public static AudioClip Mix(string name, params AudioClip[] clips)
    {
        if (clips.Length == 0) throw new ArgumentException("at least one clip", nameof(clips));
        int rate = clips[0].SampleRate;
        if (clips.Any(c => c.Samples == null || c.Channels != 1 || c.SampleRate != rate))
            throw new ArgumentException("only mono clips made in memory at one sample rate can be mixed", nameof(clips));
        var samples = new float[clips.Max(c => c.Samples!.Length)];
        foreach (var c in clips)
            for (int i = 0; i < c.Samples!.Length; i++) samples[i] += c.Samples[i];
        for (int i = 0; i < samples.Length; i++) samples[i] = Math.Clamp(samples[i], -1f, 1f);
        return AudioClip.FromSamples(name, samples, rate);
    }

    /// <summary>Equal-tempered pitch: 0 is A4 (440 Hz), 3 is C5, -9 is C4.</summary>
    public static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    private static void Check(float seconds, int sampleRate)
    {
        if (!(seconds > 0f) || seconds > MaxSeconds) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, $"a generated clip lasts above 0 and at most {MaxSeconds} s");
        if (sampleRate is < 8000 or > 96_000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be 8000 to 96000 Hz");
    }

    private static void CheckFrequency(float hz)
    {
        if (!(hz >= 0f) || float.IsInfinity(hz)) throw new ArgumentOutOfRangeException(nameof(hz), hz, "a frequency is 0 Hz or more");
    }

    /// <summary>Phase-accumulating, so a changing frequency glides without clicks.</summary>
    private struct Oscillator(Waveform wave, int seed)
    {
        private double phase;
        private float held;
        private uint noise = (uint)seed * 2654435761u | 1u;

        public float Next(double frequency, int sampleRate)
        {
            double before = phase;
            phase += frequency / sampleRate;
            if (phase >= 1.0) phase -= Math.Floor(phase);
            float x = (float)phase;
            return wave switch
            {
                Waveform.Sine => MathF.Sin(2f * MathF.PI * x),
                Waveform.Square => x < 0.5f ? 1f : -1f,
                Waveform.Triangle => 1f - 4f * MathF.Abs(x - 0.5f),
                Waveform.Sawtooth => 2f * x - 1f,
                _ => NoiseSample(before, frequency >= sampleRate),
            };
        }

        private float NoiseSample(double before, bool white)
        {
            // A new level each cycle (or each sample for white noise).
            if (white || phase < before || held == 0f)
            {
                noise ^= noise << 13;
                noise ^= noise >> 17;
                noise ^= noise << 5;
                held = (noise / (float)uint.MaxValue) * 2f - 1f;
                if (held == 0f) held = 1e-6f;
            }
            return held;
        }
    }
}
