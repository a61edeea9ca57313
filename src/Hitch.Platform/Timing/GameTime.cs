namespace Hitch.Platform.Timing;

/// <summary>
/// The engine's clocks. Game time (<see cref="Time"/>, <see cref="DeltaTime"/>) follows <see cref="TimeScale"/>
/// and stops at 0; real time (<see cref="UnscaledTime"/>) is the host's clock and never scales.
/// All values are seconds.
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
    /// <summary>Most physics steps in one frame; beyond that the simulation slows instead of spiralling.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 5;
    /// <summary>Longest real frame taken into account (a stall or a breakpoint does not launch objects).</summary>
    public float MaxFrameSeconds { get; set; } = 0.1f;

    /// <summary>Game seconds of physics simulated so far.</summary>
    public double FixedTime { get; private set; }
    /// <summary>How far (0..1) game time stands between the last physics step and the next: for smooth drawing.</summary>
    public float FixedAlpha => FixedDeltaTime <= 0 ? 0 : (float)Math.Clamp(accumulator / FixedDeltaTime, 0, 1);

    private double accumulator;

    internal void BeginFrame(float realDelta)
    {
        if (!(realDelta >= 0f)) realDelta = 0f;
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        UnscaledTimeAsDouble += realDelta;
        DeltaTime = Math.Min(realDelta, MaxFrameSeconds) * timeScale;
        TimeAsDouble += DeltaTime;
        accumulator += DeltaTime;
    }

    /// <summary>Takes one fixed step from the accumulator if one is due.</summary>
    internal bool TryTakeFixedStep(int stepsTaken)
    {
        if (accumulator < FixedDeltaTime || FixedDeltaTime <= 0f) return false;
        if (stepsTaken >= MaxFixedStepsPerFrame)
        {
            accumulator = Math.Min(accumulator, FixedDeltaTime);
            return false;
        }
        accumulator -= FixedDeltaTime;
        FixedTime += FixedDeltaTime;
        return true;
    }
}
