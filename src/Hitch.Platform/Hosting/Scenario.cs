namespace Hitch.Platform.Hosting;

/// <summary>
/// A play-through as a list of named steps: what a player does (<see cref="Step"/>), what they wait for
/// (<see cref="Until"/>) and what they see (<see cref="Assert"/>). A scenario holds no host: a runner
/// (<see cref="Begin"/>) advances it by one step per frame, so the headless host runs it as fast as the CPU allows
/// (<see cref="HeadlessHost.Run"/>) and a window can run the same scenario frame by frame to watch it.
/// A failing step reports its name, its number and the frame.
/// </summary>
public sealed class Scenario
{
    internal enum Kind { Do, Until, Check, Wait }

    internal sealed record Entry(Kind Kind, string Name, Action? Action, Func<bool>? Condition, double TimeoutSeconds, Func<string>? Detail);

    private readonly List<Entry> steps = new();

    public Scenario(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
    }

    public string Name { get; }
    public int Count => steps.Count;
    /// <summary>The steps' names in order, for a window to list them.</summary>
    public IEnumerable<string> StepNames => steps.Select(static s => s.Name);

    internal IReadOnlyList<Entry> Entries => steps;

    /// <summary>Something the player does: runs once, in its own frame.</summary>
    public Scenario Step(string name, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Add(new Entry(Kind.Do, Checked(name), action, null, 0, null));
    }

    /// <summary>Waits, checking once a frame, until <paramref name="condition"/> holds; fails after
    /// <paramref name="timeoutSeconds"/> of the host's clock (real seconds: a paused game still times out).</summary>
    public Scenario Until(string name, Func<bool> condition, double timeoutSeconds = 10)
    {
        ArgumentNullException.ThrowIfNull(condition);
        if (!(timeoutSeconds > 0) || double.IsInfinity(timeoutSeconds))
            throw new ArgumentOutOfRangeException(nameof(timeoutSeconds), timeoutSeconds, "a wait needs a time-out above 0 seconds");
        return Add(new Entry(Kind.Until, Checked(name), null, condition, timeoutSeconds, null));
    }

    /// <summary>Something the player sees: must hold in this step's frame. <paramref name="detail"/> says what was there instead.</summary>
    public Scenario Assert(string name, Func<bool> condition, Func<string>? detail = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return Add(new Entry(Kind.Check, Checked(name), null, condition, 0, detail));
    }

    /// <summary>Lets frames pass for <paramref name="seconds"/> of the host's clock.</summary>
    public Scenario Wait(string name, double seconds)
    {
        if (!(seconds >= 0) || double.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a wait must be 0 seconds or more");
        return Add(new Entry(Kind.Wait, Checked(name), null, null, seconds, null));
    }

    private Scenario Add(Entry e)
    {
        steps.Add(e);
        return this;
    }

    private static string Checked(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        return name;
    }

    /// <summary>Starts a run on <paramref name="engine"/>; the host calls <see cref="ScenarioRun.Tick"/> once a frame.</summary>
    public ScenarioRun Begin(Engine engine) => new(this, engine);
}

/// <summary>One run of a scenario on an engine. Call <see cref="Tick"/> once a frame, before the frame runs.</summary>
public sealed class ScenarioRun
{
    private readonly Scenario scenario;
    private readonly Engine engine;
    private double waitStarted = double.NaN;

    internal ScenarioRun(Scenario scenario, Engine engine)
    {
        this.scenario = scenario;
        this.engine = engine;
    }

    /// <summary>Index of the step in progress (or, when done, the step count).</summary>
    public int StepIndex { get; private set; }
    public string? CurrentStep => StepIndex < scenario.Count ? scenario.Entries[StepIndex].Name : null;
    public bool IsFinished => Failure != null || StepIndex >= scenario.Count;
    public bool Passed => Failure == null && StepIndex >= scenario.Count;
    /// <summary>Why the run failed; null while it goes on or once it passed.</summary>
    public ScenarioFailure? Failure { get; private set; }

    /// <summary>Works on the current step for this frame; false once the run has passed or failed.</summary>
    public bool Tick()
    {
        if (IsFinished) return false;
        var step = scenario.Entries[StepIndex];
        try
        {
            switch (step.Kind)
            {
                case Scenario.Kind.Do:
                    step.Action!();
                    Next();
                    break;
                case Scenario.Kind.Check:
                    if (step.Condition!()) Next();
                    else Fail(step, step.Detail?.Invoke() ?? "it did not hold", null);
                    break;
                case Scenario.Kind.Wait:
                    if (double.IsNaN(waitStarted)) waitStarted = engine.Time.UnscaledTimeAsDouble;
                    if (engine.Time.UnscaledTimeAsDouble - waitStarted >= step.TimeoutSeconds - 1e-9) Next();
                    break;
                default:
                    double now = engine.Time.UnscaledTimeAsDouble;
                    if (double.IsNaN(waitStarted)) waitStarted = now;
                    if (step.Condition!()) Next();
                    else if (now - waitStarted >= step.TimeoutSeconds) Fail(step, $"still waiting after {step.TimeoutSeconds:0.##} s", null);
                    break;
            }
        }
        catch (Exception ex)
        {
            Fail(step, $"{ex.GetType().Name}: {ex.Message}", ex);
        }
        return !IsFinished;
    }

    private void Next()
    {
        StepIndex++;
        waitStarted = double.NaN;
    }

    private void Fail(Scenario.Entry step, string reason, Exception? ex) =>
        Failure = new ScenarioFailure(scenario.Name, StepIndex + 1, step.Name, engine.Time.FrameCount, reason, ex);
}

/// <summary>Where and why a scenario failed.</summary>
public sealed record ScenarioFailure(string Scenario, int StepNumber, string Step, int Frame, string Reason, Exception? Exception)
{
    public override string ToString() => $"Scenario '{Scenario}' failed at step {StepNumber} '{Step}' (frame {Frame}): {Reason}";
}

/// <summary>A scenario's failure raised by the headless runner; the message names the step and the frame.</summary>
public sealed class ScenarioFailedException(ScenarioFailure failure)
    : Exception(failure.ToString(), failure.Exception)
{
    public ScenarioFailure Failure { get; } = failure;
}
