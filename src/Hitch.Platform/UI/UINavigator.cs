using System.Numerics;
using Hitch.Platform.Input;
using Hitch.Platform.Scenes;

namespace Hitch.Platform.UI;

/// <summary>
/// What the back key (Escape, the pad's B or Back) does while this object's dialog is the topmost thing on screen:
/// it closes the dialog as its own close control would. Put it on a dialog's root, whose backdrop covers the window.
/// </summary>
public sealed class UIBackAction : Component
{
    public Action? OnBack;
}

/// <summary>
/// Keyboard and pad navigation of the screens: one focused button among those a finger could press now (interactable,
/// on a navigable canvas, and on top at their own centre, so a dialog's backdrop takes the screens beneath out of
/// reach). Arrows, the pad's d-pad and left stick move the focus to the nearest button that way, Tab and Shift+Tab
/// step through them in reading order, Enter and the pad's A press the focused one. The back key closes the topmost
/// dialog that carries a <see cref="UIBackAction"/> and is then used up for the frame. The focus shows as a ring
/// while the keys or the pad are in use; the mouse or a finger hides it. Runs at the start of the frame, after the
/// input; real time.
/// </summary>
internal sealed class UINavigator
{
    private readonly UISystem ui;
    private readonly InputSystem input;
    private readonly List<UIButton> buttons = new(64);
    private readonly List<UIButton> scratch = new(64);
    // Buttons that had the focus when something opened over them, latest last: closing that brings the focus back.
    private readonly List<UIButton> covered = new(8);
    private Vector2 lastPointer;
    private float stickRepeatAt;
    private Vector2 stickHeld;

    public UINavigator(UISystem ui, InputSystem input)
    {
        this.ui = ui;
        this.input = input;
    }

    public UIButton? Focused { get; private set; }
    /// <summary>False until a navigation key is used: the first arrow or Tab only shows where the focus is.</summary>
    public bool FocusVisible { get; private set; }
    public bool CaptureKeys { get; set; }

    public void Register(UIButton b)
    {
        if (!buttons.Contains(b)) buttons.Add(b);
    }

    public void Unregister(UIButton b)
    {
        buttons.Remove(b);
        if (Focused == b) Focused = null;
    }

    public void Clear()
    {
        buttons.Clear();
        covered.Clear();
        Focused = null;
    }

    public void Focus(UIButton? b) => Focused = b;

    public void BeginFrame(Engine engine)
    {
        if (input.HasPointer && input.PointerPosition != lastPointer)
        {
            lastPointer = input.PointerPosition;
            FocusVisible = false;
        }
        if (input.FingersDownThisFrame.Count > 0) FocusVisible = false;
        // Escape or the pad's back opens and closes dialogs: the keys are in use, so the first arrow after it moves the focus.
        if (input.GetKeyDown(Key.Escape) || input.GetButtonDown(GamepadButtons.B) || input.GetButtonDown(GamepadButtons.Back)) FocusVisible = true;
        if (engine.Time.IsHeld) return;

        // While a key is being bound the pad's B may be the button wanted; Escape still cancels.
        if (input.BackKeyDown || (!CaptureKeys && input.GetButtonDown(GamepadButtons.B))) Back(engine);
        if (CaptureKeys) return;

        if (Focused != null && !IsReachable(Focused))
        {
            if (Focused.IsActiveAndEnabled && Focused.IsInteractable) Cover(Focused);
            Focused = null;
        }
        Focused ??= DefaultFocus();
        if (Focused == null) return;

        var move = Vector2.Zero;
        if (input.GetKeyDown(Key.Up) || input.GetButtonDown(GamepadButtons.DpadUp)) move = new Vector2(0, -1);
        else if (input.GetKeyDown(Key.Down) || input.GetButtonDown(GamepadButtons.DpadDown)) move = new Vector2(0, 1);
        else if (input.GetKeyDown(Key.Left) || input.GetButtonDown(GamepadButtons.DpadLeft)) move = new Vector2(-1, 0);
        else if (input.GetKeyDown(Key.Right) || input.GetButtonDown(GamepadButtons.DpadRight)) move = new Vector2(1, 0);
        else move = StickStep(engine.Time.UnscaledTime);

        if (move != Vector2.Zero)
        {
            if (Shown() && Nearest(Focused, move) is { } next) Focused = next;
        }
        else if (input.GetKeyDown(Key.Tab))
        {
            bool back = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
            if (Shown()) Focused = Step(Focused, back ? -1 : 1);
        }
        else if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter) || input.GetButtonDown(GamepadButtons.A))
        {
            Shown();
            Focused.Click();
        }
    }

    /// <summary>Shows the focus; true when it was shown already (so the key may move it).</summary>
    private bool Shown()
    {
        bool was = FocusVisible;
        FocusVisible = true;
        return was;
    }

    // The stick moves the focus once past half travel, then again every 0.35 s while held there.
    private Vector2 StickStep(float now)
    {
        var s = input.Gamepad.Connected ? input.Gamepad.LeftStick : Vector2.Zero;
        var dir = MathF.Abs(s.X) > MathF.Abs(s.Y)
            ? (MathF.Abs(s.X) > 0.5f ? new Vector2(MathF.Sign(s.X), 0) : Vector2.Zero)
            : (MathF.Abs(s.Y) > 0.5f ? new Vector2(0, MathF.Sign(s.Y)) : Vector2.Zero);
        if (dir == Vector2.Zero) { stickHeld = Vector2.Zero; return dir; }
        if (dir != stickHeld) { stickHeld = dir; stickRepeatAt = now + 0.35f; return dir; }
        if (now < stickRepeatAt) return Vector2.Zero;
        stickRepeatAt = now + 0.35f;
        return dir;
    }

    /// <summary>The back key over a dialog with a back action: that action runs and the key is used up.</summary>
    private void Back(Engine engine)
    {
        var size = engine.ScreenSize;
        var top = ui.HitTest(size / 2f);
        for (var t = top?.Transform; t != null; t = t.Parent)
        {
            var action = t.GameObject.GetComponent<UIBackAction>();
            if (action is { IsActiveAndEnabled: true, OnBack: not null })
            {
                input.ConsumeBack();
                try { action.OnBack(); }
                catch (Exception ex) { engine.ReportException(ex, "a dialog's back action"); }
                Focused = null;
                return;
            }
        }
    }

    /// <summary>A finger could press it now: interactable, on a navigable canvas, on top at its centre.</summary>
    public bool IsReachable(UIButton b)
    {
        if (b.GameObject.IsDestroyed || !b.IsInteractable) return false;
        if (b.GetComponentInParent<Canvas>() is not { Navigable: true }) return false;
        var rect = b.GetComponent<UIRect>();
        if (rect == null) return false;
        var r = rect.GetScreenRect();
        if (r.Width <= 0 || r.Height <= 0) return false;
        var top = ui.HitTest(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        return top != null && UISystem.ButtonOf(top) == b;
    }

    private List<UIButton> Reachable()
    {
        scratch.Clear();
        foreach (var b in buttons)
            if (IsReachable(b)) scratch.Add(b);
        scratch.Sort(static (a, b) => Compare(Centre(a), Centre(b)));
        return scratch;
    }

    // Reading order: rows first (within a few pixels counts as one row), then left to right.
    private static int Compare(Vector2 a, Vector2 b) => MathF.Abs(a.Y - b.Y) > 8f ? a.Y.CompareTo(b.Y) : a.X.CompareTo(b.X);

    private static Vector2 Centre(UIButton b)
    {
        var r = b.GetComponent<UIRect>()!.GetScreenRect();
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    private UIButton? DefaultFocus()
    {
        // A cheap look first: no button on a navigable canvas, nothing to focus (the driving screen).
        bool any = false;
        foreach (var b in buttons)
            if (b.GetComponentInParent<Canvas>() is { Navigable: true }) { any = true; break; }
        if (!any) return null;
        var list = Reachable();
        for (int i = covered.Count - 1; i >= 0; i--)
        {
            var c = covered[i];
            if (c.GameObject.IsDestroyed) { covered.RemoveAt(i); continue; }
            if (!list.Contains(c)) continue;
            covered.RemoveRange(i, covered.Count - i);
            return c;
        }
        foreach (var b in list)
            if (b.PreferFocus) return b;
        return list.Count > 0 ? list[0] : null;
    }

    private void Cover(UIButton b)
    {
        covered.Remove(b);
        if (covered.Count == 8) covered.RemoveAt(0);
        covered.Add(b);
    }

    private UIButton? Step(UIButton from, int step)
    {
        var list = Reachable();
        if (list.Count == 0) return null;
        int i = list.IndexOf(from);
        return list[((i < 0 ? 0 : i + step) % list.Count + list.Count) % list.Count];
    }

    /// <summary>The nearest reachable button in the direction, favouring those in line with this one.</summary>
    private UIButton? Nearest(UIButton from, Vector2 dir)
    {
        var c = Centre(from);
        UIButton? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in Reachable())
        {
            if (b == from) continue;
            var d = Centre(b) - c;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            float score = along + 2.5f * across;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }
}
