using System.Numerics;
using Hitch.Platform;
using Hitch.Platform.Input;
using Hitch.Platform.Scenes;
using Hitch.Platform.UI;
using static Hitch.Game.Content.Menu.MenuKit;

namespace Hitch.Game.Content.Menu;

/// <summary>
/// The controls page beside the touch tutorial: every action with the keys and the pad button bound to it now (the
/// settings change them), how the menus work by keys and pad, and what the mouse and fingers do.
/// </summary>
public static class ControlsPage
{
    public static GameObject Build(Scene scene, Transform canvas)
    {
        var (root, panel) = Dialog(scene, canvas, "ControlsDialog", new Vector2(760, 660), "Controls");
        var view = root.AddComponent<ControlsView>();
        var muted = new Color(0.7f, 0.76f, 0.84f);
        Text(scene, panel.Transform, "Action header", "Action", Vector2.Zero, new Vector2(40, 84), new Vector2(280, 26), 17, muted, TextAlignment.Left, pivot: Vector2.Zero);
        Text(scene, panel.Transform, "Keyboard header", "Keyboard", Vector2.Zero, new Vector2(330, 84), new Vector2(220, 26), 17, muted, TextAlignment.Left, pivot: Vector2.Zero);
        Text(scene, panel.Transform, "Gamepad header", "Gamepad", Vector2.Zero, new Vector2(560, 84), new Vector2(170, 26), 17, muted, TextAlignment.Left, pivot: Vector2.Zero);
        var actions = KeyBindings.Actions;
        for (int i = 0; i < actions.Length; i++)
        {
            float y = 114 + i * 34;
            var a = actions[i];
            Text(scene, panel.Transform, "Action " + a, SettingsScreen.ActionLabel(a), Vector2.Zero, new Vector2(40, y), new Vector2(280, 32), 19, Color.White, TextAlignment.Left, pivot: Vector2.Zero);
            var keys = Text(scene, panel.Transform, "Keys " + a, "", Vector2.Zero, new Vector2(330, y), new Vector2(220, 32), 19, Hud.GameHud.Accent, TextAlignment.Left, bold: true, pivot: Vector2.Zero);
            var pad = Text(scene, panel.Transform, "Pad " + a, "", Vector2.Zero, new Vector2(560, y), new Vector2(170, 32), 19, Hud.GameHud.Accent, TextAlignment.Left, bold: true, pivot: Vector2.Zero);
            view.Rows.Add((a, keys, pad));
        }
        float by = 114 + actions.Length * 34 + 10;
        Text(scene, panel.Transform, "Menus", "Menus: arrows or the pad move, Enter or A presses, Escape or B goes back", new Vector2(0.5f, 0f), new Vector2(0, by), new Vector2(680, 48), 17, muted, pivot: new Vector2(0.5f, 0f));
        Text(scene, panel.Transform, "Touch", "Pedals, wheel and buttons on the screen; drag to look around the showroom", new Vector2(0.5f, 0f), new Vector2(0, by + 50), new Vector2(680, 48), 17, muted, pivot: new Vector2(0.5f, 0f));
        Button(scene, panel.Transform, "Ok", "OK", new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(240, 60), Orange, () => root.SetActive(false), 26, new Vector2(0.5f, 1f));
        Closable(root, "controls", () => root.SetActive(false));
        Quiet(root, hidesBanner: true);
        return root;
    }
}

/// <summary>Keeps the controls page's keys as they are bound now.</summary>
public sealed class ControlsView : Component
{
    public readonly List<(DriveAction Action, UIText Keys, UIText Pad)> Rows = new();

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var b = InputSystem.Of(Engine).Bindings;
        foreach (var (a, keys, pad) in Rows)
        {
            string k = KeyHints.Keys(b, a);
            if (keys.Text != k) keys.Text = k;
            string p = SettingsView.PadName(b.PadButton(a), a);
            if (pad.Text != p) pad.Text = p;
        }
    }
}

/// <summary>The keys of an action as hints show them ("W / Up"), so that every hint names the key bound now.</summary>
public static class KeyHints
{
    public static string Keys(KeyBindings b, DriveAction a)
    {
        var p = b.Get(a, 0);
        var s = b.Get(a, 1);
        if (p == Key.None && s == Key.None) return "-";
        if (s == Key.None) return KeyBindings.NameOf(p);
        if (p == Key.None) return KeyBindings.NameOf(s);
        return KeyBindings.NameOf(p) + " / " + KeyBindings.NameOf(s);
    }

    /// <summary>The primary key of an action in the engine's bindings (for a one-key hint: "R").</summary>
    public static string Primary(Engine engine, DriveAction a)
    {
        var b = InputSystem.Of(engine).Bindings;
        var k = b.Get(a, 0) != Key.None ? b.Get(a, 0) : b.Get(a, 1);
        return k == Key.None ? "-" : KeyBindings.NameOf(k);
    }
}
