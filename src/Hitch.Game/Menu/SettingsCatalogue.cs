using Hitch.Platform;
using Hitch.Platform.Ads;
using Hitch.Platform.Vehicles;

namespace Hitch.Game.Menu;

/// <summary>The settings screen's sections, in the order its tabs show them.</summary>
public enum SettingsSection { Display, Graphics, Audio, Controls, Keys, Gameplay, Language }

/// <summary>
/// One choice on the settings screen: a name (the settings file's), an English label, its options as English texts,
/// and how it reads and applies its value. <see cref="Set"/> applies at once; the host keeps the value.
/// </summary>
public sealed class SettingChoice
{
    public required string Name { get; init; }
    public required string Label { get; init; }
    public required SettingsSection Section { get; init; }
    public required IReadOnlyList<string> Options { get; init; }
    /// <summary>The index of the option in force.</summary>
    public required Func<int> Get { get; init; }
    public required Action<int> Set { get; init; }
    public int DefaultIndex { get; init; }

    /// <summary>Steps to the next (+1) or previous (−1) option, stopping at the ends.</summary>
    public void Step(int by)
    {
        int i = Math.Clamp(Get() + by, 0, Options.Count - 1);
        if (i != Get()) Set(i);
    }

    /// <summary>The index of <paramref name="value"/> among the options, or the nearest one for a number.</summary>
    public static int Nearest(IReadOnlyList<float> values, float value)
    {
        int best = 0;
        for (int i = 1; i < values.Count; i++)
            if (MathF.Abs(values[i] - value) < MathF.Abs(values[best] - value)) best = i;
        return best;
    }
}

/// <summary>How the on-screen driving controls show on a device with keys: once touched, always, or never.</summary>
public enum OnScreenControlsMode { Auto, On, Off }

/// <summary>The player's choices that the game itself reads (the host keeps them in its settings file).</summary>
public sealed class PlayerOptions
{
    public OnScreenControlsMode OnScreenControls { get; set; } = OnScreenControlsMode.Auto;
    /// <summary>Speeds in miles per hour rather than km/h.</summary>
    public bool Mph { get; set; }
    public bool ShowMinimap { get; set; } = true;
    /// <summary>"Relaxed", "Normal" or "Tight".</summary>
    public string Difficulty { get; set; } = "Normal";
    /// <summary>The game's web page for "Rate us", "More games" and the rate prompt on a desktop; empty hides them.</summary>
    public string HomePage { get; set; } = "";
    /// <summary>The device has a tilt sensor (a phone or tablet); without one tilting is not offered.</summary>
    public bool HasTiltSensor { get; set; }

    public static PlayerOptions For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var o = engine.GetService<PlayerOptions>();
        if (o == null) engine.SetService(o = new PlayerOptions());
        return o;
    }
}

/// <summary>
/// Every choice of the settings screen, by section. The game adds its own (steering, on-screen controls, traffic,
/// adverts, units, camera distance, minimap, difficulty); a host adds the window's (display, graphics, audio) and may replace any by
/// name. <see cref="Changed"/> tells the host to keep the values.
/// </summary>
public sealed class SettingsCatalogue
{
    private readonly List<SettingChoice> choices = new();

    public event Action<SettingChoice>? Changed;

    /// <summary>Raised after a section was reset to its defaults.</summary>
    public event Action<SettingsSection>? SectionReset;

    public static SettingsCatalogue For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var c = engine.GetService<SettingsCatalogue>();
        if (c == null) engine.SetService(c = new SettingsCatalogue());
        return c;
    }

    public IReadOnlyList<SettingChoice> All => choices;

    public IEnumerable<SettingChoice> In(SettingsSection section) => choices.Where(c => c.Section == section);

    public SettingChoice? Find(string name) => choices.FirstOrDefault(c => c.Name == name);

    /// <summary>Adds a choice, replacing one of the same name in its place.</summary>
    public void Add(SettingChoice choice)
    {
        ArgumentNullException.ThrowIfNull(choice);
        var wrapped = new SettingChoice
        {
            Name = choice.Name, Label = choice.Label, Section = choice.Section, Options = choice.Options,
            Get = choice.Get, DefaultIndex = choice.DefaultIndex,
            Set = i =>
            {
                choice.Set(Math.Clamp(i, 0, choice.Options.Count - 1));
                Changed?.Invoke(Find(choice.Name)!);
            },
        };
        int at = choices.FindIndex(c => c.Name == choice.Name);
        if (at >= 0) choices[at] = wrapped;
        else choices.Add(wrapped);
    }

    /// <summary>Every choice of the section back to its default.</summary>
    public void Reset(SettingsSection section)
    {
        foreach (var c in In(section).ToList())
            if (c.Get() != c.DefaultIndex) c.Set(c.DefaultIndex);
        SectionReset?.Invoke(section);
    }

    public static readonly string[] OffOn = ["Off", "On"];
    public static readonly float[] Sensitivities = [0.25f, 0.5f, 0.75f, 1f, 1.5f, 2f, 3f];
    public static readonly string[] Difficulties = ["Relaxed", "Normal", "Tight"];
    /// <summary>The chase camera's distance and height, as a share of the rig's own.</summary>
    public static readonly float[] CameraDistances = [0.8f, 0.9f, 1f, 1.1f, 1.2f, 1.3f, 1.4f];

    /// <summary>The game's own choices, on the engine's services; memory only until a host keeps them.</summary>
    public static void AddGameChoices(Engine engine)
    {
        var c = For(engine);
        var options = PlayerOptions.For(engine);
        var steering = VehicleControl.For(engine).Settings;
        var ads = AdService.Of(engine);
        var traffic = World.TrafficSettings.For(engine);
        c.Add(new SettingChoice
        {
            Name = "SteeringSensitivity", Label = "Steering sensitivity", Section = SettingsSection.Controls,
            Options = Sensitivities.Select(v => v.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + "x").ToArray(),
            Get = () => SettingChoice.Nearest(Sensitivities, steering.Sensitivity),
            Set = i => steering.Sensitivity = Sensitivities[i],
            DefaultIndex = 3,
        });
        c.Add(new SettingChoice
        {
            Name = "OnScreenControls", Label = "On-screen controls", Section = SettingsSection.Controls,
            Options = ["Auto", "On", "Off"],
            Get = () => (int)options.OnScreenControls,
            Set = i => options.OnScreenControls = (OnScreenControlsMode)i,
        });
        c.Add(new SettingChoice
        {
            Name = "Traffic", Label = "Traffic", Section = SettingsSection.Gameplay,
            Options = ["None", "Light", "Normal", "Busy"],
            Get = () => (int)traffic.Density,
            Set = i => traffic.Density = (World.TrafficDensity)i,
            DefaultIndex = (int)World.TrafficDensity.Normal,
        });
        c.Add(new SettingChoice
        {
            Name = "Difficulty", Label = "Difficulty", Section = SettingsSection.Gameplay,
            Options = Difficulties,
            Get = () => Math.Max(0, Array.IndexOf(Difficulties, options.Difficulty)),
            Set = i =>
            {
                options.Difficulty = Difficulties[i];
                // The missions take it up when the gameplay scene is next set up.
                if (Content.GamePlay.DifficultySettings.TryParse(options.Difficulty, out var level)) Content.GamePlay.DifficultySettings.For(engine).Level = level;
            },
            DefaultIndex = 1,
        });
        c.Add(new SettingChoice
        {
            Name = "Units", Label = "Speed units", Section = SettingsSection.Gameplay,
            Options = ["km/h", "mph"],
            Get = () => options.Mph ? 1 : 0,
            Set = i => options.Mph = i == 1,
        });
        var rig = CameraRigSettings.For(engine);
        c.Add(new SettingChoice
        {
            Name = "CameraDistance", Label = "Camera distance", Section = SettingsSection.Gameplay,
            Options = CameraDistances.Select(v => ((int)MathF.Round(v * 100f)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%").ToArray(),
            Get = () => SettingChoice.Nearest(CameraDistances, rig.DistanceScale),
            Set = i => rig.DistanceScale = CameraDistances[i],
            DefaultIndex = 2,
        });
        c.Add(new SettingChoice
        {
            Name = "ShowMinimap", Label = "Minimap", Section = SettingsSection.Gameplay,
            Options = OffOn,
            Get = () => options.ShowMinimap ? 1 : 0,
            Set = i => options.ShowMinimap = i == 1,
            DefaultIndex = 1,
        });
        c.Add(new SettingChoice
        {
            Name = "HouseAdverts", Label = "House adverts", Section = SettingsSection.Gameplay,
            Options = OffOn,
            Get = () => ads.HouseAdvertsOn ? 1 : 0,
            Set = i => ads.HouseAdvertsOn = i == 1,
            DefaultIndex = 1,
        });
    }
}
