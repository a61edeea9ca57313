using Hitch.Platform.Audio;

namespace Hitch.Platform.Vehicles;

/// <summary>
/// An engine made as it runs, in layers: a firing pulse per cylinder at the revs' firing rate, each a little
/// different in strength (uneven cylinders and combustion give the roughness, and a beat at the crank's rate);
/// the exhaust's body resonance that opens with load; a diesel's injection clatter on each firing; intake rush
/// and a turbo whine that rise with load; a soft saturation that hardens under load. Revs and load glide, so a
/// gear change drops the note over a few milliseconds rather than stepping. Set <see cref="Rpm"/>,
/// <see cref="Load"/> and <see cref="Running"/> from the vehicle each frame.
/// </summary>
public sealed class EngineSynth : ISoundGenerator
{
    private readonly int cylinders;
    private readonly bool diesel;
    private readonly float idleRpm, maxRpm, bodyScale;
    private readonly float[] balance;
    private NoiseSource noise;
    private OnePole rpmGlide, loadGlide, boost;
    private Svf body, clatterBand, intake;
    private double firePhase, turboPhase;
    private int cylinder;
    private float slow, fast, clatter, level, dcIn, dcOut;

    /// <param name="bodyScale">The exhaust's resonance as a share of a middling engine's: below 1 a bigger engine's deeper voice.</param>
    public EngineSynth(int cylinders, bool diesel, float idleRpm, float maxRpm, int seed = 7, float bodyScale = 1f)
    {
        this.bodyScale = Math.Clamp(bodyScale, 0.3f, 3f);
        this.cylinders = Math.Clamp(cylinders, 1, 16);
        this.diesel = diesel;
        this.idleRpm = idleRpm;
        this.maxRpm = MathF.Max(idleRpm + 100f, maxRpm);
        noise = new NoiseSource((uint)seed);
        balance = new float[this.cylinders];
        // Each cylinder fires a little stronger or weaker than the next: the engine's own unevenness.
        for (int i = 0; i < balance.Length; i++) balance[i] = 0.88f + 0.24f * noise.Unit();
        rpmGlide.Reset(idleRpm);
        // The first cylinder fires at once: a starting engine is heard from its first block.
        firePhase = 0.999;
    }

    public int Cylinders => cylinders;

    /// <summary>Engine speed now (rpm).</summary>
    public float Rpm { get; set; }
    /// <summary>How hard it works, 0 (coasting) to 1 (full throttle pulling).</summary>
    public float Load { get; set; }
    /// <summary>Off, it dies away over a moment and then gives silence.</summary>
    public bool Running { get; set; } = true;

    /// <summary>Firing pulses a second at the glided revs (four-stroke: half the cylinders fire each turn).</summary>
    public float FiringFrequency => rpmGlide.Value / 60f * cylinders / 2f;

    /// <summary>Silent now: off and faded out.</summary>
    public bool Silent => !Running && level <= 0f;

    /// <summary>A tanh-like soft clip (a rational fit, within about 2 % of tanh and much cheaper), flat at ±1 beyond ±3.</summary>
    private static float Saturate(float x)
    {
        if (x >= 3f) return 1f;
        if (x <= -3f) return -1f;
        float x2 = x * x;
        return x * (27f + x2) / (27f + 9f * x2);
    }

    public void Render(Span<float> output, int sampleRate)
    {
        if (Silent)
        {
            output.Clear();
            return;
        }
        rpmGlide.SetCutoff(14f, sampleRate);
        loadGlide.SetCutoff(6f, sampleRate);
        boost.SetCutoff(0.8f, sampleRate);
        // Tunings follow the block's start: they change slowly against a 6 ms block.
        float rpm0 = rpmGlide.Value, load0 = loadGlide.Value;
        float span = Math.Clamp((rpm0 - idleRpm) / (maxRpm - idleRpm), 0f, 1f);
        float fire = rpm0 / 60f * cylinders / 2f;
        // The pulse dies within about half a firing interval: short at high revs, long and thumping at idle.
        float slowDecay = MathF.Exp(-MathF.Max(fire, 5f) / (0.3f * sampleRate));
        float fastDecay = MathF.Exp(-1f / (0.0006f * sampleRate));
        float clatterDecay = MathF.Exp(-1f / ((diesel ? 0.0035f : 0.0015f) * sampleRate));
        body.Tune(((diesel ? 150f : 260f) + (diesel ? 320f : 600f) * load0 + 0.05f * rpm0) * bodyScale, 1.4f, sampleRate);
        clatterBand.Tune(diesel ? 2600f : 4200f, 0.9f, sampleRate);
        intake.Tune(700f + 900f * span, 0.7f, sampleRate);
        float levelStep = 1f / ((Running ? 0.12f : 0.45f) * sampleRate);
        float dcCoefficient = 1f - 2f * MathF.PI * 12f / sampleRate;
        float clatterShare = diesel ? 0.55f + 0.45f * (1f - span) : 0.12f;
        float turboHz = diesel ? 1700f + 2100f * span : 0f;

        for (int i = 0; i < output.Length; i++)
        {
            float rpm = rpmGlide.Next(Rpm);
            float load = loadGlide.Next(Math.Clamp(Load, 0f, 1f));
            float b = boost.Next(load * (0.3f + 0.7f * span));
            firePhase += rpm / 60f * cylinders / 2f / sampleRate;
            if (firePhase >= 1.0)
            {
                // No two firings alike: each comes a little early or late, a little stronger or weaker.
                firePhase -= Math.Floor(firePhase) + 0.04 * noise.Next();
                cylinder = (cylinder + 1) % cylinders;
                float amp = (0.5f + 0.5f * load) * balance[cylinder] * (0.8f + 0.4f * noise.Unit());
                slow += amp;
                fast += amp;
                clatter += amp * clatterShare;
            }
            slow *= slowDecay;
            fast *= fastDecay;
            clatter *= clatterDecay;
            float pulse = slow - fast;
            body.Next(pulse);
            float x = 0.75f * pulse + body.Band * (0.25f + 0.55f * load);
            float n = noise.Next();
            clatterBand.Next(n * clatter);
            x += clatterBand.Band * 0.9f;
            intake.Next(n * (0.04f + 0.22f * load));
            x += intake.Low * 0.35f;
            if (turboHz > 0f)
            {
                turboPhase += turboHz * (0.6f + 0.4f * b) / sampleRate;
                if (turboPhase >= 1.0) turboPhase -= 1.0;
                x += MathF.Sin((float)(2 * Math.PI * turboPhase)) * 0.02f * b;
            }
            // Keep the pulses' steady offset out of the mix, then saturate a little harder under load.
            float y = x - dcIn + dcCoefficient * dcOut;
            dcIn = x;
            dcOut = y;
            level = Running ? MathF.Min(1f, level + levelStep) : MathF.Max(0f, level - levelStep);
            float drive = 1.3f + 1.4f * load;
            output[i] = Saturate(drive * y) / drive * 0.9f * level;
        }
    }
}

/// <summary>
/// A held tone switched on and off without clicks: the partials of one or more notes (an air horn's chord, a car's
/// two-tone horn), with a short swell on and a fall-off when let go; optionally beeping on and off while held
/// (a reversing beeper: half a second of tone, half a second of silence, beginning with a beep).
/// </summary>
public sealed class GatedTone : ISoundGenerator
{
    private readonly float[] frequencies;
    private readonly float brightness, attack, release, beepPeriod;
    private readonly double[] phases;
    private Svf tone;
    private float level;
    private double beepClock;
    private bool on;

    /// <param name="frequencies">Notes sounding together (Hz).</param>
    /// <param name="brightness">0 a pure tone, 1 a reedy, buzzy one.</param>
    /// <param name="beepPeriod">Seconds of a beep plus its pause; 0 holds the tone.</param>
    public GatedTone(float[] frequencies, float brightness, float attack = 0.02f, float release = 0.08f, float beepPeriod = 0f)
    {
        this.frequencies = frequencies;
        this.brightness = brightness;
        this.attack = attack;
        this.release = release;
        this.beepPeriod = beepPeriod;
        phases = new double[frequencies.Length];
    }

    public bool On
    {
        get => on;
        set
        {
            // A beeper starts with a beep.
            if (value && !on) beepClock = 0;
            on = value;
        }
    }

    public bool Silent => !on && level <= 0f;

    public void Render(Span<float> output, int sampleRate)
    {
        if (Silent)
        {
            output.Clear();
            return;
        }
        tone.Tune(900f + 3500f * brightness, 0.8f, sampleRate);
        float up = 1f / (attack * sampleRate), down = 1f / (release * sampleRate);
        float norm = 0.6f / frequencies.Length;
        for (int i = 0; i < output.Length; i++)
        {
            bool sounding = on;
            if (beepPeriod > 0f)
            {
                beepClock += 1.0 / sampleRate;
                if (beepClock >= beepPeriod) beepClock -= beepPeriod;
                sounding &= beepClock < beepPeriod * 0.5;
            }
            level = sounding ? MathF.Min(1f, level + up) : MathF.Max(0f, level - down);
            float x = 0f;
            for (int k = 0; k < frequencies.Length; k++)
            {
                phases[k] += frequencies[k] / sampleRate;
                if (phases[k] >= 1.0) phases[k] -= 1.0;
                float p = (float)phases[k];
                // Between a sine and a sawtooth: a reed's buzz.
                x += (1f - brightness) * MathF.Sin(2f * MathF.PI * p) + brightness * (2f * p - 1f);
            }
            tone.Next(x * norm);
            output[i] = tone.Low * level;
        }
    }
}

/// <summary>
/// The tyres on the road: a rolling roar that deepens and grows with <see cref="Rolling"/> (0 standing, 1 at
/// motorway speed), and a squeal, a narrow, wavering whistle over rough noise, as loud as <see cref="Intensity"/> (0..1).
/// </summary>
public sealed class TyreSqueal : ISoundGenerator
{
    private NoiseSource noise = new(11);
    private Svf band, band2, road;
    private OnePole level, wobble, roll;
    private double phase;

    public float Intensity { get; set; }
    public float Rolling { get; set; }
    public bool Silent => Intensity <= 0f && level.Value < 1e-4f && Rolling <= 0f && roll.Value < 1e-4f;

    public void Render(Span<float> output, int sampleRate)
    {
        if (Silent)
        {
            level.Reset(0f);
            roll.Reset(0f);
            output.Clear();
            return;
        }
        level.SetCutoff(12f, sampleRate);
        wobble.SetCutoff(6f, sampleRate);
        roll.SetCutoff(3f, sampleRate);
        band.Tune(980f, 12f, sampleRate);
        band2.Tune(2100f, 6f, sampleRate);
        road.Tune(220f + 500f * roll.Value, 0.6f, sampleRate);
        for (int i = 0; i < output.Length; i++)
        {
            float n = noise.Next();
            float g = level.Next(Math.Clamp(Intensity, 0f, 1f));
            float w = wobble.Next(n * 40f);
            phase += (860f + w * 8f + 120f * g) / sampleRate;
            if (phase >= 1.0) phase -= 1.0;
            band.Next(n);
            band2.Next(n);
            float r = roll.Next(Math.Clamp(Rolling, 0f, 1f));
            road.Next(n);
            float squealing = g * g;
            float x = squealing > 1e-5f ? (0.45f * MathF.Sin(2f * MathF.PI * (float)phase) + 0.35f * band.Band + 0.15f * band2.Band) * squealing : 0f;
            output[i] = x + road.Low * 0.35f * r;
        }
    }
}
