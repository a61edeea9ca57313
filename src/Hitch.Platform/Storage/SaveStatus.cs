namespace Hitch.Platform.Storage;

/// <summary>
/// Whether saved progress is reaching the disk, for the window to show. Set by the store on every write that
/// fails or succeeds and by the fallback when nothing can be saved at all; a run that keeps its values in memory
/// on purpose (tests, scripted runs) never reports a problem. The detail goes to the log; this is the short form.
/// Reported from the store's writer thread, read by the main thread: each change is made under a lock, and a reader
/// sees one whole notice or the next.
/// </summary>
public sealed class SaveStatus
{
    private readonly object gate = new();

    public const string NoticePrefix = "Progress is not being saved: ";

    /// <summary>Why progress is not being saved ("the disk is full"); null while saving works.</summary>
    public string? Reason { get { lock (gate) return reason; } }
    private string? reason;

    /// <summary>"Progress is not being saved: &lt;reason&gt;", or null while saving works. Built once per change, so reading it every frame costs nothing.</summary>
    public string? Notice => Volatile.Read(ref notice);
    private string? notice;

    public bool IsSaving => Reason == null;

    /// <summary>Counts changes, so a drawer can tell a new problem from the one it already shows.</summary>
    public int Changes => Volatile.Read(ref changes);
    private int changes;

    /// <returns>True when this is a change (the store logs the detail only then).</returns>
    public bool ReportFailure(string reason)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(reason);
        lock (gate)
        {
            if (this.reason == reason) return false;
            this.reason = reason;
            Volatile.Write(ref notice, NoticePrefix + reason);
            Interlocked.Increment(ref changes);
            return true;
        }
    }

    /// <returns>True when saving had been failing until now.</returns>
    public bool ReportSaved()
    {
        lock (gate)
        {
            if (reason == null) return false;
            reason = null;
            Volatile.Write(ref notice, null);
            Interlocked.Increment(ref changes);
            return true;
        }
    }
}
