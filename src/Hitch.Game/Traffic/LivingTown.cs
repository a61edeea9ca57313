using Hitch.Game.Content.Town;
using Hitch.Platform.Scenes;

namespace Hitch.Game.World;

/// <summary>Puts the traffic and the pedestrians of the town onto the traffic spawner's object.</summary>
public static class LivingTown
{
    /// <summary>
    /// Adds a <see cref="TrafficSpawner"/> driving the town's lanes under <paramref name="lights"/> and a
    /// <see cref="PedestrianCrowd"/> walking its pavements, both centred on <paramref name="spawner"/>. Numbers
    /// follow <see cref="TrafficSettings"/> unless <paramref name="cars"/> or <paramref name="people"/> are given.
    /// </summary>
    public static (TrafficSpawner Traffic, PedestrianCrowd Crowd) Populate(GameObject spawner, TownLayout town,
        IReadOnlyList<TrafficLightSystem> lights, int cars = -1, int people = -1)
    {
        ArgumentNullException.ThrowIfNull(spawner);
        ArgumentNullException.ThrowIfNull(town);
        ArgumentNullException.ThrowIfNull(lights);
        var traffic = spawner.AddComponent<TrafficSpawner>();
        traffic.Network = TrafficNetwork.Of(town, lights);
        traffic.MaxCars = cars;
        var crowd = spawner.AddComponent<PedestrianCrowd>();
        crowd.Town = town;
        crowd.Traffic = traffic;
        crowd.MaxPeople = people;
        traffic.Crowd = crowd;
        return (traffic, crowd);
    }
}
