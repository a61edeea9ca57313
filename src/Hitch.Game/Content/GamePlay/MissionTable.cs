using System.Numerics;
using Hitch.Game.Content.Data;
using Hitch.Game.Content.Town;

namespace Hitch.Game.Content.GamePlay;

/// <summary>One mission's time limit and reward.</summary>
public readonly record struct MissionTerms(int Minutes, int Seconds, int Reward)
{
    public int LimitSeconds => Minutes * 60 + Seconds;
}

/// <summary>
/// Time limits and rewards, rising with the mission number, as the content files give them. <see cref="Estimate"/>
/// works out a limit from the mission's routes: what a careful driver needs for their distances (about 23 km/h to
/// the trailer, 18 km/h towing it), plus time to couple and to park, or per car in a car-transport mission (its bay's
/// distance and time to square it); rounded up to ten seconds.
/// </summary>
public static class MissionTable
{
    /// <summary>Solo and towing speeds of a careful driver (m/s), and the time to line up and couple, and to park (s).</summary>
    public const float SoloSpeed = 6.5f, TowSpeed = 5f, CouplingSeconds = 45f, ParkingSeconds = 45f;
    /// <summary>
    /// Per car of a car-transport mission: seconds to pull away, line up and square it in its bay, and the speed of
    /// the drive across the car park (m/s); the later missions' bays lie further from the transporter.
    /// </summary>
    public const float SecondsPerCar = 14f, CarParkSpeed = 2f;

    /// <summary>Mission <paramref name="mission"/>'s limit and reward.</summary>
    public static MissionTerms For(int mission, MissionSites sites)
    {
        var entry = GameContent.Current.Missions[mission];
        return new MissionTerms(entry.Limit / 60, entry.Limit % 60, entry.Reward);
    }

    /// <summary>A careful driver's limit for mission <paramref name="mission"/>, in seconds, from its routes.</summary>
    public static int Estimate(int mission, MissionSites sites)
    {
        float seconds;
        if (MissionSites.IsCarTransport(mission))
        {
            var site = sites.CarTransport(mission);
            seconds = 20f + site.Bays.Sum(b => SecondsPerCar + Vector2.Distance(site.CarStart.Plan, b.Plan) / CarParkSpeed);
        }
        else
        {
            var t = sites.Trailer(mission);
            seconds = t.ToTrailerMetres / SoloSpeed + CouplingSeconds + t.ToParkingMetres / TowSpeed + ParkingSeconds;
            if (t.TrailerStarts.Count > 1) seconds += 20f;
        }
        return (int)MathF.Ceiling(seconds / 10f) * 10;
    }
}
