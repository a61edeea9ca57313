namespace Hitch.Platform.Audio;

/// <summary>Small building blocks of the game's synthesised sounds: a seeded noise source and two filters.
/// All are structs with no allocation, cheap enough to run per sample.</summary>
public struct NoiseSource(uint seed)
{
    private uint state = seed * 2654435761u | 1u;

    /// <summary>White noise, -1..1.</summary>
    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>0..1.</summary>
    public float Unit() => (Next() + 1f) * 0.5f;
}

/// <summary>One-pole low-pass (a smoother for parameters, a gentle tone control for noise).</summary>
public struct OnePole
{
    private float a, y;

    public static float Coefficient(float cutoffHz, int sampleRate) => 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / sampleRate);

    public void SetCutoff(float cutoffHz, int sampleRate) => a = Coefficient(cutoffHz, sampleRate);
    public float Value => y;
    public void Reset(float value) => y = value;
    public float Next(float x) => y += a * (x - y);
}

/// <summary>
/// State-variable filter (trapezoidal, stable under fast changes): low-pass, band-pass and high-pass outputs of one
/// input. Set the tuning per block; <see cref="Next"/> per sample.
/// </summary>
public struct Svf
{
    private float g, k, a1, a2, a3, ic1, ic2;
    public float Low, Band, High;

    public void Tune(float cutoffHz, float q, int sampleRate)
    {
        float f = Math.Clamp(cutoffHz, 10f, sampleRate * 0.45f);
        g = MathF.Tan(MathF.PI * f / sampleRate);
        k = 1f / MathF.Max(0.05f, q);
        a1 = 1f / (1f + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    public void Next(float x)
    {
        float v3 = x - ic2;
        float v1 = a1 * ic1 + a2 * v3;
        float v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2f * v1 - ic1;
        ic2 = 2f * v2 - ic2;
        Low = v2;
        Band = v1;
        High = x - k * v1 - v2;
    }
}
