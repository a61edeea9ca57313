using Hitch.Platform;

namespace Hitch.Game.World;

/// <summary>How busy the town is: how many traffic cars and pedestrians live around the player.</summary>
public enum TrafficDensity
{
    None,
    Light,
    Normal,
    Busy,
}

/// <summary>The chosen <see cref="TrafficDensity"/>, kept as an engine service so the window's setting and the
/// command line reach the gameplay scene's spawner; <see cref="TrafficDensity.Normal"/> when nobody chose.</summary>
public sealed class TrafficSettings
{
    public TrafficDensity Density { get; set; } = TrafficDensity.Normal;

    public static TrafficSettings For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var s = engine.GetService<TrafficSettings>();
        if (s == null) engine.SetService(s = new TrafficSettings());
        return s;
    }

    /// <summary>Traffic cars kept around the player.</summary>
    public static int CarsFor(TrafficDensity d) => d switch
    {
        TrafficDensity.Light => 10,
        TrafficDensity.Normal => 20,
        TrafficDensity.Busy => 30,
        _ => 0,
    };

    /// <summary>Pedestrians kept around the player.</summary>
    public static int PedestriansFor(TrafficDensity d) => d switch
    {
        TrafficDensity.Light => 15,
        TrafficDensity.Normal => 28,
        TrafficDensity.Busy => 40,
        _ => 0,
    };

    /// <summary>Reads "none", "light", "normal" or "busy" (any case); false for anything else.</summary>
    public static bool TryParse(string? text, out TrafficDensity density) =>
        Enum.TryParse(text?.Trim(), ignoreCase: true, out density) && Enum.IsDefined(density) && !int.TryParse(text, out _);
}
