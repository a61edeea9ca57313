using Hitch.Game.Content.GamePlay;
using Hitch.Game.Content.Menu;
using Hitch.Game.Content.Town;
using Hitch.Game.World;
using Hitch.Platform;
using Hitch.Platform.Audio;
using Hitch.Platform.Scenes;
using Hitch.Platform.UI;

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

/// <summary>Plays the town's ambience in the gameplay scene: more harbour the nearer the listener is to the river.</summary>
public sealed class TownSoundscape : Component
{
    /// <summary>Metres from the water's edge at which the harbour falls silent.</summary>
    public const float HarbourReach = 140f;

    public TownLayout? Town;
    private readonly TownAmbience ambience = new();
    private AudioSource? source;

    public TownAmbience Ambience => ambience;

    protected override void Start()
    {
        source = GameObject.AddComponent<AudioSource>();
        source.Generator = ambience;
        source.Bus = AudioBus.Effects;
        source.Volume = 0.6f;
        Place();
        source.Play();
    }

    protected override void Update() => Place();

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
