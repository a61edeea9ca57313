using Hitch.Platform.Audio;

namespace Hitch.Game.Content.Sounds;

/// <summary>
/// The menu's theme, played as it is made: an easy-going 96 bpm groove over eight bars (C, A minor, F, G, twice,
/// the second time ending on G7) that repeats without a seam. A warm pad of detuned saws, a bass on the beats, a
/// plucked arpeggio in eighths, a soft kick and a ticking hat. Deterministic, so a recording is the same every run.
/// </summary>
public sealed class MenuTheme : ISoundGenerator
{
    private const float Bpm = 96f;
    // Chord roots (semitones from A4) and their tones, one chord per bar.
    private static readonly int[][] Chords =
    [
        [-9, -5, -2, 3], [-12, -9, -5, 0], [-16, -12, -9, -4], [-14, -10, -7, -2],
        [-9, -5, -2, 3], [-12, -9, -5, 0], [-16, -12, -9, -4], [-14, -10, -7, -4],
    ];
    private static readonly int[] Arp = [0, 1, 2, 3, 2, 1, 2, 3];

    private readonly double[] padPhase = new double[8];
    private double bassPhase, arpPhase, kickPhase, clock;
    private NoiseSource noise = new(99);
    private Svf padTone, hatTone;
    private readonly float[] chordHz = new float[4];
    private float bassHz;
    private int lastStep = -1, lastBar = -1;
    private float arpEnv, kickEnv, hatEnv, arpHz, level;

    /// <summary>Overall level, 0..1; the theme fades to it.</summary>
    public float Level { get; set; } = 1f;

    public void Render(Span<float> output, int sampleRate)
    {
        padTone.Tune(1100f, 0.6f, sampleRate);
        hatTone.Tune(7000f, 0.7f, sampleRate);
        double beat = 60.0 / Bpm, eighth = beat / 2, bar = beat * 4;
        float arpDecay = MathF.Exp(-1f / (0.18f * sampleRate)), kickDecay = MathF.Exp(-1f / (0.12f * sampleRate)), hatDecay = MathF.Exp(-1f / (0.025f * sampleRate));
        float fade = 1f / (1.5f * sampleRate);
        for (int i = 0; i < output.Length; i++)
        {
            clock += 1.0 / sampleRate;
            if (clock >= bar * Chords.Length) clock -= bar * Chords.Length;
            int barNo = (int)(clock / bar);
            var chord = Chords[barNo];
            if (barNo != lastBar)
            {
                lastBar = barNo;
                for (int k = 0; k < 4; k++) chordHz[k] = ToneGenerator.Note(chord[k]);
                bassHz = ToneGenerator.Note(chord[0] - 12);
            }
            int step = (int)(clock / eighth);
            if (step != lastStep)
            {
                lastStep = step;
                int inBar = step % 8;
                arpHz = ToneGenerator.Note(chord[Arp[inBar]] + 12);
                arpEnv = inBar % 2 == 0 ? 1f : 0.7f;
                if (inBar is 0 or 4) { kickEnv = 1f; kickPhase = 0; }
                hatEnv = inBar % 2 == 1 ? 0.8f : 0.35f;
            }
            double inBeat = clock % beat;
            // Pad: two slightly detuned saws per chord tone.
            float pad = 0f;
            for (int k = 0; k < 4; k++)
            {
                float f = chordHz[k];
                for (int d = 0; d < 2; d++)
                {
                    int p = k * 2 + d;
                    padPhase[p] += f * (d == 0 ? 0.997 : 1.003) / sampleRate;
                    if (padPhase[p] >= 1.0) padPhase[p] -= 1.0;
                    pad += 2f * (float)padPhase[p] - 1f;
                }
            }
            padTone.Next(pad * 0.06f);
            // Bass: the root an octave down, swelling on each beat.
            bassPhase += bassHz / sampleRate;
            if (bassPhase >= 1.0) bassPhase -= 1.0;
            float bassEnv = MathF.Exp(-(float)inBeat / 0.35f);
            float bass = (1f - 4f * MathF.Abs((float)bassPhase - 0.5f)) * 0.28f * bassEnv;
            arpPhase += arpHz / sampleRate;
            if (arpPhase >= 1.0) arpPhase -= 1.0;
            arpEnv *= arpDecay;
            float arp = ((float)arpPhase < 0.3f ? 1f : -0.43f) * 0.09f * arpEnv;
            kickEnv *= kickDecay;
            kickPhase += (45f + 90f * kickEnv * kickEnv) / sampleRate;
            float kick = MathF.Sin(2f * MathF.PI * (float)kickPhase) * 0.35f * kickEnv;
            hatEnv *= hatDecay;
            hatTone.Next(noise.Next());
            float hat = hatTone.High * 0.05f * hatEnv;
            level += Math.Clamp(Level - level, -fade, fade);
            output[i] = (padTone.Low + bass + arp + kick + hat) * level;
        }
    }
}
