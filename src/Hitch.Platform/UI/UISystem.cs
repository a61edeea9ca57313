using System.Numerics;
using Hitch.Platform.Input;
using Hitch.Platform.Scenes;

namespace Hitch.Platform.UI;

/// <summary>
/// The user interface's event system and draw-list source. It takes every finger from the input first: a finger
/// that touches down on a graphic that blocks input is marked <see cref="Finger.ConsumedByUI"/>, and a finger
/// lifted over the same interactable button it went down on clicks that button. Clicks therefore run at the start
/// of the frame, before the per-frame updates. The host tells it the window size (<see cref="SetScreenSize"/>)
/// and, after each frame, asks for the draw items (<see cref="CollectDrawList"/>).
/// <para>What a window host does each frame, in this order:</para>
/// <code>
/// var ui = UISystem.Of(engine); var input = InputSystem.Of(engine);   // once
/// ui.SetScreenSize(width, height);                                     // at start and on resize
/// input.SetPointerPosition(mouse);                                     // mouse = finger 0:
/// if (leftPressed) input.QueueFingerDown(0, mouse); else if (leftHeld) input.QueueFingerMove(0, mouse);
/// if (leftReleased) input.QueueFingerUp(0, mouse);                     // touch id n = finger n + 1
/// foreach (Key k in keysTheGameUses) input.SetKey(k, isKeyDown(k));
/// input.SetGamepad(new GamepadState(...)); input.QueueWheel(wheelNotches);
/// engine.RunFrame(realSeconds);
/// ui.CollectDrawList(items); foreach (var item in items) draw(item);  // back to front
/// </code>
/// </summary>
public sealed class UISystem : IEngineSystem, IFingerRouter
{
    private readonly Engine engine;
    private readonly InputSystem input;
    private readonly List<Canvas> canvases = new();
    private readonly List<UIGraphic> scratchHits = new(16);
    private long registrations;
    private UIButton? hovered;

    internal readonly UIWalker Walker = new();
    internal readonly UINavigator Navigator;

    public UISystem(Engine engine, InputSystem input)
    {
        this.engine = engine;
        this.input = input;
        input.Router = this;
        Navigator = new UINavigator(this, input);
    }

    // ---- Keyboard and pad focus ----

    /// <summary>The button the keyboard and pad act on, if any (see <see cref="UINavigator"/>).</summary>
    public UIButton? Focused => Navigator.Focused;

    /// <summary>The focus is drawn: the keys or the pad were used since the mouse or a finger last was.</summary>
    public bool FocusVisible => Navigator.FocusVisible;

    /// <summary>Moves the focus to a button (or none: the screen's first one takes it).</summary>
    public void Focus(UIButton? button) => Navigator.Focus(button);

    /// <summary>Whether the keys could reach the button now: interactable, on a navigable canvas, on top at its centre.</summary>
    public bool IsReachable(UIButton button) => Navigator.IsReachable(button);

    /// <summary>While set, the navigation keys are left alone (a control waits for a key to bind); the back key still closes dialogs.</summary>
    public bool CaptureKeys
    {
        get => Navigator.CaptureKeys;
        set => Navigator.CaptureKeys = value;
    }

    /// <summary>The colour of the ring around the focused button.</summary>
    public Color FocusRingColor { get; set; } = new(1f, 0.78f, 0.2f, 1f);

    /// <summary>The UI system of this engine, created on first use together with the input it listens to.</summary>
    public static UISystem Of(Engine engine)
    {
        var s = engine.GetService<UISystem>();
        if (s != null) return s;
        s = new UISystem(engine, InputSystem.Of(engine));
        engine.AddSystem(s);
        return s;
    }

    /// <summary>The window's drawable size in pixels: the engine's <see cref="Engine.ScreenSize"/>.</summary>
    public Vector2 ScreenSize => engine.ScreenSize;

    /// <summary>The host reports the window size in pixels, at start and whenever it changes. Sizes below 1 count as 1.</summary>
    public void SetScreenSize(int width, int height) => engine.ScreenSize = new Vector2(width, height);

    /// <summary>Raised for every click before its handler runs (for the click sound).</summary>
    public event Action<UIButton>? ButtonClicked;

    /// <summary>Active canvases, back to front.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get { SortCanvases(); return canvases; }
    }

    internal void Register(Canvas c)
    {
        if (canvases.Contains(c)) return;
        // The first registration fixes the order among equal sort orders, so re-enabling does not bring a canvas forward.
        if (c.registration < 0) c.registration = registrations++;
        canvases.Add(c);
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    // ---- Drawing ----

    /// <summary>
    /// Clears <paramref name="into"/> and fills it with everything to draw, back to front: canvases by sort order,
    /// and within a canvas its hierarchy depth-first (parents under children, later siblings on top). Inactive
    /// objects, disabled graphics, fully transparent items and empty texts are left out. Allocation-free once the
    /// list has grown to its size.
    /// </summary>
    public void CollectDrawList(List<UIDrawItem> into)
    {
        into.Clear();
        SortCanvases();
        var translator = engine.GetService<ITextTranslator>();
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].IsActiveAndEnabled) Walker.CollectDrawItems(canvases[i], into, translator);
        AddFocusRing(into);
    }

    // A ring just outside the focused button, drawn right beneath it.
    private void AddFocusRing(List<UIDrawItem> into)
    {
        if (!FocusVisible || Focused is not { } b || b.TargetGraphic is not { } target) return;
        for (int i = 0; i < into.Count; i++)
        {
            if (!ReferenceEquals(into[i].Source, target) || into[i].Rotation != 0f) continue;
            var item = into[i];
            float pad = MathF.Max(3f, 4f * engine.ScreenSize.Y / 720f);
            var ring = item;
            ring.Sprite = null;
            ring.Color = FocusRingColor;
            ring.Position -= new Vector2(pad, pad);
            ring.Size += new Vector2(2 * pad, 2 * pad);
            ring.Bounds = new RectF(item.Bounds.X - pad, item.Bounds.Y - pad, item.Bounds.Width + 2 * pad, item.Bounds.Height + 2 * pad);
            ring.CornerRadius = item.CornerRadius + pad;
            ring.FillMethod = FillMethod.None;
            ring.FillAmount = 1f;
            ring.UvMin = Vector2.Zero;
            ring.UvMax = Vector2.One;
            into.Insert(i, ring);
            return;
        }
    }

    // ---- Hit testing ----

    /// <summary>
    /// Clears <paramref name="results"/> and fills it with the graphics under a screen point (pixels), topmost first.
    /// Only active, enabled graphics that are raycast targets and not under a group that lets input through count.
    /// </summary>
    public void Raycast(Vector2 screenPoint, List<UIGraphic> results)
    {
        results.Clear();
        SortCanvases();
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].IsActiveAndEnabled) Walker.CollectHits(canvases[i], screenPoint, results);
        results.Reverse();
    }

    /// <summary>The topmost graphic under the point, if any.</summary>
    public UIGraphic? HitTest(Vector2 screenPoint)
    {
        Raycast(screenPoint, scratchHits);
        var top = scratchHits.Count > 0 ? scratchHits[0] : null;
        scratchHits.Clear();
        return top;
    }

    /// <summary>Whether the point lies on any UI graphic that blocks input.</summary>
    public bool IsOverUI(Vector2 screenPoint) => HitTest(screenPoint) != null;

    /// <summary>The button a graphic belongs to: the nearest button on its object or above it, within its canvas.</summary>
    public static UIButton? ButtonOf(UIGraphic graphic)
    {
        for (var t = graphic.Transform; t != null; t = t.Parent)
        {
            var b = t.GameObject.GetComponent<UIButton>();
            if (b != null) return b;
            if (t.GameObject.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    // ---- Fingers ----

    void IFingerRouter.OnFingerDown(Finger finger)
    {
        var top = HitTest(finger.ScreenPosition);
        if (top == null) return;
        finger.ConsumedByUI = true;
        var button = ButtonOf(top);
        if (button == null || !button.IsInteractable) return;
        finger.UIPress = button;
        button.pressCount++;
        button.HeldBy = finger;
    }

    void IFingerRouter.OnFingerUp(Finger finger)
    {
        if (finger.UIPress is not UIButton button) return;
        finger.UIPress = null;
        if (button.pressCount > 0) button.pressCount--;
        if (button.HeldBy == finger) button.HeldBy = null;
        if (button.GameObject.IsDestroyed || !button.IsInteractable) return;
        var top = HitTest(finger.ScreenPosition);
        if (top != null && ButtonOf(top) == button) Dispatch(button);
    }

    internal void Dispatch(UIButton button)
    {
        try
        {
            ButtonClicked?.Invoke(button);
            if (button.OnClick != null)
            {
                button.OnClick();
                return;
            }
            var handler = button.ResolveHandler();
            if (handler != null) handler.Buttons(button.Name);
            else engine.Log($"Button '{button.Name}' was clicked but has no OnClick and no IButtonHandler above it");
        }
        catch (Exception ex)
        {
            engine.ReportException(ex, $"click of button '{button.Name}'");
        }
    }

    void IEngineSystem.BeginFrame(Engine engine)
    {
        // Hover follows the mouse pointer while no finger holds anything.
        UIButton? now = null;
        if (input.HasPointer && input.Fingers.Count == 0)
        {
            var top = HitTest(input.PointerPosition);
            if (top != null)
            {
                var b = ButtonOf(top);
                if (b != null && b.IsInteractable) now = b;
            }
        }
        if (now != hovered)
        {
            if (hovered != null) hovered.hovered = false;
            hovered = now;
            if (now != null) now.hovered = true;
        }
        Navigator.BeginFrame(engine);
    }

    void IEngineSystem.SceneUnloading(Engine engine, Scene scene)
    {
        if (hovered != null) hovered.hovered = false;
        hovered = null;
        Navigator.Clear();
    }

    private void SortCanvases()
    {
        // Insertion sort: stable, allocation-free, and the list is short and nearly always sorted.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, canvases[j]))
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.registration < b.registration;
}
