/*
 * Keeps a list of named component calls and runs those whose due point game time has reached. Add
 * resolves the method and queues an entry, Cancel only marks entries dead, and Tick collects the
 * due ones, runs them in order and then sweeps out the dead. Calls may add or cancel entries
 * meanwhile, because Tick loops over a separate list.
 */
using Hitch.Platform.Scenes;

namespace Hitch.Platform.Timing;

/// <summary>
/// Calls of a component's method by name after a delay in game time, optionally repeating.
/// They run while the object is inactive too, and end with the object (and so with its scene).
/// </summary>
public sealed class DelayedCallScheduler
{
    private sealed class Entry
    {
        public required Component Owner;
        public required string Name;
        public required Action Call;
        public double Due;
        public float Repeat;
        public long Seq;
        public bool Dead;
    }

    private readonly Engine engine;
    private readonly List<Entry> entries = new();
    private readonly List<Entry> due = new();
    private long seq;

    internal DelayedCallScheduler(Engine engine) => this.engine = engine;

    /// <summary>
    /// Includes cancelled entries not yet swept out.
    /// </summary>
    public int Count => entries.Count;

    internal void Add(Component owner, string name, float delay, float repeat)
    {
        var call = RoutineMethods.CreateAction(owner, name);
        entries.Add(new Entry
        {
            Owner = owner, Name = name, Call = call,
            Due = engine.Time.TimeAsDouble + Math.Max(0f, delay),
            Repeat = repeat, Seq = seq++,
        });
    }

    /// <summary>
    /// A null name cancels all the owner's calls.
    /// </summary>
    internal void Cancel(Component owner, string? name)
    {
        foreach (var e in entries)
            if (e.Owner == owner && (name == null || e.Name == name)) e.Dead = true;
    }

    internal bool IsPending(Component owner, string name)
    {
        foreach (var e in entries)
            if (!e.Dead && e.Owner == owner && e.Name == name) return true;
        return false;
    }

    /// <summary>
    /// Seq settles ties in order of adding, since List.Sort is not stable.
    /// </summary>
    private static readonly Comparison<Entry> ByDue = static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq);

    internal void Tick()
    {
        double now = engine.Time.TimeAsDouble;
        due.Clear();
        foreach (var e in entries)
            if (!e.Dead && e.Due <= now) due.Add(e);
        if (due.Count > 1) due.Sort(ByDue);
        foreach (var e in due)
        {
            // An earlier call in this pass may have cancelled it.
            if (e.Dead) continue;
            if (e.Owner.GameObject.IsDestroyed) { e.Dead = true; continue; }
            // Advances from the old due time, once per tick: due 1.0, repeat 0.5, tick at 2.2 runs
            // once and leaves 1.5 for the next tick.
            if (e.Repeat > 0f) e.Due += e.Repeat;
            else e.Dead = true;
            try
            {
                e.Call();
            }
            catch (Exception ex)
            {
                engine.ReportException(ex, $"delayed call '{e.Name}' of {e.Owner}");
            }
        }
        if (due.Count > 0) entries.RemoveAll(static e => e.Dead);
        due.Clear();
    }

    internal void DropDestroyed() => entries.RemoveAll(static e => e.Dead || e.Owner.GameObject.IsDestroyed);
}
