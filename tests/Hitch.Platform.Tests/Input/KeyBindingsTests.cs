/*
 * Checks how key and pad bindings are read from settings, written back and used for driving.
 * FromSettings starts from the defaults, lays the entries over them and reports through a callback
 * what it cannot use, so a bad entry costs a log line and not an exception. A key serves one
 * action at a time, which the tests follow through a conflict and a round trip. The last test
 * gives such bindings to an InputSystem and drives with them.
 */
using Hitch.Platform.Input;

namespace Hitch.Platform.Tests.Input;

public class KeyBindingsTests
{
    [Theory]
    // A hand-edited entry reads as the screen writes it: letters in any case, names, a second key, none.
    [InlineData("I", Key.I, Key.Up, null)]
    [InlineData("i", Key.I, Key.Up, null)]
    [InlineData("Space, up", Key.Space, Key.Up, null)]
    [InlineData("F5, None", Key.F5, Key.None, null)]
    [InlineData("7", Key.D7, Key.Up, null)]
    [InlineData("Keypad8", Key.Keypad8, Key.Up, null)]
    // A bad one keeps the default and says so.
    [InlineData("Banana", Key.W, Key.Up, "Keys.Throttle \"Banana\" is no key; W kept")]
    [InlineData("87", Key.W, Key.Up, "Keys.Throttle \"87\" is no key; W kept")]
    [InlineData("", Key.W, Key.Up, "Keys.Throttle \"\" is no key; W kept")]
    [InlineData("W, Up, S", Key.W, Key.Up, "is not one or two key names")]
    public void Settings_entries_read_as_keys_and_a_bad_one_keeps_its_default(string value, Key primary, Key secondary, string? logged)
    {
        var log = new List<string>();
        // The null stands for no pad settings; the messages are collected in the list.
        var b = KeyBindings.FromSettings(new Dictionary<string, string> { ["Throttle"] = value }, null, log.Add);
        Assert.Equal(primary, b.Get(DriveAction.Throttle, 0));
        Assert.Equal(secondary, b.Get(DriveAction.Throttle, 1));
        // A good entry must log nothing at all, and a bad one must quote the text expected here.
        if (logged == null) Assert.Empty(log);
        else Assert.Contains(log, l => l.Contains(logged, StringComparison.Ordinal));
    }

    [Fact]
    public void A_key_belongs_to_one_action_and_the_settings_round_trip()
    {
        var log = new List<string>();
        // Both ask for H: the later entry gets it, the horn is left without its key.
        var b = KeyBindings.FromSettings(new Dictionary<string, string> { ["Horn"] = "H", ["Throttle"] = "H", ["Jump"] = "J" },
            new Dictionary<string, string> { ["Horn"] = "Y", ["Camera"] = "Z" }, log.Add);
        Assert.Equal(Key.H, b.Get(DriveAction.Throttle, 0));
        Assert.Equal(Key.None, b.Get(DriveAction.Horn, 0));
        Assert.Equal(GamepadButtons.Y, b.PadButton(DriveAction.Horn));
        Assert.Equal(GamepadButtons.None, b.PadButton(DriveAction.Camera));
        // An unknown action is reported and skipped; the other entries still take effect.
        Assert.Contains(log, l => l.Contains("Keys has no action \"Jump\"", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("Pad.Camera \"Z\" is no pad button", StringComparison.Ordinal));

        // Writes the bindings out and reads them back. The horn is the telling case: its lost key
        // must come back as none.
        var again = KeyBindings.FromSettings(b.ToSettings(), b.PadToSettings(), log.Add);
        foreach (var a in KeyBindings.Actions)
        {
            Assert.Equal(b.Get(a, 0), again.Get(a, 0));
            Assert.Equal(b.Get(a, 1), again.Get(a, 1));
            Assert.Equal(b.PadButton(a), again.PadButton(a));
        }
        // Two keys are written with a comma between them; an action without a second key is
        // written as one name, with no "None" after it.
        Assert.Equal("H, Up", b.ToSettings()["Throttle"]);
        Assert.Equal("Space", b.ToSettings()["Handbrake"]);
    }

    [Fact]
    public void The_input_drives_by_the_bound_keys_only()
    {
        // No host is needed here: ApplyQueue plays the part of a frame.
        var input = new InputSystem();
        input.Bindings = KeyBindings.FromSettings(new Dictionary<string, string> { ["Throttle"] = "I", ["SteerLeft"] = "J" }, null, _ => { });
        input.SetKey(Key.W, true);
        input.SetKey(Key.A, true);
        input.ApplyQueue(0.016f);
        Assert.Equal(0f, input.Throttle);
        Assert.Equal(0f, input.Steer);
        input.SetKey(Key.I, true);
        input.SetKey(Key.J, true);
        input.ApplyQueue(0.016f);
        Assert.Equal(1f, input.Throttle);
        // Left is the negative side of the steering axis.
        Assert.Equal(-1f, input.Steer);
        // The arrows stay as the second keys.
        input.SetKey(Key.I, false);
        input.SetKey(Key.Up, true);
        input.ApplyQueue(0.016f);
        Assert.Equal(1f, input.Throttle);
    }
}
