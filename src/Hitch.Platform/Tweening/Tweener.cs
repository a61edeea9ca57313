using System.Numerics;
using Hitch.Platform.Scenes;
using Hitch.Platform.UI;

namespace Hitch.Platform.Tweening;

/// <summary>Something whose colour a tween can animate: UI images and texts, later renderers' materials.</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}

/// <summary>
/// The tweening service: animates opacity, colour, position, anchored position, scale and z rotation over a
/// duration. Durations and delays are game seconds (they stretch with the time scale; at 0 everything waits)
/// unless a tween is switched to real time. Tweens run on the engine's own clocks (game time or real time, in
/// double precision): a tween started at game time t ends in the first frame whose game time reaches t plus its
/// delay and duration, which is the frame a delayed call of the same length runs in, at any time scale.
/// Tweens are applied in <see cref="IEngineSystem.EndFrame"/>, after the after-frame updates; a tween started
/// during a frame shows its start value at the end of that frame and moves from the next.
/// The start value is read when the tween starts, that is after its delay. Tweens keep running while their
/// object is inactive; they end silently when their object is destroyed, and a scene change ends all tweens of
/// that scene. Several tweens of the same property may run at once; the one started last writes last.
/// Storage is a pooled array of structs: ticking allocates nothing.
/// </summary>
public sealed class Tweener : IEngineSystem
{
    internal enum Kind : byte { Alpha, Color, Position, LocalPosition, AnchoredPosition, AnchoredX, Scale, RotateZ, Value }

    internal enum LoopMode : byte { Once, Restart, PingPong }

    internal struct Slot
    {
        public int Generation;
        public bool Alive;
        /// <summary>The start value has been read (at once for plain values).</summary>
        public bool Started;
        /// <summary>The delay is over and the current cycle runs.</summary>
        public bool Running;
        public bool Backward;
        public bool RealTime;
        public Kind Kind;
        public LoopMode Loop;
        public Ease Ease;
        public int CreatedTick;
        /// <summary>Cycles still to play after the current one; −1 for ever.</summary>
        public int CyclesLeft;
        public float Duration, Delay;
        /// <summary>Clock readings (game and real seconds) when the tween was started.</summary>
        public double CreatedGame, CreatedReal;
        /// <summary>Where the current cycle began, on the tween's clock; set once the delay is over.</summary>
        public double CycleStart;
        public Vector4 From, To;
        public object Target;
        public GameObject? Owner;
        public Scene? Scene;
        public Action? OnComplete;
    }

    private readonly Engine engine;
    private Slot[] slots = new Slot[256];
    private int[] free = new int[256];
    private int freeCount, highWater, tickSerial;
    private bool ticking;
    // The clocks tweens measure against: the engine's game and real time, read at the end of each frame.
    private double gameNow, realNow;

    public Tweener(Engine engine) => this.engine = engine;

    /// <summary>The tweening service of this engine, created and added on first use.</summary>
    public static Tweener Of(Engine engine)
    {
        var t = engine.GetService<Tweener>();
        if (t != null) return t;
        t = new Tweener(engine);
        engine.AddSystem(t);
        return t;
    }

    /// <summary>Tweens running or waiting for their delay.</summary>
    public int Count { get; private set; }

    // ---- Starting tweens ----

    /// <summary>
    /// Opacity of a UI element and everything under it, 0..1, through its <see cref="UIGroup"/> (added when missing).
    /// </summary>
    public TweenHandle Alpha(GameObject target, float to, float seconds)
    {
        var group = target.GetComponent<UIGroup>() ?? target.AddComponent<UIGroup>();
        return Start(Kind.Alpha, group, target, new Vector4(to, 0, 0, 0), seconds);
    }

    public TweenHandle Alpha(Component target, float to, float seconds) => Alpha(target.GameObject, to, seconds);

    /// <summary>Colour of an image, a text or any other colour target (all four channels).</summary>
    public TweenHandle Color(IColorTarget target, Color to, float seconds, GameObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Start(Kind.Color, target, owner ?? (target as Component)?.GameObject, new Vector4(to.R, to.G, to.B, to.A), seconds);
    }

    /// <summary>World position.</summary>
    public TweenHandle Move(Transform target, Vector3 to, float seconds) => Start(Kind.Position, target, target.GameObject, new Vector4(to, 0), seconds);
    public TweenHandle Move(GameObject target, Vector3 to, float seconds) => Move(target.Transform, to, seconds);
    public TweenHandle Move(Component target, Vector3 to, float seconds) => Move(target.Transform, to, seconds);

    /// <summary>Position in the parent's space.</summary>
    public TweenHandle MoveLocal(Transform target, Vector3 to, float seconds) => Start(Kind.LocalPosition, target, target.GameObject, new Vector4(to, 0), seconds);
    public TweenHandle MoveLocal(GameObject target, Vector3 to, float seconds) => MoveLocal(target.Transform, to, seconds);
    public TweenHandle MoveLocal(Component target, Vector3 to, float seconds) => MoveLocal(target.Transform, to, seconds);

    /// <summary>Anchored position of a UI rectangle, canvas units (y downwards).</summary>
    public TweenHandle MoveAnchored(UIRect target, Vector2 to, float seconds) =>
        Start(Kind.AnchoredPosition, target, target.GameObject, new Vector4(to, 0, 0), seconds);

    /// <summary>Anchored position from a 3D point; z is ignored.</summary>
    public TweenHandle MoveAnchored(UIRect target, Vector3 to, float seconds) => MoveAnchored(target, new Vector2(to.X, to.Y), seconds);

    public TweenHandle MoveAnchored(GameObject target, Vector2 to, float seconds) => MoveAnchored(RectOf(target), to, seconds);

    /// <summary>Only the horizontal anchored position; y stays free for others to change.</summary>
    public TweenHandle MoveAnchoredX(UIRect target, float to, float seconds) =>
        Start(Kind.AnchoredX, target, target.GameObject, new Vector4(to, 0, 0, 0), seconds);

    public TweenHandle MoveAnchoredX(GameObject target, float to, float seconds) => MoveAnchoredX(RectOf(target), to, seconds);

    /// <summary>Local scale.</summary>
    public TweenHandle Scale(Transform target, Vector3 to, float seconds) => Start(Kind.Scale, target, target.GameObject, new Vector4(to, 0), seconds);
    public TweenHandle Scale(GameObject target, Vector3 to, float seconds) => Scale(target.Transform, to, seconds);
    public TweenHandle Scale(Component target, Vector3 to, float seconds) => Scale(target.Transform, to, seconds);

    /// <summary>Local rotation about z to <paramref name="degrees"/>, the shortest way from the current angle
    /// (from −10° to 75° it turns 85°, not 275°). The x and y angles stay as they were when the tween started.</summary>
    public TweenHandle RotateZ(Transform target, float degrees, float seconds) => Start(Kind.RotateZ, target, target.GameObject, new Vector4(degrees, 0, 0, 0), seconds);
    public TweenHandle RotateZ(GameObject target, float degrees, float seconds) => RotateZ(target.Transform, degrees, seconds);
    public TweenHandle RotateZ(Component target, float degrees, float seconds) => RotateZ(target.Transform, degrees, seconds);

    /// <summary>A plain number from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/> each frame
    /// (fill amounts, volumes, material values). With an owner it ends with the owner and its scene.</summary>
    public TweenHandle Value(float from, float to, float seconds, Action<float> onValue, GameObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        var h = Start(Kind.Value, onValue, owner, new Vector4(to, 0, 0, 0), seconds);
        ref var s = ref slots[h.Index];
        s.From = new Vector4(from, 0, 0, 0);
        s.Started = true;
        return h;
    }

    private static UIRect RectOf(GameObject go) =>
        go.GetComponent<UIRect>() ?? throw new InvalidOperationException($"'{go.Name}' has no UIRect to move by its anchored position");

    private TweenHandle Start(Kind kind, object target, GameObject? owner, Vector4 to, float seconds)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a tween's duration must be 0 seconds or more");
        if (owner != null && owner.IsDestroyed)
            throw new InvalidOperationException($"cannot tween '{owner.Name}': it has been destroyed");

        int index;
        if (freeCount > 0) index = free[--freeCount];
        else
        {
            if (highWater == slots.Length)
            {
                Array.Resize(ref slots, slots.Length * 2);
                Array.Resize(ref free, free.Length * 2);
            }
            index = highWater++;
        }
        ref var s = ref slots[index];
        int generation = s.Generation;
        s = default;
        s.Generation = generation;
        s.Alive = true;
        s.Kind = kind;
        s.Target = target;
        s.Owner = owner;
        s.Scene = owner?.Scene ?? engine.ActiveScene;
        s.To = to;
        s.Duration = seconds;
        s.CreatedTick = ticking ? tickSerial : -1;
        // Tweens started during a frame start at that frame's time, like delayed calls.
        gameNow = Math.Max(gameNow, engine.Time.TimeAsDouble);
        realNow = Math.Max(realNow, engine.Time.UnscaledTimeAsDouble);
        s.CreatedGame = gameNow;
        s.CreatedReal = realNow;
        Count++;
        return new TweenHandle(this, index, generation);
    }

    // ---- Settings through handles ----

    internal bool IsValid(int index, int generation) =>
        (uint)index < (uint)highWater && slots[index].Generation == generation && slots[index].Alive;

    internal ref Slot SlotOf(int index) => ref slots[index];

    internal void Free(int index)
    {
        ref var s = ref slots[index];
        if (!s.Alive) return;
        s.Alive = false;
        s.Generation++;
        s.Target = null!;
        s.Owner = null;
        s.Scene = null;
        s.OnComplete = null;
        free[freeCount++] = index;
        Count--;
    }

    // ---- Cancelling ----

    /// <summary>Ends every tween of this object at once, leaving its values where they are. No completion callbacks run.</summary>
    public void Cancel(GameObject target)
    {
        for (int i = 0; i < highWater; i++)
            if (slots[i].Alive && slots[i].Owner == target) Free(i);
    }

    public void Cancel(Component target) => Cancel(target.GameObject);

    /// <summary>Ends every tween animating this colour target.</summary>
    public void Cancel(IColorTarget target)
    {
        for (int i = 0; i < highWater; i++)
            if (slots[i].Alive && ReferenceEquals(slots[i].Target, target)) Free(i);
    }

    /// <summary>Ends every tween of the service, of every object.</summary>
    public void CancelAll()
    {
        for (int i = 0; i < highWater; i++)
            if (slots[i].Alive) Free(i);
    }

    /// <summary>Whether the object has a tween running or waiting.</summary>
    public bool IsTweening(GameObject target)
    {
        for (int i = 0; i < highWater; i++)
            if (slots[i].Alive && slots[i].Owner == target) return true;
        return false;
    }

    void IEngineSystem.SceneUnloading(Engine engine, Scene scene)
    {
        for (int i = 0; i < highWater; i++)
        {
            ref var s = ref slots[i];
            if (!s.Alive || s.Scene != scene) continue;
            if (s.Owner != null && s.Owner.Transform.Root.GameObject.KeepsAcrossScenes) continue;
            Free(i);
        }
    }

    // ---- Ticking ----

    void IEngineSystem.EndFrame(Engine engine) => TickTo(engine.Time.TimeAsDouble, engine.Time.UnscaledTimeAsDouble);

    /// <summary>Advances the tweens' clocks by <paramref name="gameSeconds"/> and <paramref name="realSeconds"/> (benchmarks, tests).</summary>
    internal void Tick(float gameSeconds, float realSeconds) => TickTo(gameNow + gameSeconds, realNow + realSeconds);

    /// <summary>Brings every tween to the given clock readings (game and real seconds).</summary>
    private void TickTo(double game, double real)
    {
        gameNow = Math.Max(gameNow, game);
        realNow = Math.Max(realNow, real);
        tickSerial++;
        ticking = true;
        try
        {
            // New tweens started by callbacks land at or beyond this bound or carry this tick's serial; both wait for the next tick.
            int n = highWater;
            for (int i = 0; i < n; i++)
            {
                if (!slots[i].Alive || slots[i].CreatedTick == tickSerial) continue;
                int generation = slots[i].Generation;
                try
                {
                    Step(i, slots[i].RealTime ? realNow : gameNow);
                }
                catch (Exception ex)
                {
                    if (IsValid(i, generation)) Free(i);
                    engine.ReportException(ex, "a tween");
                }
            }
        }
        finally
        {
            ticking = false;
        }
        if (Count == 0)
        {
            // Everything finished: start filling from the front again so the scan stays short.
            highWater = 0;
            freeCount = 0;
        }
    }

    private void Step(int i, double now)
    {
        ref var s = ref slots[i];
        if (s.Owner != null && s.Owner.IsDestroyed) { Free(i); return; }

        if (!s.Running)
        {
            // The delay counts from the start on the tween's own clock, so switching to real time moves it too.
            double begin = (s.RealTime ? s.CreatedReal : s.CreatedGame) + s.Delay;
            if (now < begin) return;
            s.Running = true;
            s.CycleStart = begin;
            if (!s.Started)
            {
                s.From = Read(s.Kind, s.Target, s.To);
                if (s.Kind == Kind.RotateZ) s.To.X = s.From.X + MathX.DeltaAngle(s.From.X, s.To.X);
                s.Started = true;
            }
        }

        // The end is the start plus the duration, the same sum a delayed call's due time is, so both agree to the bit.
        bool done = false;
        while (now >= s.CycleStart + s.Duration)
        {
            if (s.CyclesLeft == 0 || s.Duration <= 0f) { done = true; break; }
            s.CycleStart += s.Duration;
            if (s.CyclesLeft > 0) s.CyclesLeft--;
            if (s.Loop == LoopMode.PingPong) s.Backward = !s.Backward;
        }
        float p = done ? 1f : (float)((now - s.CycleStart) / s.Duration);
        if (s.Backward) p = 1f - p;
        float e = Easing.Evaluate(s.Ease, p);
        var value = s.From + (s.To - s.From) * e;
        var kind = s.Kind;
        var target = s.Target;
        var from = s.From;
        Action? onComplete = null;
        if (done)
        {
            // Freed before the callbacks, so a completion may start a new tween of the same property.
            onComplete = s.OnComplete;
            Free(i);
        }
        // No ref into the slot array past this point: callbacks may start tweens and grow it.
        Apply(kind, target, value, from);
        onComplete?.Invoke();
    }

    private static Vector4 Read(Kind kind, object target, Vector4 to)
    {
        switch (kind)
        {
            case Kind.Alpha: return new Vector4(((UIGroup)target).Alpha, 0, 0, 0);
            case Kind.Color: { var c = ((IColorTarget)target).Color; return new Vector4(c.R, c.G, c.B, c.A); }
            case Kind.Position: return new Vector4(((Transform)target).Position, 0);
            case Kind.LocalPosition: return new Vector4(((Transform)target).LocalPosition, 0);
            case Kind.AnchoredPosition: return new Vector4(((UIRect)target).AnchoredPosition, 0, 0);
            case Kind.AnchoredX: return new Vector4(((UIRect)target).AnchoredPosition.X, 0, 0, 0);
            case Kind.Scale: return new Vector4(((Transform)target).LocalScale, 0);
            case Kind.RotateZ:
            {
                var euler = ((Transform)target).LocalEulerAngles;
                return new Vector4(euler.Z, euler.X, euler.Y, 0);
            }
            default: return to;
        }
    }

    private void Apply(Kind kind, object target, Vector4 v, Vector4 from)
    {
        switch (kind)
        {
            case Kind.Alpha: ((UIGroup)target).Alpha = v.X; break;
            case Kind.Color: ((IColorTarget)target).Color = new Color(v.X, v.Y, v.Z, v.W); break;
            case Kind.Position: ((Transform)target).Position = new Vector3(v.X, v.Y, v.Z); break;
            case Kind.LocalPosition: ((Transform)target).LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case Kind.AnchoredPosition: ((UIRect)target).AnchoredPosition = new Vector2(v.X, v.Y); break;
            case Kind.AnchoredX:
            {
                var r = (UIRect)target;
                r.AnchoredPosition = new Vector2(v.X, r.AnchoredPosition.Y);
                break;
            }
            case Kind.Scale: ((Transform)target).LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case Kind.RotateZ: ((Transform)target).LocalEulerAngles = new Vector3(from.Y, from.Z, v.X); break;
            case Kind.Value: ((Action<float>)target)(v.X); break;
        }
    }
}
