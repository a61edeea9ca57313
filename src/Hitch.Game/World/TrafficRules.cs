namespace Hitch.Game.World;

/// <summary>
/// The rules a traffic car drives by, as plain decisions on numbers: following distance, the speed for what lies
/// ahead, entering a junction on its lamps (the amber decision), room at the exit, and giving way to the player's
/// rig. Distances in metres, speeds in m/s, times in seconds. <see cref="TrafficSpawner"/> applies them every step.
/// </summary>
public static class TrafficRules
{
    /// <summary>Bumper to bumper distance kept to whatever is ahead.</summary>
    public const float MinGap = 2.2f;
    /// <summary>Comfortable braking and pulling away (m/s²).</summary>
    public const float Decel = 3.5f, Accel = 2f;
    /// <summary>Speed through a turn.</summary>
    public const float TurnSpeed = 5.5f;
    /// <summary>Metres short of a junction's arm end that cars wait while the player's rig turns there: its cab swings
    /// that far over the arm it turns past.</summary>
    public const float HoldBack = 8f;
    /// <summary>Seconds the player's vehicles stand still in or at a junction before the cars there go on ways clear of
    /// them: a driver who stops is letting them through.</summary>
    public const float WavedThroughAfter = 1.5f;

    /// <summary>Distance needed to stop from <paramref name="speed"/> at the comfortable deceleration.</summary>
    public static float Braking(float speed) => speed * speed / (2f * Decel);

    /// <summary>Free road to a car ahead whose centre is <paramref name="centreDistance"/> ahead of this car's centre,
    /// after both half lengths and the gap kept.</summary>
    public static float Headway(float centreDistance, float otherLength, float ownHalfLength) =>
        centreDistance - otherLength / 2f - ownHalfLength - MinGap;

    /// <summary>The speed now that still comes down to <paramref name="nextLimit"/> by a piece of way that starts
    /// <paramref name="front"/> ahead of the front bumper (a turn's speed).</summary>
    public static float ApproachLimit(float limit, float nextLimit, float front) =>
        MathF.Min(limit, MathF.Sqrt(nextLimit * nextLimit + 2f * Decel * front));

    /// <summary>The speed wanted: the limit, or less, to stop within <paramref name="free"/> metres.</summary>
    public static float WantedSpeed(float limit, float free) => MathF.Min(limit, MathF.Sqrt(2f * Decel * MathF.Max(0f, free)));

    /// <summary>The next step's speed: slowing at once (the wanted speed already brakes comfortably), speeding up gently.</summary>
    public static float NextSpeed(float speed, float want, float dt) => want < speed ? want : MathF.Min(want, speed + Accel * dt);

    /// <summary>Whether a car is close enough to a junction's entry (<paramref name="front"/> metres ahead) to decide on it.</summary>
    public static bool NearEntry(float front, float speed) => front <= Braking(speed) + 4f;

    /// <summary>
    /// Whether the lamps let a car in: never on red; on amber only a car that could not stop comfortably and is
    /// through the line (<paramref name="lineBeyond"/> past the entry) well before red, <paramref name="amberLeft"/>
    /// seconds away (0 when the change was not seen: it then does not gamble).
    /// </summary>
    public static bool SignalLetsIn(TrafficSignal signal, float speed, float front, float lineBeyond, float amberLeft) => signal switch
    {
        TrafficSignal.Red => false,
        TrafficSignal.Amber => !(speed < 1f || Braking(speed) < front - 0.5f || (front + lineBeyond) / speed > amberLeft - 0.4f),
        _ => true,
    };

    /// <summary>A car let in whose lamps turn red before its front reaches the line stops short of it after all.</summary>
    public static bool StopsForRed(TrafficSignal signal, float front, float lineBeyond) => front + lineBeyond > 0f && signal == TrafficSignal.Red;

    /// <summary>
    /// Whether the exit of a junction connection has room for one more car: <paramref name="holders"/> cars hold the
    /// connection already; <paramref name="room"/> is the clear length of the exit (and the lane after it).
    /// A short, empty exit takes a car that fits.
    /// </summary>
    public static bool ExitHasRoom(int holders, float carLength, float room, float exitLength, int carsOnExit)
    {
        float needed = (holders + 1) * (carLength + MinGap + 0.5f);
        return room >= needed || (carsOnExit == 0 && exitLength < needed && room >= carLength + MinGap);
    }

    /// <summary>
    /// Whether a car waits <see cref="HoldBack"/> short of a junction the player's rig claims: not a car the rig
    /// follows, nor one it has waved out of its way, and only where that is a firm stop at most.
    /// </summary>
    public static bool HoldsBackForRig(bool rigClaims, bool aheadOfRig, bool wavedOutOfWay, float front, float speed) =>
        rigClaims && !aheadOfRig && !wavedOutOfWay && front - HoldBack >= 0f && Braking(speed) / 2f <= front - HoldBack + 0.5f;

    /// <summary>Whether the rig keeps a car out of a junction: while the rig is in it or heading into it and has not
    /// stood still long enough to wave the car on, unless the car is ahead of the rig going its way.</summary>
    public static bool KeptOutByRig(bool rigClaims, float rigStillFor, bool aheadOfRig) =>
        rigClaims && rigStillFor < WavedThroughAfter && !aheadOfRig;
}
