namespace Hitch.Platform.Storage;

/// <summary>
/// Whether saved progress is reaching the disk, for the window to show. Set by the store on every write that
/// fails or succeeds and by the fallback when nothing can be saved at all; a run that keeps its values in memory
/// on purpose (tests, scripted runs) never reports a problem. The detail goes to the log; this is the short form.
/// Main thread only.
/// </summary>
public sealed class SaveStatus
{
    public const string NoticePrefix = "Progress is not being saved: ";

    /// <summary>Why progress is not being saved ("the disk is full"); null while saving works.</summary>
    public string? Reason { get; private set; }

    /// <summary>"Progress is not being saved: &lt;reason&gt;", or null while saving works. Built once per change, so reading it every frame costs nothing.</summary>
    public string? Notice { get; private set; }

    public bool IsSaving => Reason == null;

    /// <summary>Counts changes, so a drawer can tell a new problem from the one it already shows.</summary>
    public int Changes { get; private set; }

    /// <returns>True when this is a change (the store logs the detail only then).</returns>
    public bool ReportFailure(string reason)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(reason);
        if (Reason == reason) return false;
        Reason = reason;
        Notice = NoticePrefix + reason;
        Changes++;
        return true;
    }

    /// <returns>True when saving had been failing until now.</returns>
    public bool ReportSaved()
    {
        if (Reason == null) return false;
        Reason = null;
        Notice = null;
        Changes++;
        return true;
    }
}
