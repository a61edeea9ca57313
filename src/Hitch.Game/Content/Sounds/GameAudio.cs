using Hitch.Game.Content.GamePlay;
using Hitch.Game.Content.Menu;
using Hitch.Game.Content.Town;
using Hitch.Game.World;
using Hitch.Platform;
using Hitch.Platform.Audio;
using Hitch.Platform.Scenes;
using Hitch.Platform.UI;
using Hitch.Platform.Vehicles;
using System.Numerics;

namespace Hitch.Game.Content.Sounds;

/// <summary>
/// The game's sound around the vehicles, set up once at start: a click for every button pressed, the menu's
/// theme in the menu scene, and the town's ambience in the gameplay scene. Without a sound backend nothing is
/// made or played.
/// </summary>
public static class GameAudio
{
    private const int Rate = AudioMixer.SampleRate;
    private static readonly Lazy<AudioClip> ClickClip = new(MakeClick);

    /// <summary>The interface's click: a short tick with a bright ring.</summary>
    public static AudioClip Click => ClickClip.Value;

    public static void Install(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var click = new VoiceParameters(0.55f, 1f, 0f, false, AudioBus.Interface);
        // Passers-by give when hit: a thud under their cry, not a crash of metal.
        VehicleSounds.SoftTags = new HashSet<string>(StringComparer.Ordinal) { Mission.TruckController.MaleTag, Mission.TruckController.FemaleTag };
        UISystem.Of(engine).ButtonClicked += _ => engine.GetService<IAudioBackend>()?.Play(Click, click);
        engine.Scenes.SceneLoaded += scene =>
        {
            if (engine.GetService<IAudioBackend>() == null) return;
            if (scene.Name == MenuScene.Name) Theme(scene);
            else if (scene.Name == GamePlayScene.Name) scene.CreateObject("Town sounds").AddComponent<TownSoundscape>().Town = GamePlayScene.Town;
        };
    }

    private static void Theme(Scene scene)
    {
        var source = scene.CreateObject("Menu theme").AddComponent<AudioSource>();
        source.Generator = new MenuTheme();
        source.Bus = AudioBus.Interface;
        source.Volume = 0.45f;
        source.Play();
    }

    private static AudioClip MakeClick()
    {
        var s = new float[(int)(0.05f * Rate)];
        var noise = new NoiseSource(5);
        Svf hp = default;
        hp.Tune(3000f, 0.7f, Rate);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            hp.Next(noise.Next());
            float tick = hp.High * MathF.Exp(-t / 0.0015f);
            float ring = (MathF.Sin(2f * MathF.PI * 1760f * t) + 0.4f * MathF.Sin(2f * MathF.PI * 3520f * t)) * MathF.Exp(-t / 0.012f);
            s[i] = (0.5f * tick + 0.45f * ring) * MathF.Min(1f, t * 8000f);
        }
        return AudioClip.FromSamples("click", s, Rate);
    }
}

/// <summary>
/// Plays the town's ambience in the gameplay scene (more harbour the nearer the listener is to the river), and
/// lends an engine to each of the few traffic cars nearest the listener, so passing cars are heard passing. While
/// a dialog holds the game nearly still (pause, fuel and a failed mission slow time to a crawl) the world's sound
/// steps back behind the dialog and its clicks, and comes forward again with play.
/// </summary>
public sealed class TownSoundscape : Component
{
    /// <summary>Metres from the water's edge at which the harbour falls silent.</summary>
    public const float HarbourReach = 140f;
    /// <summary>Traffic cars heard each with an engine of their own, and how near they must be (m).</summary>
    public const int CarVoices = 3;
    public const float CarReach = 70f;

    public TownLayout? Town;
    private readonly TownAmbience ambience = new();
    private readonly EngineSynth[] carEngines = new EngineSynth[CarVoices];
    private readonly AudioSource[] carSources = new AudioSource[CarVoices];
    private readonly TrafficCar?[] heard = new TrafficCar?[CarVoices];
    private AudioSource? source;
    private TrafficSpawner? traffic;
    private float lookForTraffic;

    public TownAmbience Ambience => ambience;
    /// <summary>Traffic cars whose engines are heard now.</summary>
    public int CarsHeard
    {
        get
        {
            int n = 0;
            foreach (var c in heard) if (c != null) n++;
            return n;
        }
    }

    protected override void Start()
    {
        source = GameObject.AddComponent<AudioSource>();
        source.Generator = ambience;
        source.Bus = AudioBus.Effects;
        source.Volume = 0.6f;
        Place();
        source.Play();
        for (int i = 0; i < CarVoices; i++)
        {
            carEngines[i] = new EngineSynth(4, diesel: false, 800f, 6000f, seed: 40 + i) { Running = false };
            var s = new GameObject(Scene, $"Traffic engine {i}", Transform).AddComponent<AudioSource>();
            s.Generator = carEngines[i];
            s.Bus = AudioBus.Effects;
            s.Spatial = true;
            s.Volume = 0.4f;
            s.MinDistance = 6f;
            s.MaxDistance = CarReach;
            carSources[i] = s;
            s.Play();
        }
    }

    /// <summary>Below this time scale the game counts as standing still; the world then plays at <see cref="StillLevel"/>.</summary>
    public const float StillBelow = 0.05f, StillLevel = 0.35f;

    protected override void Update()
    {
        Place();
        Cars();
        if (Engine.GetService<IAudioBackend>() is AudioMixer mixer) mixer.WorldDuck = Time.TimeScale < StillBelow ? StillLevel : 1f;
    }

    protected override void OnDestroy()
    {
        if (Engine.GetService<IAudioBackend>() is AudioMixer mixer) mixer.WorldDuck = 1f;
    }

    // The nearest cars get the engines; a car that drops out of the few lets its engine fade before it is lent on.
    private void Cars()
    {
        if (Engine.ActiveAudioListener is not { } ears) return;
        if (traffic == null || traffic.GameObject.IsDestroyed)
        {
            traffic = null;
            if ((lookForTraffic -= Time.UnscaledDeltaTime) > 0f) return;
            lookForTraffic = 1f;
            traffic = Scene.FindFirst<TrafficSpawner>();
            if (traffic == null) return;
        }
        var cars = traffic.Cars;
        var at = ears.Position;
        for (int v = 0; v < CarVoices; v++)
        {
            var car = heard[v];
            if (car != null && (car.GameObject.IsDestroyed || !car.GameObject.ActiveInHierarchy || car.IsKnocked || Vector3.Distance(car.Transform.Position, at) > CarReach))
                heard[v] = car = null;
            if (car == null && carEngines[v].Silent) heard[v] = car = Nearest(cars, at);
            var engine = carEngines[v];
            engine.Running = car != null;
            if (car == null) continue;
            carSources[v].Transform.Position = car.Transform.Position;
            // A town car in its gears: the revs climb with the speed and fall back at each change up, every 25 km/h.
            float kmh = car.CurrentSpeed * 3.6f;
            engine.Rpm = 850f + (kmh % 25f) * 80f + MathF.Min(kmh, 50f) * 12f;
            engine.Load = Math.Clamp(0.25f + kmh / 120f, 0f, 0.6f);
        }
    }

    private TrafficCar? Nearest(IReadOnlyList<TrafficCar> cars, Vector3 at)
    {
        TrafficCar? best = null;
        float bestD = CarReach * 0.8f;
        for (int i = 0; i < cars.Count; i++)
        {
            var c = cars[i];
            if (c.IsKnocked || !c.GameObject.ActiveInHierarchy || Array.IndexOf(heard, c) >= 0) continue;
            float d = Vector3.Distance(c.Transform.Position, at);
            if (d < bestD) { bestD = d; best = c; }
        }
        return best;
    }

    private void Place()
    {
        ambience.Traffic = TrafficSettings.For(Engine).Density switch
        {
            TrafficDensity.None => 0.1f,
            TrafficDensity.Light => 0.4f,
            TrafficDensity.Busy => 1f,
            _ => 0.7f,
        };
        if (Town == null || Engine.ActiveAudioListener is not { } ears) return;
        var river = Town.River;
        float z = ears.Position.Z;
        float fromWater = z < river.WaterNorth ? river.WaterNorth - z : z > river.WaterSouth ? z - river.WaterSouth : 0f;
        ambience.Harbour = Math.Clamp(1f - fromWater / HarbourReach, 0f, 1f);
    }
}
