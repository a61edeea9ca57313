using Hitch.Platform.Scenes;

namespace Hitch.Platform.UI;

/// <summary>A component whose controls report clicks by their own object name (a dialog's <c>Buttons(name)</c>).</summary>
public interface IButtonHandler
{
    void Buttons(string name);
}

/// <summary>
/// A clickable control. A click is a finger that went down on the button and was lifted over the same button
/// (lifting elsewhere cancels). The button is hit through the graphics on its object or below it (its image,
/// its label). What a click does, first match wins:
/// <list type="number">
/// <item><see cref="OnClick"/>, when set: a bound operation such as <c>() =&gt; menu.LevelSelection(3)</c>;</item>
/// <item>otherwise <see cref="IButtonHandler.Buttons"/> with this object's name, on <see cref="Handler"/> when set,
/// else on the nearest <see cref="IButtonHandler"/> component on this object or its parents.</item>
/// </list>
/// A disabled button component, a false <see cref="Interactable"/> or a non-interactable <see cref="UIGroup"/>
/// above makes it ignore clicks and show <see cref="DisabledTint"/>; it still blocks the input it catches.
/// </summary>
public sealed class UIButton : Component
{
    private UIGraphic? target;
    internal int pressCount;
    internal bool hovered;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by the button's state; the first graphic on the button's object unless set.</summary>
    public UIGraphic? TargetGraphic
    {
        get => target;
        set
        {
            if (target != null && target.tintSource == this) target.tintSource = null;
            target = value;
            if (value != null) value.tintSource = this;
        }
    }

    public Color NormalTint { get; set; } = Color.White;
    /// <summary>While the mouse pointer rests on it.</summary>
    public Color HighlightedTint { get; set; } = new(0.92f, 0.92f, 0.92f);
    /// <summary>While a finger holds it down.</summary>
    public Color PressedTint { get; set; } = new(0.75f, 0.75f, 0.75f);
    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);

    /// <summary>Takes the keyboard focus first when its screen or dialog opens.</summary>
    public bool PreferFocus { get; set; }

    /// <summary>The keyboard and pad focus is on it.</summary>
    public bool IsFocused => UISystem.Of(Engine).Focused == this;

    /// <summary>The operation a click runs instead of <c>Buttons(name)</c>.</summary>
    public Action? OnClick { get; set; }

    /// <summary>Receives <c>Buttons(name)</c>; when none, the nearest handler in the parents does.</summary>
    public IButtonHandler? Handler { get; set; }

    /// <summary>A finger holds it down now.</summary>
    public bool IsPressed => pressCount > 0;

    /// <summary>The finger that pressed it last and still holds it (on-screen pedals and wheels read its position), or none.</summary>
    public Input.Finger? HeldBy { get; internal set; }

    /// <summary>Takes clicks now: active, enabled, interactable, and no opacity group above forbids it.</summary>
    public bool IsInteractable
    {
        get
        {
            if (!Interactable || !IsActiveAndEnabled) return false;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var comps = t.GameObject.components;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is UIGroup { Enabled: true, Interactable: false }) return false;
                if (t.GameObject.GetComponent<Canvas>() != null) break;
            }
            return true;
        }
    }

    /// <summary>Clicks it as a finger would (tests, autopilot, keyboard shortcuts). False when it is not interactable.</summary>
    public bool Click()
    {
        if (GameObject.IsDestroyed || !IsInteractable) return false;
        UISystem.Of(Engine).Dispatch(this);
        return true;
    }

    /// <summary>The handler that <c>Buttons(name)</c> goes to, if any.</summary>
    public IButtonHandler? ResolveHandler() => Handler ?? GetComponentInParent<IButtonHandler>();

    internal void ResolveTarget()
    {
        if (target != null) return;
        TargetGraphic = GetComponent<UIGraphic>();
    }

    internal Color CurrentTint(bool groupsInteractable)
    {
        if (!groupsInteractable || !Interactable || !IsActiveAndEnabled) return DisabledTint;
        if (pressCount > 0) return PressedTint;
        if (hovered || (IsFocused && UISystem.Of(Engine).FocusVisible)) return HighlightedTint;
        return NormalTint;
    }

    protected internal override void OnEnable() => UISystem.Of(Engine).Navigator.Register(this);

    protected internal override void OnDisable()
    {
        UISystem.Of(Engine).Navigator.Unregister(this);
        pressCount = 0;
        hovered = false;
        HeldBy = null;
    }
}
