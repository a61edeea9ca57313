using Hitch.Platform.Audio;

namespace Hitch.Game.Content.Sounds;

/// <summary>
/// The town's background, made as it plays: a bed of distant traffic (low rumble with cars swelling past now and
/// then), birds chirping in bursts, and near the river the harbour: water lapping at the quay, gulls, and once in
/// a while a ship's horn far off. <see cref="Traffic"/> and <see cref="Harbour"/> (0..1) set how much of each is
/// heard; they glide, so a drive to the river fades the harbour in. Events are drawn from a seeded source: the
/// same run sounds the same.
/// </summary>
public sealed class TownAmbience : ISoundGenerator
{
    private NoiseSource noise = new(2027);
    private OnePole traffic, harbour, brown, lap, lapSwell;
    private Svf rumble, whoosh, waterTone;
    private float passEnv, passLength, passClock, passGap = 2f;
    private float birdClock, birdGap = 0.8f, chirpClock = -1f, chirpLength, chirpFrom, chirpTo;
    private int chirpsLeft;
    private double chirpPhase, gullPhase, hornPhase;
    private float gullClock = -1f, gullGap = 6f, gullWait, hornClock = -1f, hornGap = 35f, hornWait;
    private int gullCalls;
    private float lapTarget, lapClock;

    public float Traffic { get; set; } = 0.7f;
    public float Harbour { get; set; }
    public float Birds { get; set; } = 1f;

    public void Render(Span<float> output, int sampleRate)
    {
        float dt = 1f / sampleRate;
        traffic.SetCutoff(0.5f, sampleRate);
        harbour.SetCutoff(0.3f, sampleRate);
        brown.SetCutoff(180f, sampleRate);
        lap.SetCutoff(2f, sampleRate);
        lapSwell.SetCutoff(0.7f, sampleRate);
        rumble.Tune(120f, 0.8f, sampleRate);
        waterTone.Tune(420f, 0.6f, sampleRate);
        // A passing car's whoosh: its band sweeps up as it comes and down as it goes.
        float passT = passLength > 0f ? Math.Clamp(passClock / passLength, 0f, 1f) : 1f;
        whoosh.Tune(500f + 900f * MathF.Sin(MathF.PI * passT), 1.2f, sampleRate);

        for (int i = 0; i < output.Length; i++)
        {
            float tr = traffic.Next(Math.Clamp(Traffic, 0f, 1f));
            float hb = harbour.Next(Math.Clamp(Harbour, 0f, 1f));
            float n = noise.Next();
            float x = 0f;

            // Traffic: rumble, and a car going by every few seconds.
            float low = brown.Next(n);
            rumble.Next(low * 6f);
            x += (rumble.Band * 0.5f + low * 0.6f) * 0.35f * tr;
            passClock += dt;
            if (passClock >= passLength + passGap)
            {
                passClock = 0f;
                passLength = 1.5f + 2f * noise.Unit();
                passGap = 1f + 5f * noise.Unit() * (1.2f - tr);
            }
            passEnv = passClock < passLength ? MathF.Sin(MathF.PI * passClock / passLength) : 0f;
            whoosh.Next(n);
            x += whoosh.Band * 0.09f * passEnv * passEnv * tr;

            // Birds: a burst of two to six chirps, each a quick upward whistle.
            birdClock += dt;
            if (chirpsLeft == 0 && birdClock >= birdGap)
            {
                birdClock = 0f;
                birdGap = 0.6f + 3.5f * noise.Unit();
                chirpsLeft = 2 + (int)(noise.Unit() * 5f);
                chirpClock = 0f;
                chirpLength = 0.05f + 0.07f * noise.Unit();
                chirpFrom = 2400f + 1800f * noise.Unit();
                chirpTo = chirpFrom * (1.2f + 0.5f * noise.Unit());
            }
            if (chirpsLeft > 0)
            {
                chirpClock += dt;
                if (chirpClock < chirpLength)
                {
                    float u = chirpClock / chirpLength;
                    chirpPhase += (chirpFrom + (chirpTo - chirpFrom) * u + 300f * MathF.Sin(u * 40f)) / sampleRate;
                    if (chirpPhase >= 1.0) chirpPhase -= 1.0;
                    x += MathF.Sin(2f * MathF.PI * (float)chirpPhase) * MathF.Sin(MathF.PI * u) * 0.045f * Birds * (1f - 0.5f * hb);
                }
                else if (chirpClock > chirpLength + 0.06f)
                {
                    chirpsLeft--;
                    chirpClock = 0f;
                }
            }

            if (hb > 0.001f)
            {
                // Water: low noise whose level swells irregularly, wave by wave.
                lapClock += dt;
                if (lapClock > 1.1f)
                {
                    lapClock = 0f;
                    lapTarget = 0.3f + 0.7f * noise.Unit();
                }
                float swell = lapSwell.Next(lapTarget);
                waterTone.Next(n);
                x += (waterTone.Low * 0.5f + waterTone.Band * 0.2f) * lap.Next(swell) * 0.45f * hb;
                x += Gulls(dt, sampleRate) * hb;
                x += ShipHorn(dt, sampleRate) * hb;
            }
            output[i] = x;
        }
    }

    // A gull: two or three falling cries, "kee-ow", with a reedy edge.
    private float Gulls(float dt, int sampleRate)
    {
        if (gullClock < 0f)
        {
            gullWait += dt;
            if (gullWait < gullGap) return 0f;
            gullWait = 0f;
            gullGap = 5f + 10f * noise.Unit();
            gullCalls = 2 + (int)(noise.Unit() * 2f);
            gullClock = 0f;
        }
        gullClock += dt;
        const float call = 0.38f, pause = 0.12f;
        if (gullClock >= call + pause)
        {
            gullClock = --gullCalls > 0 ? 0f : -1f;
            return 0f;
        }
        if (gullClock >= call) return 0f;
        float u = gullClock / call;
        float f = 1900f - 800f * u + 250f * MathF.Sin(MathF.PI * u);
        gullPhase += f / sampleRate;
        if (gullPhase >= 1.0) gullPhase -= 1.0;
        float p = (float)gullPhase;
        float tone = MathF.Sin(2f * MathF.PI * p) + 0.35f * MathF.Sin(4f * MathF.PI * p) + 0.15f * MathF.Sin(6f * MathF.PI * p);
        return tone * MathF.Sin(MathF.PI * u) * MathF.Sin(MathF.PI * u) * 0.03f;
    }

    // A ship far off: a low horn of two seconds.
    private float ShipHorn(float dt, int sampleRate)
    {
        if (hornClock < 0f)
        {
            hornWait += dt;
            if (hornWait < hornGap) return 0f;
            hornWait = 0f;
            hornGap = 40f + 30f * noise.Unit();
            hornClock = 0f;
        }
        hornClock += dt;
        const float length = 2.2f;
        if (hornClock >= length) { hornClock = -1f; return 0f; }
        hornPhase += 82f / sampleRate;
        if (hornPhase >= 1.0) hornPhase -= 1.0;
        float p = (float)hornPhase;
        float env = MathF.Min(1f, hornClock / 0.3f) * MathF.Min(1f, (length - hornClock) / 0.5f);
        return (MathF.Sin(2f * MathF.PI * p) + 0.5f * MathF.Sin(4f * MathF.PI * p) + 0.25f * MathF.Sin(6f * MathF.PI * p)) * env * 0.06f;
    }
}
