using System.Numerics;
using Hitch.Platform.Audio;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;

namespace Hitch.Platform.Vehicles;

/// <summary>
/// The truck's sounds, all generated: an engine note whose pitch follows the revs and whose volume follows the
/// throttle, the horn while it is held, and a beep while reversing.
/// </summary>
public sealed class TruckSounds : Component
{
    // Clips are made once per run; the samples are a few hundred kilobytes.
    private static readonly Lazy<AudioClip> EngineClip = new(() => ToneGenerator.Loop("diesel", 46f, 1f,
    [
        new Partial(Waveform.Sawtooth, 1, 0.22f), new Partial(Waveform.Square, 2, 0.08f),
        new Partial(Waveform.Sine, 3, 0.12f), new Partial(Waveform.Noise, 6, 0.06f),
    ]));
    private static readonly Lazy<AudioClip> HornClip = new(() => ToneGenerator.Loop("horn", 110f, 0.5f,
        [new Partial(Waveform.Square, 3, 0.18f), new Partial(Waveform.Square, 4, 0.14f), new Partial(Waveform.Sine, 2, 0.1f)]));
    private static readonly Lazy<AudioClip> BeepClip = new(() => ToneGenerator.Notes("reversing beep", Waveform.Sine, [1050f], 0.45f, 0.45f, 0.35f, Envelope.Flat));

    /// <summary>Engine revs at which the note plays at its recorded pitch.</summary>
    public float BaseRpm = 1000f;

    private VehicleController? vehicle;
    private AudioSource? engine, horn, beep;
    private bool hornOn, beepOn;

    /// <summary>The engine note's pitch now (for tests and the HUD).</summary>
    public float EnginePitch => engine?.Pitch ?? 0f;

    protected internal override void Awake()
    {
        vehicle = GetComponent<VehicleController>();
        engine = Source("Engine sound", EngineClip.Value, 0.5f);
        horn = Source("Horn", HornClip.Value, 0.8f);
        beep = Source("Reversing beep", BeepClip.Value, 0.5f);
    }

    private AudioSource Source(string name, AudioClip clip, float volume)
    {
        var go = new GameObject(Scene, name, Transform);
        go.Transform.LocalPosition = new Vector3(0, 1.5f, -2f);
        var s = go.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = true;
        s.Volume = volume;
        s.Spatial = true;
        s.MinDistance = 14f;
        s.MaxDistance = 160f;
        return s;
    }

    protected internal override void Update()
    {
        if (vehicle == null || engine == null || horn == null || beep == null) return;
        bool running = vehicle.IsEngineRunning;
        // Sources start here rather than on creation: the window's audio device arrives after the scene is built.
        if (running && !engine.IsPlaying) engine.Play();
        else if (!running && engine.IsPlaying) engine.Stop();
        engine.Pitch = MathF.Max(vehicle.EngineRpm, 300f) / BaseRpm;
        engine.Volume = 0.32f + 0.28f * vehicle.DrivePedal;

        Switch(horn, ref hornOn, vehicle.HornPressed);
        Switch(beep, ref beepOn, vehicle.ReversingLightsOn);
    }

    private static void Switch(AudioSource s, ref bool on, bool want)
    {
        if (want == on) return;
        on = want;
        if (want) s.Play();
        else s.Stop();
    }
}
