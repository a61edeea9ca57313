using System.Collections;
using System.Numerics;
using Hitch.Platform.Timing;

namespace Hitch.Platform.Scenes;

/// <summary>
/// A behaviour on a scene object. Life cycle, all on the main thread:
/// <see cref="Awake"/> once when the object first becomes active in the scene (for an object built with its scene,
/// once the whole scene is built and every field filled, in scene order; for one made at runtime, at once);
/// <see cref="OnEnable"/> each time it becomes active and enabled;
/// <see cref="Start"/> once, in the frame after creation, before the first <see cref="Update"/>;
/// <see cref="Update"/>, <see cref="FixedUpdate"/> (each physics step), <see cref="LateUpdate"/>;
/// <see cref="OnDisable"/> on each deactivation; <see cref="OnDestroy"/> at the end of the frame it was destroyed in.
/// </summary>
public abstract partial class Component
{
    private bool enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;   // OnEnable ran and OnDisable has not yet
    internal int awakeFrame;
    internal int updateSlot = -1, lateSlot = -1, fixedSlot = -1;
    internal bool startQueued;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public Scene Scene => GameObject.Scene;
    public Engine Engine => GameObject.Scene.Engine;
    /// <summary>Game time: follows the time scale.</summary>
    public GameTime Time => GameObject.Scene.Engine.Time;

    public string Name { get => GameObject.Name; set => GameObject.Name = value; }
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }
    public bool CompareTag(string tag) => GameObject.Tag == tag;

    /// <summary>A disabled component gets no frame updates; its delayed calls and routines go on.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (GameObject.IsDestroyed) return;
            Engine.SyncEnabledState(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the scene.</summary>
    public bool IsActiveAndEnabled => enabled && GameObject.ActiveInHierarchy && awoken;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    // ---- Stepped routines (game time) ----

    /// <summary>Starts the routine method of that name (an IEnumerator method without parameters); each call adds one run.</summary>
    public Routine StartRoutine(string methodName) => Engine.Routines.Start(this, methodName, RoutineMethods.Create(this, methodName));

    /// <summary>Starts a routine; its name is the iterator method's name, so StopRoutine(name) reaches it.</summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, RoutineMethods.NameOf(routine), routine);

    /// <summary>Ends every run of the named routine on this component.</summary>
    public void StopRoutine(string methodName) => Engine.Routines.Stop(this, methodName);

    public void StopRoutine(Routine routine) => routine.Stop();

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    public bool IsRoutineRunning(string methodName) => Engine.Routines.IsRunning(this, methodName);

    // ---- Delayed calls by method name (game time; they run while the object is inactive too) ----

    public void Invoke(string methodName, float delaySeconds) => Engine.DelayedCalls.Add(this, methodName, delaySeconds, -1f);

    public void InvokeRepeating(string methodName, float delaySeconds, float repeatSeconds) =>
        Engine.DelayedCalls.Add(this, methodName, delaySeconds, repeatSeconds);

    public void CancelInvoke(string methodName) => Engine.DelayedCalls.Cancel(this, methodName);
    public void CancelInvoke() => Engine.DelayedCalls.Cancel(this, null);
    public bool IsInvoking(string methodName) => Engine.DelayedCalls.IsPending(this, methodName);

    // ---- Objects ----

    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Scene.Instantiate(template, position, rotation, parent);

    public GameObject Instantiate(Template template) => Scene.Instantiate(template);

    /// <summary>Destroys at the end of this frame, or after <paramref name="delaySeconds"/> of game time.</summary>
    public static void Destroy(GameObject? obj, float delaySeconds = 0f) => obj?.Destroy(delaySeconds);

    public static void Destroy(Component? component) => component?.GameObject.RemoveComponent(component);

    /// <summary>A line to the debug log.</summary>
    public void Log(string line) => Engine.Log(line);

    public override string ToString() => $"{GetType().Name} on {GameObject?.Name}";
}
