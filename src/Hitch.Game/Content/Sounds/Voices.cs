using Hitch.Platform.Audio;

namespace Hitch.Game.Content.Sounds;

/// <summary>
/// Passers-by crying out when the truck hits them, made by formant synthesis: a glottal buzz with a falling pitch
/// (a man's around 120 Hz, a woman's around 230 Hz) through three vocal-tract resonances that glide from vowel to
/// vowel ("hey", "whoa", "oi", "ow"), with breath at the start. The same recipe at the two pitches and tract
/// lengths gives the male and the female voices.
/// </summary>
public static class Voices
{
    private const int Rate = AudioMixer.SampleRate;

    // Formant frequencies (Hz) of an adult male's vowels; a woman's shorter tract raises them by about a sixth.
    private static readonly float[] A = [730, 1090, 2440], E = [530, 1840, 2480], I = [300, 2200, 2950],
        O = [570, 840, 2410], U = [320, 870, 2240];

    private sealed record Word(string Name, float[][] Vowels, float Seconds, float Breath, float PitchRise);

    private static readonly Word[] Words =
    [
        new("hey", [E, E, I], 0.42f, 0.09f, 0.1f),
        new("whoa", [U, O, A, A], 0.6f, 0.02f, 0.18f),
        new("oi", [O, O, I], 0.38f, 0.0f, 0.05f),
        new("ow", [A, A, U], 0.45f, 0.0f, 0.12f),
    ];

    private static readonly Lazy<AudioClip[]> MaleClips = new(() => Make("Man", 125f, 1f, 31));
    private static readonly Lazy<AudioClip[]> FemaleClips = new(() => Make("Woman", 235f, 1.17f, 57));

    public static AudioClip[] Male => MaleClips.Value;
    public static AudioClip[] Female => FemaleClips.Value;

    private static AudioClip[] Make(string who, float pitch, float tract, uint seed) =>
        Words.Select((w, i) => Shout($"{who}: {w.Name}", w, pitch * (0.95f + 0.04f * i), tract, seed + (uint)i)).ToArray();

    private static AudioClip Shout(string name, Word word, float pitch, float tract, uint seed)
    {
        int n = (int)(word.Seconds * Rate);
        var s = new float[n];
        var noise = new NoiseSource(seed);
        Svf f1 = default, f2 = default, f3 = default;
        OnePole tilt = default;
        tilt.SetCutoff(1800f, Rate);
        double phase = 0;
        float vibrato = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            // Pitch: a quick rise into the cry, then a fall; a little jitter keeps it human.
            float contour = 1f + word.PitchRise * MathF.Sin(MathF.PI * MathF.Min(1f, t * 2.5f)) - 0.22f * t;
            vibrato += (noise.Next() - vibrato) * 0.002f;
            float f0 = pitch * contour * (1f + 0.02f * vibrato);
            phase += f0 / Rate;
            if (phase >= 1.0) phase -= 1.0;
            // A glottal pulse: a sawtooth softened at the top, plus a little breath noise.
            float glottis = 2f * (float)phase - 1f;
            float source = tilt.Next(glottis) + 0.05f * noise.Next();
            if (i % 64 == 0)
            {
                var (a, b, c) = FormantsAt(word.Vowels, t);
                f1.Tune(a * tract, a / 80f, Rate);
                f2.Tune(b * tract, b / 110f, Rate);
                f3.Tune(c * tract, c / 160f, Rate);
            }
            float breathShare = word.Breath > 0f ? Math.Clamp(1f - t * word.Seconds / word.Breath, 0f, 1f) : 0f;
            float excite = source * (1f - breathShare) + noise.Next() * 0.6f * breathShare;
            f1.Next(excite);
            f2.Next(excite);
            f3.Next(excite);
            float voice = f1.Band * 1.0f + f2.Band * 0.55f + f3.Band * 0.25f;
            float env = MathF.Min(1f, t * word.Seconds / 0.025f) * MathF.Min(1f, (1f - t) * word.Seconds / 0.12f);
            s[i] = voice * env;
        }
        float peak = s.Max(MathF.Abs);
        for (int i = 0; i < n; i++) s[i] = s[i] / MathF.Max(peak, 1e-6f) * 0.7f;
        return AudioClip.FromSamples(name, s, Rate);
    }

    private static (float, float, float) FormantsAt(float[][] vowels, float t)
    {
        float x = Math.Clamp(t, 0f, 0.9999f) * (vowels.Length - 1);
        int k = (int)x;
        float u = x - k;
        var p = vowels[k];
        var q = vowels[Math.Min(k + 1, vowels.Length - 1)];
        return (p[0] + (q[0] - p[0]) * u, p[1] + (q[1] - p[1]) * u, p[2] + (q[2] - p[2]) * u);
    }
}
