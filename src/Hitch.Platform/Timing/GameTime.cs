namespace Hitch.Platform.Timing;

/// <summary>
/// The engine's clocks. Game time (<see cref="Time"/>, <see cref="DeltaTime"/>) follows <see cref="TimeScale"/>
/// and stops at 0; real time (<see cref="UnscaledTime"/>) is the host's clock and never scales.
/// All values are seconds.
/// Physics runs in fixed steps of game time (<see cref="FixedDeltaTime"/>). A frame advances game time by at most
/// <see cref="MaxFrameSeconds"/> (a stall or a breakpoint does not launch objects), and it may take as many fixed
/// steps as that needs (<see cref="MaxFixedStepsPerFrame"/>), so physics time keeps up with game time at any frame rate:
/// after every frame the two differ by less than one step.
/// </summary>
public sealed class GameTime
{
    private float timeScale = 1f;

    /// <summary>Multiplier of game time; 0 stops it. Negative values are refused.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be 0 or more");
            timeScale = value;
        }
    }

    /// <summary>Game seconds since the engine started.</summary>
    public float Time => (float)TimeAsDouble;
    public double TimeAsDouble { get; private set; }
    /// <summary>Game seconds of this frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds since the engine started.</summary>
    public float UnscaledTime => (float)UnscaledTimeAsDouble;
    public double UnscaledTimeAsDouble { get; private set; }
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Frames run so far; 0 before the first frame, 1 during it.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Game seconds per physics step (100 Hz).</summary>
    public float FixedDeltaTime { get; set; } = 0.01f;
    /// <summary>Most game seconds one frame advances: a longer real frame (or a stall) counts as this much.</summary>
    public float MaxFrameSeconds { get; set; } = 0.1f;
    /// <summary>Most physics steps in one frame, derived from the game-time cap so the two always agree: the steps
    /// of a capped frame plus one for the part of a step carried over from the frame before (11 at 0.1 s and 0.01 s).</summary>
    public int MaxFixedStepsPerFrame => FixedDeltaTime <= 0f ? 0 : (int)Math.Floor(MaxFrameSeconds / (double)FixedDeltaTime + 1e-9) + 1;

    /// <summary>Game seconds of physics simulated so far.</summary>
    public double FixedTime { get; private set; }
    /// <summary>How far (0..1) game time stands between the last physics step and the next: for smooth drawing.</summary>
    public float FixedAlpha => FixedDeltaTime <= 0 ? 0 : (float)Math.Clamp(accumulator / FixedDeltaTime, 0, 1);

    private double accumulator;
    private readonly List<object> holders = new(1);

    /// <summary>Game time, physics time, the part of a step carried over, and the time scale, as they stand now.</summary>
    public GameClock Capture() => new(TimeAsDouble, FixedTime, accumulator, timeScale);

    /// <summary>
    /// Sets game time back (or on) to <paramref name="clock"/>, for a replay that must start at the very game time and
    /// physics step the drive started at: things that follow the clock itself (the traffic lights' cycle) then stand
    /// as they stood. Real time is left alone. Only while a scene is being built, before anything in it has read the clock.
    /// </summary>
    public void Restore(GameClock clock)
    {
        TimeAsDouble = clock.Time;
        FixedTime = clock.FixedTime;
        accumulator = clock.Carried;
        TimeScale = clock.TimeScale;
    }

    /// <summary>True while something holds game time (an advert covering the window): frames advance no game time
    /// and take no physics step, whatever the time scale, which stays as it was. Real time goes on.</summary>
    public bool IsHeld => holders.Count > 0;

    /// <summary>Holds game time from the next frame on until <paramref name="holder"/> releases it; holding twice counts once.</summary>
    public void Hold(object holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        if (!holders.Contains(holder)) holders.Add(holder);
    }

    public void Release(object holder) => holders.Remove(holder);

    internal void BeginFrame(float realDelta)
    {
        if (!(realDelta >= 0f)) realDelta = 0f;
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        UnscaledTimeAsDouble += realDelta;
        DeltaTime = IsHeld ? 0f : Math.Min(realDelta * timeScale, MaxFrameSeconds);
        TimeAsDouble += DeltaTime;
        accumulator += DeltaTime;
    }

    /// <summary>Takes one fixed step from the accumulator if one is due.</summary>
    internal bool TryTakeFixedStep(int stepsTaken)
    {
        if (accumulator < FixedDeltaTime || FixedDeltaTime <= 0f) return false;
        if (stepsTaken >= MaxFixedStepsPerFrame)
        {
            // Unreachable while the caps agree; a guard against a spiral should they ever be set apart.
            accumulator = Math.Min(accumulator, FixedDeltaTime);
            return false;
        }
        accumulator -= FixedDeltaTime;
        FixedTime += FixedDeltaTime;
        return true;
    }
}

/// <summary>A moment of the game clock (see <see cref="GameTime.Capture"/>): game seconds, physics seconds, the game
/// seconds carried towards the next physics step, and the time scale.</summary>
public readonly record struct GameClock(double Time, double FixedTime, double Carried, float TimeScale);
