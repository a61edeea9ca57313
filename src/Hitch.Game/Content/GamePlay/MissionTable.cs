using System.Numerics;
using Hitch.Game.Content.Town;

namespace Hitch.Game.Content.GamePlay;

/// <summary>One mission's time limit and reward.</summary>
public readonly record struct MissionTerms(int Minutes, int Seconds, int Reward)
{
    public int LimitSeconds => Minutes * 60 + Seconds;
}

/// <summary>
/// Time limits and rewards, rising with the mission number. A limit is what a careful driver needs for the
/// distances of that mission's routes (about 23 km/h to the trailer, 18 km/h towing it), plus time to couple and to
/// park, or per car in a car-transport mission (its bay's distance and time to square it); rounded up to ten seconds.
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

    public static MissionTerms For(int mission, MissionSites sites)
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
        int limit = (int)MathF.Ceiling(seconds / 10f) * 10;
        int reward = 400 + 150 * mission + (MissionSites.IsCarTransport(mission) ? 100 * sites.CarTransport(mission).Bays.Count : 0);
        return new MissionTerms(limit / 60, limit % 60, reward);
    }
}
