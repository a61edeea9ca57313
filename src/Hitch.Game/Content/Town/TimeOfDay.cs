using System.Numerics;
using Hitch.Platform;
using Hitch.Platform.Rendering;
using Hitch.Platform.Scenes;

namespace Hitch.Game.Content.Town;

public enum DayTime { Morning, Noon, Evening }

/// <summary>
/// The light of a time of day: where the sun stands, its colour and strength, the sky's light, the haze and the sky
/// dome's colours. Each mission keeps one time all through; in the evening the street lamps and headlights are on.
/// </summary>
public sealed record TimeOfDay(DayTime Time, Vector3 SunTravels, Color Sun, float Intensity, Color Ambient, Color Fog, Color Zenith, Color Horizon)
{
    public static readonly TimeOfDay Morning = new(DayTime.Morning, new Vector3(-0.6f, -0.42f, 0.55f), new Color(1f, 0.88f, 0.72f), 0.8f,
        new Color(0.46f, 0.5f, 0.6f), new Color(0.78f, 0.8f, 0.84f), new Color(0.36f, 0.55f, 0.84f), new Color(0.86f, 0.82f, 0.76f));

    /// <summary>The afternoon light the town has always had.</summary>
    public static readonly TimeOfDay Noon = new(DayTime.Noon, new Vector3(0.45f, -0.75f, -0.5f), new Color(1f, 0.96f, 0.88f), 0.85f,
        new Color(0.45f, 0.5f, 0.58f), new Color(0.72f, 0.8f, 0.88f), new Color(0.3f, 0.52f, 0.86f), new Color(0.72f, 0.8f, 0.88f));

    public static readonly TimeOfDay Evening = new(DayTime.Evening, new Vector3(0.75f, -0.2f, 0.35f), new Color(1f, 0.62f, 0.38f), 0.7f,
        new Color(0.38f, 0.37f, 0.48f), new Color(0.55f, 0.45f, 0.5f), new Color(0.17f, 0.22f, 0.42f), new Color(0.93f, 0.6f, 0.42f));

    public bool LampsOn => Time == DayTime.Evening;

    /// <summary>The time a mission is played at: by turns morning, noon and evening through the missions.</summary>
    public static TimeOfDay ForMission(int mission) => (((mission % 3) + 3) % 3) switch
    {
        0 => Morning,
        2 => Evening,
        _ => Noon,
    };

    public static TimeOfDay Of(DayTime t) => t switch { DayTime.Morning => Morning, DayTime.Evening => Evening, _ => Noon };

    /// <summary>Sets the scene's sun and sky (made by the environment) to this time, and the vehicles' lamps to match.</summary>
    public void Apply(Scene scene)
    {
        if (scene.Find("Sun") is { } sun && sun.GetComponent<Light>() is { } light)
        {
            sun.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(SunTravels));
            light.Color = Sun;
            light.Intensity = Intensity;
            light.AmbientColor = Ambient;
            light.FogColor = Fog;
            (sun.GetComponent<StreetLighting>() ?? sun.AddComponent<StreetLighting>()).LampsOn = LampsOn;
        }
        if (scene.Find("Sky")?.GetComponent<SkyDome>() is { } sky)
        {
            sky.ZenithColor = Zenith;
            sky.HorizonColor = Horizon;
        }
    }
}

/// <summary>On the scene's sun: whether it is dark enough for lamps. Vehicles switch their headlights by it.</summary>
public sealed class StreetLighting : Component
{
    public bool LampsOn;

    /// <summary>Whether the lamps are on in <paramref name="scene"/> (off where no time of day was set).</summary>
    public static bool In(Scene scene) => scene.Find("Sun")?.GetComponent<StreetLighting>() is { LampsOn: true };
}
