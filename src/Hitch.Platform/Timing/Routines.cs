/*
 * Runs iterator methods as routines that pause at a yield and go on in a later frame.
 * RoutineScheduler.Start steps a new routine at once, and Tick steps those whose wait is over;
 * both go through Advance, which moves the iterator and stores the yielded wait in the Routine's
 * fields for Tick to test. Stopping only sets IsFinished, so the list stays unchanged while it is
 * walked, and Tick or DropDestroyed removes the entry later. RoutineMethods turns a method name
 * into an iterator or an Action by reflection.
 */
using System.Collections;
using System.Reflection;
using Hitch.Platform.Scenes;

namespace Hitch.Platform.Timing;

/// <summary>Something a routine can wait on; it resumes once <see cref="KeepWaiting"/> turns false.</summary>
public interface IRoutineWait
{
    bool KeepWaiting { get; }
}

/// <summary>Waits the given game seconds (stretched by the time scale; never ends at time scale 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits the given real seconds, whatever the time scale.</summary>
public sealed class WaitForRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until the condition holds; it is tested once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : IRoutineWait
{
    public bool KeepWaiting => !condition();
}

/// <summary>
/// The reverse of WaitUntil: the routine resumes once the condition turns false.
/// </summary>
public sealed class WaitWhile(Func<bool> condition) : IRoutineWait
{
    public bool KeepWaiting => condition();
}

/// <summary>A running stepped routine. Yield null for the next frame, a <see cref="WaitForSeconds"/>,
/// a <see cref="WaitForRealSeconds"/>, an <see cref="IRoutineWait"/>, another routine, or a nested IEnumerator.</summary>
public sealed class Routine : IRoutineWait
{
    /// <summary>
    /// Nested iterators, innermost last. Only the last one is stepped; when it ends it is popped
    /// and the one below goes on.
    /// </summary>
    internal readonly List<IEnumerator> stack = new(2);
    /// <summary>
    /// Due time in seconds, on the real clock if realClock is set, else on game time. Tick ignores
    /// it while wait is set; 0 means due at the next tick.
    /// </summary>
    internal double resumeAt;
    internal bool realClock;
    internal IRoutineWait? wait;
    internal int lastStepFrame;

    internal Routine(Component owner, string name, IEnumerator body)
    {
        Owner = owner;
        Name = name;
        stack.Add(body);
    }

    public Component Owner { get; }
    public string Name { get; }
    public bool IsFinished { get; internal set; }
    public bool KeepWaiting => !IsFinished;

    /// <summary>
    /// Called from the routine's own body, this lets the code up to the next yield still run;
    /// Advance then returns.
    /// </summary>
    public void Stop() => IsFinished = true;
}

/// <summary>Runs stepped routines once per frame, in start order.</summary>
public sealed class RoutineScheduler
{
    private readonly Engine engine;
    private readonly List<Routine> routines = new();

    internal RoutineScheduler(Engine engine) => this.engine = engine;

    /// <summary>
    /// Includes finished routines that have not been removed yet.
    /// </summary>
    public int Count => routines.Count;

    internal Routine Start(Component owner, string name, IEnumerator body)
    {
        var r = new Routine(owner, name, body);
        // The caller still gets a Routine, already finished, so another routine that yields it
        // goes straight on.
        if (!owner.GameObject.ActiveInHierarchy || owner.GameObject.IsDestroyed)
        {
            engine.Log($"Routine '{name}' not started: '{owner.GameObject.Name}' is inactive");
            r.IsFinished = true;
            return r;
        }
        // Added before its first step, so that Stop and IsRunning find it when called from its own
        // body.
        routines.Add(r);
        // A routine runs up to its first wait at once, like a plain call.
        r.lastStepFrame = engine.Time.FrameCount;
        Advance(r);
        return r;
    }

    internal void Stop(Component owner, string name)
    {
        foreach (var r in routines)
            if (r.Owner == owner && r.Name == name) r.IsFinished = true;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in routines)
            if (r.Owner == owner) r.IsFinished = true;
    }

    internal void StopAllOn(GameObject obj)
    {
        foreach (var r in routines)
            if (r.Owner.GameObject == obj) r.IsFinished = true;
    }

    internal bool IsRunning(Component owner, string name)
    {
        foreach (var r in routines)
            if (r.Owner == owner && r.Name == name && !r.IsFinished) return true;
        return false;
    }

    internal void Tick()
    {
        var t = engine.Time;
        int frame = t.FrameCount;
        // Routines started during the tick are appended and run from the next frame on.
        int n = routines.Count;
        // Goes by index because a step may append to the list, which would break an enumerator.
        // Nothing may be removed until the loop ends, since n is fixed.
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (r.IsFinished || r.lastStepFrame == frame) continue;
            // List order matters here: if a routine waits on one started after it that finishes in
            // frame 10, it was already tested in that frame and resumes in frame 11.
            if (r.wait != null)
            {
                if (r.wait.KeepWaiting) continue;
                r.wait = null;
            }
            else if ((r.realClock ? t.UnscaledTimeAsDouble : t.TimeAsDouble) < r.resumeAt) continue;
            r.lastStepFrame = frame;
            Advance(r);
        }
        routines.RemoveAll(static r => r.IsFinished);
    }

    private void Advance(Routine r)
    {
        var t = engine.Time;
        while (!r.IsFinished)
        {
            var top = r.stack[^1];
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                // The exception ends the whole routine, including the iterators that were waiting
                // for a nested one; other routines go on.
                r.IsFinished = true;
                engine.ReportException(ex, $"routine '{r.Name}' of {r.Owner}");
                return;
            }
            // The body may have stopped its own routine during MoveNext; whatever it yielded is
            // then ignored.
            if (r.IsFinished) return;
            if (!more)
            {
                r.stack.RemoveAt(r.stack.Count - 1);
                if (r.stack.Count == 0) { r.IsFinished = true; return; }
                // The outer iterator goes on in the same frame its nested one ended.
                continue;
            }
            switch (top.Current)
            {
                case null:
                    // With a due time of 0 the routine is stepped each frame even while game time
                    // stands still.
                    r.resumeAt = 0; r.realClock = false;
                    return;
                case WaitForSeconds w:
                    // At game time 12.5 a wait of 2 seconds gives 14.5, and the first tick at or
                    // past that resumes the routine.
                    r.resumeAt = t.TimeAsDouble + w.Seconds; r.realClock = false;
                    return;
                case WaitForRealSeconds w:
                    r.resumeAt = t.UnscaledTimeAsDouble + w.Seconds; r.realClock = true;
                    return;
                case IRoutineWait w:
                    // A wait that is already over costs no frame. A body that loops must therefore
                    // reach a yield that really suspends, or this loop does not return.
                    if (!w.KeepWaiting) continue;
                    r.wait = w;
                    return;
                case IEnumerator nested:
                    r.stack.Add(nested);
                    continue;
                default:
                    r.resumeAt = 0; r.realClock = false;
                    return;
            }
        }
    }

    internal void DropDestroyed() => routines.RemoveAll(static r => r.IsFinished || r.Owner.GameObject.IsDestroyed);
}

/// <summary>Finds routine and delayed-call methods by name; cached per type.</summary>
internal static class RoutineMethods
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    /// <summary>
    /// A null entry records a failed search, so it is not repeated. Actions have their own cache
    /// because their search accepts any return type.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> RoutineCache = new();
    private static readonly Dictionary<(Type, string), MethodInfo?> ActionCache = new();

    public static IEnumerator Create(Component owner, string name)
    {
        var key = (owner.GetType(), name);
        MethodInfo? m;
        lock (RoutineCache)
        {
            if (!RoutineCache.TryGetValue(key, out m))
            {
                m = FindMethod(owner.GetType(), name, typeof(IEnumerator));
                RoutineCache[key] = m;
            }
        }
        if (m == null) throw new MissingMethodException($"{owner.GetType().Name} has no routine method '{name}()' returning IEnumerator");
        // Invoking an iterator method runs none of its body; that starts with the first MoveNext
        // in Advance.
        return (IEnumerator)m.Invoke(owner, null)!;
    }

    public static Action CreateAction(Component owner, string name)
    {
        var key = (owner.GetType(), name);
        MethodInfo? m;
        lock (ActionCache)
        {
            if (!ActionCache.TryGetValue(key, out m))
            {
                m = FindMethod(owner.GetType(), name, null);
                ActionCache[key] = m;
            }
        }
        if (m == null) throw new MissingMethodException($"{owner.GetType().Name} has no method '{name}()' to call by name");
        // A void method is bound directly, which spares reflection on each call. Others cannot
        // bind to Action, so they go through Invoke and their result is dropped.
        if (m.ReturnType == typeof(void)) return (Action)Delegate.CreateDelegate(typeof(Action), owner, m);
        return () => m.Invoke(owner, null);
    }

    private static MethodInfo? FindMethod(Type type, string name, Type? returnType)
    {
        // Walks up from the concrete type, so the most derived match wins. Each level is searched
        // by itself because GetMethods leaves out private methods of base classes.
        for (var t = type; t != null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.GetParameters().Length != 0) continue;
                if (returnType != null && !returnType.IsAssignableFrom(m.ReturnType)) continue;
                return m;
            }
        }
        return null;
    }

    /// <summary>The source method's name of a compiler-made iterator ("&lt;FollowPath&gt;d__3" gives "FollowPath").</summary>
    public static string NameOf(IEnumerator routine)
    {
        var n = routine.GetType().Name;
        if (n.Length > 2 && n[0] == '<')
        {
            int end = n.IndexOf('>');
            // Needs at least one character between the brackets; a name such as "<>c" is returned
            // whole.
            if (end > 1) return n[1..end];
        }
        return n;
    }
}
