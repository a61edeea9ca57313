namespace Hitch.Desktop.Rendering;

/// <summary>
/// Keeps the edge pass only while frames have room for it. PERF: under software GL the pass costs about a quarter of
/// a frame; where the machine cannot afford it, it gives way rather than take the frame rate below the target, and it
/// comes back once frames without it leave room for what it was measured to cost. Runs on the real clock: it is fed
/// each frame's wall time.
/// </summary>
/// <param name="budgetMs">The frame time to hold, milliseconds (16.7 for 60 frames a second).</param>
internal sealed class EdgePassGuard(double budgetMs)
{
    /// <summary>Frames judged at a time (about a second and a half at 60).</summary>
    public const int Window = 90;
    /// <summary>Over the budget by more than this share, the pass gives way.</summary>
    public const double Slack = 0.05;
    /// <summary>The pass's share of a frame until both sides have been measured.</summary>
    public const double AssumedShare = 0.25;

    private readonly double[] window = new double[Window];
    private readonly double[] sorted = new double[Window];
    private int count;
    private int settling;
    private double onMs = double.NaN;
    // The first window after a pause measures what the pass cost: the same scene a moment apart, with and without it.
    private bool costPending;

    public double BudgetMs { get; } = budgetMs;

    /// <summary>Whether the edge pass should run this frame.</summary>
    public bool Active { get; private set; } = true;

    /// <summary>What the pass was last measured to add to a frame, milliseconds (NaN until measured).</summary>
    public double CostMs { get; private set; } = double.NaN;

    /// <summary>Pauses and resumes so far, for the log and the benchmark.</summary>
    public int Switches { get; private set; }

    /// <summary>
    /// A scene is loading or has just started: the frames so far and the next <see cref="Window"/> are not judged. Its
    /// first frames build shaders, pictures and plans, and judged with them the pass paused at the start of every
    /// mission and, its cost measured against them, never came back.
    /// </summary>
    public void Settle()
    {
        count = 0;
        settling = Window;
    }

    /// <summary>Takes one frame's wall time; true when <see cref="Active"/> changed.</summary>
    public bool Add(double frameMs)
    {
        if (!double.IsFinite(frameMs) || frameMs < 0) return false;
        if (settling > 0)
        {
            settling--;
            return false;
        }
        window[count++] = frameMs;
        if (count < Window) return false;
        count = 0;
        Array.Copy(window, sorted, Window);
        Array.Sort(sorted);
        double median = sorted[Window / 2];
        if (Active)
        {
            onMs = median;
            if (median <= BudgetMs * (1 + Slack)) return false;
            Active = false;
            costPending = true;
        }
        else
        {
            if (costPending)
            {
                CostMs = Math.Max(onMs - median, median * AssumedShare * 0.5);
                costPending = false;
            }
            double cost = double.IsFinite(CostMs) ? CostMs : median * AssumedShare;
            if (median + cost > BudgetMs) return false;
            Active = true;
        }
        Switches++;
        return true;
    }
}
