using Hitch.Platform.Scenes;
using Hitch.Platform.Timing;

namespace Hitch.Platform;

/// <summary>
/// A subsystem that takes part in the frame (input, physics, tweens, audio). All hooks run on the main thread.
/// </summary>
public interface IEngineSystem
{
    /// <summary>First thing in a frame, after the clock advanced (input reads its queue here).</summary>
    void BeginFrame(Engine engine) { }
    /// <summary>One fixed step of game time, after the components' FixedUpdate (physics steps and dispatches its events here).</summary>
    void FixedStep(Engine engine, float dt) { }
    /// <summary>After the after-frame updates (tweens advance here).</summary>
    void EndFrame(Engine engine) { }
    /// <summary>A scene is about to be torn down: drop everything that belongs to it.</summary>
    void SceneUnloading(Engine engine, Scene scene) { }
}

/// <summary>
/// The game's world and its frame loop. One frame runs, in this order: clock, input (systems' BeginFrame),
/// the loader's step, first-frame calls, delayed calls, routines, per-frame updates, fixed steps
/// (FixedUpdate then systems' FixedStep), after-frame updates, systems' EndFrame (tweens),
/// deferred destruction, then a pending scene change. The host draws after that.
/// </summary>
public sealed partial class Engine
{
    private readonly List<IEngineSystem> systems = new();
    private readonly Dictionary<Type, object> services = new();
    private readonly SlotList updateList = new(), lateList = new(), fixedList = new();
    private readonly List<Component> startQueue = new();
    private readonly List<GameObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private readonly List<(GameObject Obj, double At)> delayedDestroys = new();

    public Engine()
    {
        Time = new GameTime();
        Routines = new RoutineScheduler(this);
        DelayedCalls = new DelayedCallScheduler(this);
        Scenes = new SceneManager(this);
        Templates = new TemplateLibrary();
        ActiveScene = new Scene(this, "");
    }

    public GameTime Time { get; }
    public RoutineScheduler Routines { get; }
    public DelayedCallScheduler DelayedCalls { get; }
    public SceneManager Scenes { get; }
    public TemplateLibrary Templates { get; }
    public Scene ActiveScene { get; private set; }
    /// <summary>Random numbers for game logic; replace with a seeded one for repeatable runs.</summary>
    public Random Random { get; set; } = new();

    private System.Numerics.Vector2 screenSize = new(1280, 720);

    /// <summary>Size of the window's drawing area in pixels, kept current by the host (headless: 1280x720). Sizes below 1 count as 1.</summary>
    public System.Numerics.Vector2 ScreenSize
    {
        get => screenSize;
        set => screenSize = System.Numerics.Vector2.Max(value, System.Numerics.Vector2.One);
    }

    /// <summary>True while <see cref="RunFrame"/> runs.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Where debug-log lines go (plain lines, no levels). Until a debug log is attached: stderr, escaped the same way.</summary>
    public Action<string> LogWriter { get; set; } = static line => Console.Error.WriteLine(Application.DebugLog.Clean(line));

    /// <summary>When true an exception in a component callback propagates (tests); otherwise it is logged and the frame goes on.</summary>
    public bool RethrowExceptions { get; set; }

    public void Log(string line) => LogWriter(line);

    /// <summary>Raised when an object gets a new parent (physics re-attaches colliders to the nearest body).</summary>
    internal event Action<GameObject>? Reparented;

    internal void RaiseReparented(GameObject obj) => Reparented?.Invoke(obj);

    internal void ReportException(Exception ex, string where)
    {
        Log($"Error in {where}: {ex.GetType().Name}: {ex.Message}");
        if (RethrowExceptions) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex).Throw();
    }

    // ---- Services and systems ----

    public void AddSystem(IEngineSystem system)
    {
        systems.Add(system);
        services[system.GetType()] = system;
    }

    public IReadOnlyList<IEngineSystem> Systems => systems;

    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;

    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T RequireService<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service is set up");

    // ---- The frame ----

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> on the host's clock.</summary>
    public void RunFrame(float realDeltaSeconds)
    {
        if (InFrame) throw new InvalidOperationException("RunFrame is not re-entrant");
        InFrame = true;
        try
        {
            Time.BeginFrame(realDeltaSeconds);
            // By index: a service created on first use (tweens, UI) may join the systems during a hook.
            for (int i = 0; i < systems.Count; i++) systems[i].BeginFrame(this);
            Scenes.StepLoader();
            RunStarts();
            DelayedCalls.Tick();
            RunDelayedDestroys();
            Routines.Tick();
            RunList(updateList, 0);
            int steps = 0;
            while (Time.TryTakeFixedStep(steps))
            {
                steps++;
                RunList(fixedList, 1);
                float dt = Time.FixedDeltaTime;
                for (int i = 0; i < systems.Count; i++) systems[i].FixedStep(this, dt);
            }
            RunList(lateList, 2);
            for (int i = 0; i < systems.Count; i++) systems[i].EndFrame(this);
            EndOfFrame();
        }
        finally
        {
            InFrame = false;
        }
        Scenes.ProcessPending();
    }

    private void RunStarts()
    {
        int frame = Time.FrameCount;
        // Starts may create components; those wait for the next frame.
        int n = startQueue.Count;
        for (int i = 0; i < n; i++)
        {
            var c = startQueue[i];
            if (c.started || c.GameObject.IsDestroyed) continue;
            if (c.awakeFrame >= frame || !c.IsActiveAndEnabled) continue;
            c.started = true;
            try { c.Start(); }
            catch (Exception ex) { ReportException(ex, $"Start of {c}"); }
            if (c.IsActiveAndEnabled && c.enabledCalled) RegisterUpdates(c);
        }
        startQueue.RemoveAll(static c => c.started || c.GameObject.IsDestroyed);
    }

    private void RunList(SlotList list, int which)
    {
        var items = list.Items;
        int n = items.Count;
        for (int i = 0; i < n; i++)
        {
            var c = items[i];
            if (c == null) continue;
            try
            {
                switch (which)
                {
                    case 0: c.Update(); break;
                    case 1: c.FixedUpdate(); break;
                    default: c.LateUpdate(); break;
                }
            }
            catch (Exception ex)
            {
                ReportException(ex, $"{(which == 0 ? "Update" : which == 1 ? "FixedUpdate" : "LateUpdate")} of {c}");
            }
        }
    }

    private void EndOfFrame()
    {
        // Destruction may queue more destruction (OnDestroy destroying others): drain until quiet.
        while (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0)
        {
            if (componentDestroyQueue.Count > 0)
            {
                var comps = componentDestroyQueue.ToArray();
                componentDestroyQueue.Clear();
                foreach (var c in comps) DestroyComponentNow(c);
            }
            if (destroyQueue.Count > 0)
            {
                var objs = destroyQueue.ToArray();
                destroyQueue.Clear();
                foreach (var o in objs) DestroyNow(o);
            }
        }
        updateList.Compact(0);
        lateList.Compact(1);
        fixedList.Compact(2);
        ActiveScene.Compact();
        // Routines need no sweep here: every destroy path stops them and their tick drops finished ones.
        DelayedCalls.DropDestroyed();
    }

    // ---- Life cycle plumbing ----

    internal void ObjectActivated(GameObject obj)
    {
        var comps = obj.components;
        for (int i = 0; i < comps.Count && obj.ActiveInHierarchy; i++) ComponentActivated(comps[i]);
    }

    internal void ComponentActivated(Component c)
    {
        if (!c.awoken)
        {
            // Scene builds wake their objects all together when they are done.
            if (c.GameObject.Scene.IsBuilding) return;
            c.awoken = true;
            c.awakeFrame = Time.FrameCount;
            try { c.Awake(); }
            catch (Exception ex) { ReportException(ex, $"Awake of {c}"); }
            if (!c.GameObject.ActiveInHierarchy || c.GameObject.IsDestroyed) return;
        }
        SyncEnabledState(c);
    }

    /// <summary>Creates the components of a freshly built scene's active objects, in scene order. A component that
    /// activates another object meanwhile creates that one's components at once; the walk then finds them done.</summary>
    internal void WakeScene(Scene scene)
    {
        foreach (var obj in scene.AllObjects.ToList())
            if (obj.ActiveInHierarchy && !obj.IsDestroyed) ObjectActivated(obj);
    }

    internal void ObjectDeactivated(GameObject obj)
    {
        var comps = obj.components;
        for (int i = 0; i < comps.Count; i++) SyncEnabledState(comps[i]);
        // Deactivating an object ends its routines; its delayed calls go on.
        Routines.StopAllOn(obj);
    }

    /// <summary>Brings OnEnable/OnDisable and the update lists in line with the component's current state.</summary>
    internal void SyncEnabledState(Component c)
    {
        bool shouldBeOn = c.awoken && c.Enabled && c.GameObject.ActiveInHierarchy && !c.GameObject.IsDestroyed;
        if (shouldBeOn == c.enabledCalled) return;
        c.enabledCalled = shouldBeOn;
        if (shouldBeOn)
        {
            try { c.OnEnable(); }
            catch (Exception ex) { ReportException(ex, $"OnEnable of {c}"); }
            if (!c.enabledCalled) return;
            if (c.started) RegisterUpdates(c);
            else if (!c.startQueued) { c.startQueued = true; startQueue.Add(c); }
        }
        else
        {
            UnregisterUpdates(c);
            try { c.OnDisable(); }
            catch (Exception ex) { ReportException(ex, $"OnDisable of {c}"); }
        }
    }

    private void RegisterUpdates(Component c)
    {
        var hooks = ComponentHooks.Of(c.GetType());
        if (hooks.Update) updateList.Add(c, 0);
        if (hooks.LateUpdate) lateList.Add(c, 1);
        if (hooks.FixedUpdate) fixedList.Add(c, 2);
    }

    private void UnregisterUpdates(Component c)
    {
        updateList.Remove(c, 0);
        lateList.Remove(c, 1);
        fixedList.Remove(c, 2);
    }

    internal void QueueDestroy(GameObject obj)
    {
        if (obj.destroyQueued) return;
        obj.destroyQueued = true;
        if (InFrame) destroyQueue.Add(obj);
        else DestroyNow(obj);
    }

    internal void QueueDelayedDestroy(GameObject obj, float delay) => delayedDestroys.Add((obj, Time.TimeAsDouble + delay));

    private void RunDelayedDestroys()
    {
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, at) = delayedDestroys[i];
            if (obj.IsDestroyed) { delayedDestroys.RemoveAt(i); continue; }
            if (at > Time.TimeAsDouble) continue;
            delayedDestroys.RemoveAt(i);
            QueueDestroy(obj);
        }
    }

    internal void QueueComponentDestroy(Component c)
    {
        if (InFrame) componentDestroyQueue.Add(c);
        else DestroyComponentNow(c);
    }

    private void DestroyComponentNow(Component c)
    {
        if (!c.GameObject.components.Contains(c)) return;
        c.Enabled = false;
        if (c.awoken)
        {
            try { c.OnDestroy(); }
            catch (Exception ex) { ReportException(ex, $"OnDestroy of {c}"); }
        }
        c.GameObject.DetachComponent(c);
        Routines.StopAll(c);
        DelayedCalls.Cancel(c, null);
    }

    /// <summary>Destroys an object and its subtree at once: children first, OnDisable then OnDestroy.</summary>
    private void DestroyNow(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        var kids = obj.Transform.children.ToArray();
        foreach (var k in kids) DestroyNow(k.GameObject);

        bool wasActive = obj.ActiveInHierarchy;
        obj.IsDestroyed = true;
        if (wasActive) obj.HierarchyActivationChanged(true);
        foreach (var c in obj.components.ToArray())
        {
            SyncEnabledState(c);
            if (c.awoken)
            {
                try { c.OnDestroy(); }
                catch (Exception ex) { ReportException(ex, $"OnDestroy of {c}"); }
            }
        }
        Routines.StopAllOn(obj);
        obj.Transform.SetParentOnDestroy();
        obj.Scene.RemoveObject(obj);
    }

    /// <summary>Tears the active scene down (keeping objects marked to survive) and starts an empty one by that name.</summary>
    internal Scene SwapScene(string name)
    {
        var old = ActiveScene;
        for (int i = 0; i < systems.Count; i++) systems[i].SceneUnloading(this, old);
        var survivors = new List<GameObject>();
        foreach (var root in old.RootObjects.ToList())
        {
            if (root.keepAcrossScenes) survivors.Add(root);
            else DestroyNow(root);
        }
        destroyQueue.Clear();
        componentDestroyQueue.Clear();
        delayedDestroys.Clear();
        old.IsUnloaded = true;
        var scene = new Scene(this, name);
        foreach (var s in survivors) MoveToScene(s, scene);
        ActiveScene = scene;
        updateList.Compact(0);
        lateList.Compact(1);
        fixedList.Compact(2);
        Routines.DropDestroyed();
        DelayedCalls.DropDestroyed();
        return scene;
    }

    private static void MoveToScene(GameObject obj, Scene scene)
    {
        obj.Scene.RemoveObject(obj);
        scene.AddObject(obj);
        foreach (var c in obj.Transform.children) MoveToScene(c.GameObject, scene);
    }

    // ---- Counts for tests and the benchmark screen ----

    public int UpdateCount => updateList.LiveCount;
}

/// <summary>An ordered list whose removals leave holes until the end of the frame, so iteration never shifts.</summary>
internal sealed class SlotList
{
    public readonly List<Component?> Items = new();
    private int holes;

    public int LiveCount => Items.Count - holes;

    private static ref int Slot(Component c, int which)
    {
        switch (which)
        {
            case 0: return ref c.updateSlot;
            case 1: return ref c.lateSlot;
            default: return ref c.fixedSlot;
        }
    }

    public void Add(Component c, int which)
    {
        ref int slot = ref Slot(c, which);
        if (slot >= 0) return;
        slot = Items.Count;
        Items.Add(c);
    }

    public void Remove(Component c, int which)
    {
        ref int slot = ref Slot(c, which);
        if (slot < 0) return;
        Items[slot] = null;
        slot = -1;
        holes++;
    }

    public void Compact(int which)
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < Items.Count; r++)
        {
            var c = Items[r];
            if (c == null) continue;
            Slot(c, which) = w;
            Items[w++] = c;
        }
        Items.RemoveRange(w, Items.Count - w);
        holes = 0;
    }
}

/// <summary>Which frame hooks a component type overrides, so idle components cost nothing per frame.</summary>
internal readonly record struct ComponentHooks(bool Update, bool LateUpdate, bool FixedUpdate)
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ComponentHooks> Cache = new();

    public static ComponentHooks Of(Type t) => Cache.GetOrAdd(t, static t => new ComponentHooks(
        Overrides(t, nameof(Component.Update)), Overrides(t, nameof(Component.LateUpdate)), Overrides(t, nameof(Component.FixedUpdate))));

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
