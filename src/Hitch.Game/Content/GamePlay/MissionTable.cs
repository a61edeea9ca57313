using System.Numerics;
using Hitch.Game.Content.Town;

namespace Hitch.Game.Content.GamePlay;

/// <summary>One mission's time limit and reward.</summary>
public readonly record struct MissionTerms(int Minutes, int Seconds, int Reward)
{
    public int LimitSeconds => Minutes * 60 + Seconds;
}

/// <summary>
/// Time limits and rewards, rising with the mission number. A limit is set for a person on a keyboard: the autopilot
/// driving as one (on/off keys and a person's reaction time) finishes within 70 % of it in normal traffic, and the full
/// autopilot within 35 to 65 % (<see cref="CalibratedLimits"/>). The distances of the mission's routes give an
/// estimate for a mission without a measured limit (<see cref="EstimatedLimit"/>).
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

    /// <summary>
    /// Seconds per mission, measured: over 30 normal-traffic runs of the full autopilot and 15 of the keys-only one,
    /// each limit is 5 % above what keeps the slowest run of both within its share, and keeps the fastest full run at 35 %
    /// or more; rounded up to ten seconds, and not a whole minute (missions 0 and 2: 70 rather than 60), whose countdown
    /// would drop a second on its first frame. Before this measure the limits were 80, 180, 80, 220, 120, 260, 120, 280,
    /// 150, 340, 160, 360, 200, 350 and 210 s (the estimate below).
    /// </summary>
    public static readonly int[] CalibratedLimits = [70, 260, 70, 310, 110, 400, 110, 430, 160, 530, 160, 520, 220, 530, 220];

    public static MissionTerms For(int mission, MissionSites sites)
    {
        int limit = mission >= 0 && mission < CalibratedLimits.Length ? CalibratedLimits[mission] : EstimatedLimit(mission, sites);
        int reward = 400 + 150 * mission + (MissionSites.IsCarTransport(mission) ? 100 * sites.CarTransport(mission).Bays.Count : 0);
        return new MissionTerms(limit / 60, limit % 60, reward);
    }

    /// <summary>What a careful driver needs for the distances of the mission's routes (about 23 km/h to the trailer,
    /// 18 km/h towing it), plus time to couple and to park, or per car in a car-transport mission (its bay's distance
    /// and time to square it); rounded up to ten seconds.</summary>
    public static int EstimatedLimit(int mission, MissionSites sites)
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
