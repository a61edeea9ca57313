using Hitch.Platform.Audio;

namespace Hitch.Platform.Vehicles;

/// <summary>
/// The vehicles' one-off sounds, synthesised once per run at the mixer's rate: the air brakes' hiss, the coupling's
/// clunk and its release, a gear change's knock, and crashes light, medium and heavy. Every one is noise and
/// partials shaped by envelopes and filters, seeded, so a run always makes the same samples.
/// </summary>
public static class VehicleSoundBank
{
    private const int Rate = AudioMixer.SampleRate;

    private static readonly Lazy<AudioClip> HissClip = new(() => Make("air brake hiss", 0.9f, FillAirHiss));
    private static readonly Lazy<AudioClip> ClunkClip = new(() => Make("coupling clunk", 0.7f, FillClunk));
    private static readonly Lazy<AudioClip> ReleaseClip = new(() => Make("coupling release", 0.6f, FillRelease));
    private static readonly Lazy<AudioClip> GearClip = new(() => Make("gear change", 0.15f, FillGear));
    private static readonly Lazy<AudioClip> KnockClip = new(() => Make("suspension knock", 0.3f, FillKnock));
    private static readonly Lazy<AudioClip> PuffClip = new(() => Make("turbo puff", 0.4f, s => Noise(s, 0f, 0.015f, 0.09f, 900f, 5000f, 0.7f, 12)));
    private static readonly Lazy<AudioClip> SoftClip = new(() => Make("soft hit", 0.3f, FillSoft));
    private static readonly Lazy<AudioClip>[] CrashClips =
    [
        new(() => Make("crash light", 0.5f, s => Crash(s, 0.3f, 21))),
        new(() => Make("crash medium", 0.9f, s => Crash(s, 0.65f, 22))),
        new(() => Make("crash heavy", 1.4f, s => Crash(s, 1f, 23))),
    ];

    public static AudioClip AirHiss => HissClip.Value;
    public static AudioClip CouplingClunk => ClunkClip.Value;
    public static AudioClip CouplingRelease => ReleaseClip.Value;
    public static AudioClip GearChange => GearClip.Value;
    public static AudioClip SuspensionKnock => KnockClip.Value;
    public static AudioClip SoftHit => SoftClip.Value;
    public static AudioClip TurboPuff => PuffClip.Value;

    /// <summary>The crash for an impact of <paramref name="strength"/> (0 a bump, 1 and above a smash).</summary>
    public static AudioClip Crash(float strength) => CrashClips[strength < 0.3f ? 0 : strength < 0.7f ? 1 : 2].Value;

    private static AudioClip Make(string name, float seconds, Action<float[]> fill)
    {
        var s = new float[(int)(seconds * Rate)];
        fill(s);
        // A few milliseconds' fade at the end, so nothing stops on a step.
        int fade = Math.Min(s.Length, Rate / 200);
        for (int i = 0; i < fade; i++) s[s.Length - 1 - i] *= i / (float)fade;
        for (int i = 0; i < s.Length; i++) s[i] = Math.Clamp(s[i], -1f, 1f);
        return AudioClip.FromSamples(name, s, Rate);
    }

    /// <summary>Adds a decaying sine that glides from <paramref name="from"/> to <paramref name="to"/> Hz.</summary>
    private static void Thump(float[] s, float start, float from, float to, float decay, float amp)
    {
        double phase = 0;
        int first = (int)(start * Rate);
        for (int i = first; i < s.Length; i++)
        {
            float t = (i - first) / (float)Rate;
            float env = MathF.Exp(-t / decay) * MathF.Min(1f, t * 2000f);
            if (env < 1e-4f && t > decay) break;
            phase += (to + (from - to) * MathF.Exp(-t / (decay * 0.7f))) / Rate;
            s[i] += MathF.Sin((float)(2 * Math.PI * phase)) * env * amp;
        }
    }

    /// <summary>Adds struck-metal partials (inharmonic, each dying at its own rate).</summary>
    private static void Ring(float[] s, float start, ReadOnlySpan<float> hz, float amp, float decay)
    {
        int first = (int)(start * Rate);
        for (int k = 0; k < hz.Length; k++)
        {
            float a = amp / (k + 1), d = decay / (1f + 0.5f * k);
            for (int i = first; i < s.Length; i++)
            {
                float t = (i - first) / (float)Rate;
                float env = MathF.Exp(-t / d);
                if (env < 1e-4f) break;
                s[i] += MathF.Sin(2f * MathF.PI * hz[k] * t) * env * a * MathF.Min(1f, t * 4000f);
            }
        }
    }

    /// <summary>Adds filtered noise: a burst that rises over <paramref name="attack"/> and dies over <paramref name="decay"/>.</summary>
    private static void Noise(float[] s, float start, float attack, float decay, float low, float high, float amp, uint seed)
    {
        var n = new NoiseSource(seed);
        Svf hp = default, lp = default;
        hp.Tune(low, 0.7f, Rate);
        lp.Tune(high, 0.7f, Rate);
        int first = (int)(start * Rate);
        for (int i = first; i < s.Length; i++)
        {
            float t = (i - first) / (float)Rate;
            float env = MathF.Min(1f, t / MathF.Max(attack, 1e-4f)) * MathF.Exp(-MathF.Max(0f, t - attack) / decay);
            hp.Next(n.Next());
            lp.Next(hp.High);
            s[i] += lp.Low * env * amp;
        }
    }

    private static void FillAirHiss(float[] s)
    {
        Noise(s, 0f, 0.004f, 0.02f, 300f, 3000f, 0.6f, 3);       // the valve's pop
        Noise(s, 0.01f, 0.03f, 0.28f, 1800f, 9000f, 0.9f, 4);    // the air rushing out
    }

    private static void FillClunk(float[] s)
    {
        Noise(s, 0f, 0.0005f, 0.004f, 800f, 8000f, 0.9f, 5);     // the jaw's click
        Thump(s, 0.002f, 95f, 48f, 0.07f, 0.85f);               // the weight landing on the plate
        Ring(s, 0.003f, [380f, 1010f, 1660f, 2710f, 3880f], 0.32f, 0.2f);
        Noise(s, 0.3f, 0.02f, 0.09f, 2000f, 8000f, 0.25f, 6);    // the air lines joining
    }

    private static void FillRelease(float[] s)
    {
        Ring(s, 0f, [520f, 1240f, 2300f], 0.22f, 0.12f);
        Thump(s, 0f, 80f, 55f, 0.04f, 0.4f);
        Noise(s, 0.05f, 0.03f, 0.18f, 1500f, 8000f, 0.45f, 7);
    }

    private static void FillSoft(float[] s)
    {
        Thump(s, 0f, 110f, 60f, 0.05f, 0.6f);
        Noise(s, 0f, 0.002f, 0.04f, 80f, 600f, 0.4f, 10);
    }

    private static void FillKnock(float[] s)
    {
        Thump(s, 0f, 75f, 45f, 0.05f, 0.7f);
        Noise(s, 0f, 0.001f, 0.02f, 150f, 1500f, 0.35f, 9);     // the body's rattle
        Ring(s, 0.002f, [610f, 1530f], 0.06f, 0.06f);
    }

    private static void FillGear(float[] s)
    {
        Noise(s, 0f, 0.0005f, 0.006f, 500f, 5000f, 0.35f, 8);
        Thump(s, 0.001f, 120f, 70f, 0.025f, 0.45f);
    }

    private static void Crash(float[] s, float strength, uint seed)
    {
        Thump(s, 0f, 70f, 38f, 0.08f + 0.1f * strength, 0.7f + 0.3f * strength);
        // The crunch: low noise in bursts, as panels give one after another.
        var n = new NoiseSource(seed);
        Svf lp = default;
        lp.Tune(1200f + 1600f * strength, 0.8f, Rate);
        float crackle = 0f, decay = 0.12f + 0.3f * strength;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            if (n.Unit() < 0.0015f) crackle = 0.4f + 0.6f * n.Unit();
            crackle *= 0.9985f;
            lp.Next(n.Next());
            s[i] += lp.Low * (0.35f + crackle) * MathF.Exp(-t / decay) * (0.5f + 0.5f * strength) * MathF.Min(1f, t * 3000f);
        }
        Ring(s, 0.004f, [470f + 10f * (seed % 7), 1290f, 2390f, 3420f], 0.2f + 0.15f * strength, 0.25f + 0.3f * strength);
        if (strength >= 0.6f)
        {
            // Glass: a scatter of bright pings over the first half second.
            for (int k = 0; k < 14; k++)
            {
                float at = 0.02f + 0.5f * n.Unit() * n.Unit();
                Ring(s, at, [3000f + 4000f * n.Unit(), 5200f + 3000f * n.Unit()], 0.08f, 0.05f);
            }
        }
    }
}
