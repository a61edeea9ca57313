using System.Globalization;

namespace Hitch.Platform.Input;

/// <summary>The player's actions that keys and pad buttons are bound to.</summary>
public enum DriveAction { Throttle, Brake, SteerLeft, SteerRight, Handbrake, Camera, Horn, Reset, Uncouple, Pause }

/// <summary>
/// Which keys and pad buttons do what: a primary and a secondary key per action (<see cref="Key.None"/> for none)
/// and at most one pad button. A key or button belongs to one action at a time; binding it elsewhere takes it from
/// the action that had it. Written in the settings as action name to key names: "W" (the secondary keeps its
/// default), "W, Up" (both) or "W, None".
/// </summary>
public sealed class KeyBindings
{
    public static readonly DriveAction[] Actions = Enum.GetValues<DriveAction>();

    private readonly Key[,] keys = new Key[Actions.Length, 2];
    private readonly GamepadButtons[] pad = new GamepadButtons[Actions.Length];

    public KeyBindings() => ResetAll();

    /// <summary>Raised after any binding changed (hints that show keys follow it).</summary>
    public event Action? Changed;

    public static (Key Primary, Key Secondary, GamepadButtons Pad) DefaultOf(DriveAction action) => action switch
    {
        DriveAction.Throttle => (Key.W, Key.Up, GamepadButtons.None),
        DriveAction.Brake => (Key.S, Key.Down, GamepadButtons.None),
        DriveAction.SteerLeft => (Key.A, Key.Left, GamepadButtons.None),
        DriveAction.SteerRight => (Key.D, Key.Right, GamepadButtons.None),
        DriveAction.Handbrake => (Key.Space, Key.None, GamepadButtons.A),
        DriveAction.Camera => (Key.C, Key.None, GamepadButtons.Y),
        DriveAction.Horn => (Key.H, Key.None, GamepadButtons.X),
        DriveAction.Reset => (Key.R, Key.None, GamepadButtons.LeftBumper),
        DriveAction.Uncouple => (Key.T, Key.None, GamepadButtons.B),
        DriveAction.Pause => (Key.Escape, Key.P, GamepadButtons.Start),
        _ => (Key.None, Key.None, GamepadButtons.None),
    };

    /// <summary>The key in slot 0 (primary) or 1 (secondary).</summary>
    public Key Get(DriveAction action, int slot) => keys[(int)action, Slot(slot)];

    public GamepadButtons PadButton(DriveAction action) => pad[(int)action];

    /// <summary>Binds <paramref name="key"/> to the action's slot; returns the action it was taken from, if another had it.</summary>
    public DriveAction? Bind(DriveAction action, int slot, Key key)
    {
        slot = Slot(slot);
        DriveAction? taken = null;
        if (key != Key.None)
            foreach (var other in Actions)
                for (int s = 0; s < 2; s++)
                    if (keys[(int)other, s] == key && !(other == action && s == slot))
                    {
                        keys[(int)other, s] = Key.None;
                        if (other != action) taken = other;
                    }
        keys[(int)action, slot] = key;
        Changed?.Invoke();
        return taken;
    }

    /// <summary>Binds a pad button (or none); returns the action it was taken from, if another had it.</summary>
    public DriveAction? BindPad(DriveAction action, GamepadButtons button)
    {
        DriveAction? taken = null;
        if (button != GamepadButtons.None)
            foreach (var other in Actions)
                if (other != action && pad[(int)other] == button) { pad[(int)other] = GamepadButtons.None; taken = other; }
        pad[(int)action] = button;
        Changed?.Invoke();
        return taken;
    }

    public void ResetAll()
    {
        foreach (var a in Actions)
        {
            var (p, s, b) = DefaultOf(a);
            keys[(int)a, 0] = p;
            keys[(int)a, 1] = s;
            pad[(int)a] = b;
        }
        Changed?.Invoke();
    }

    /// <summary>Either key of the action is one of these.</summary>
    public bool Has(DriveAction action, Key key) => key != Key.None && (keys[(int)action, 0] == key || keys[(int)action, 1] == key);

    // ---- Names ----

    /// <summary>A key's name as the settings write it: letters as capitals, digits as themselves, others by name ("Up", "Space").</summary>
    public static string NameOf(Key key) => key switch
    {
        >= Key.D0 and <= Key.D9 => ((int)(key - Key.D0)).ToString(CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };

    /// <summary>A key by its settings name, any case; "None" or "" is none. False for a name no key has.</summary>
    public static bool TryParseKey(string? name, out Key key)
    {
        key = Key.None;
        if (name == null) return false;
        name = name.Trim();
        if (name.Length == 0 || name.Equals("None", StringComparison.OrdinalIgnoreCase)) return true;
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) { key = Key.D0 + (name[0] - '0'); return true; }
        if (name.Length == 1 && char.IsAsciiLetter(name[0])) { key = Key.A + (char.ToUpperInvariant(name[0]) - 'A'); return true; }
        // Numbers are no names: "65" must not read as A.
        if (name.Any(char.IsAsciiDigit) && !name.StartsWith('F') && !name.StartsWith("Keypad", StringComparison.OrdinalIgnoreCase)) return false;
        if (Enum.TryParse(name, ignoreCase: true, out Key k) && Enum.IsDefined(k) && k != Key.Back) { key = k; return true; }
        key = Key.None;
        return false;
    }

    /// <summary>The settings' text for an action: "W, Up", or "Space" when there is no secondary.</summary>
    public string Describe(DriveAction action)
    {
        var p = Get(action, 0);
        var s = Get(action, 1);
        return s == Key.None ? NameOf(p) : NameOf(p) + ", " + NameOf(s);
    }

    /// <summary>The keys as the settings keep them: every action with its keys.</summary>
    public Dictionary<string, string> ToSettings()
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var a in Actions) d[a.ToString()] = Describe(a);
        return d;
    }

    /// <summary>The pad buttons as the settings keep them.</summary>
    public Dictionary<string, string> PadToSettings()
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var a in Actions)
            if (pad[(int)a] != GamepadButtons.None || DefaultOf(a).Pad != GamepadButtons.None) d[a.ToString()] = pad[(int)a].ToString();
        return d;
    }

    /// <summary>
    /// Reads the settings' keys and pad buttons over the defaults. An unknown action or key name keeps the default
    /// and is reported through <paramref name="log"/>; a key given to two actions stays with the later one.
    /// </summary>
    public static KeyBindings FromSettings(IReadOnlyDictionary<string, string>? keyNames, IReadOnlyDictionary<string, string>? padNames, Action<string> log)
    {
        var b = new KeyBindings();
        if (keyNames != null)
            foreach (var (actionName, value) in keyNames)
            {
                if (!Enum.TryParse(actionName, ignoreCase: false, out DriveAction action) || !Enum.IsDefined(action))
                {
                    log($"Settings: Keys has no action \"{actionName}\" (actions: {string.Join(", ", Actions)}); ignored");
                    continue;
                }
                var parts = (value ?? "").Split(',');
                if (parts.Length > 2 || value == null)
                {
                    log($"Settings: Keys.{actionName} \"{value}\" is not one or two key names; {b.Describe(action)} kept");
                    continue;
                }
                for (int slot = 0; slot < parts.Length; slot++)
                {
                    if (TryParseKey(parts[slot], out var key) && !(slot == 0 && key == Key.None)) b.Bind(action, slot, key);
                    else log($"Settings: Keys.{actionName} \"{parts[slot].Trim()}\" is no key; {NameOf(b.Get(action, slot))} kept");
                }
            }
        if (padNames != null)
            foreach (var (actionName, value) in padNames)
            {
                if (!Enum.TryParse(actionName, ignoreCase: false, out DriveAction action) || !Enum.IsDefined(action))
                {
                    log($"Settings: Pad has no action \"{actionName}\"; ignored");
                    continue;
                }
                if (Enum.TryParse(value, ignoreCase: true, out GamepadButtons button) && (button == GamepadButtons.None || Enum.IsDefined(button)) && !int.TryParse(value, out _))
                    b.BindPad(action, button);
                else log($"Settings: Pad.{actionName} \"{value}\" is no pad button; {b.PadButton(action)} kept");
            }
        return b;
    }

    private static int Slot(int slot) => slot is 0 or 1 ? slot : throw new ArgumentOutOfRangeException(nameof(slot), slot, "0 (primary) or 1 (secondary)");
}
