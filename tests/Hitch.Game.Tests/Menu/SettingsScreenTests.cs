using Hitch.Game.Content.Menu;
using Hitch.Game.Menu;
using Hitch.Game.Tests.GameState;
using Hitch.Game.World;
using Hitch.Platform.Ads;
using Hitch.Platform.Input;
using Hitch.Platform.UI;

namespace Hitch.Game.Tests.Menu;

/// <summary>The settings screen on the real menu: choices apply at once, keys are bound by pressing them, sections reset.</summary>
[Collection(SharedStateCollection.Name)]
public class SettingsScreenTests
{
    private static void Tap(MenuWorld w, Key key)
    {
        var input = InputSystem.Of(w.Host.Engine);
        input.SetKey(key, true);
        w.Host.Step(1);
        input.SetKey(key, false);
        w.Host.Step(1);
    }

    [Fact]
    public void Choices_apply_at_once_and_reset_section_brings_back_the_defaults()
    {
        using var w = MenuWorld.Start();
        var changed = new List<string>();
        SettingsCatalogue.For(w.Host.Engine).Changed += c => changed.Add(c.Name);
        w.Press("Settings");
        w.Press("Tab Gameplay");
        w.Press("Less Traffic");
        Assert.Equal(TrafficDensity.Light, TrafficSettings.For(w.Host.Engine).Density);
        w.Press("Less HouseAdverts");
        Assert.False(AdService.Of(w.Host.Engine).HouseAdvertsOn);
        w.Press("More Units");
        Assert.True(PlayerOptions.For(w.Host.Engine).Mph);
        // The ends stop: no wrap from the last option to the first.
        w.Press("More Units");
        Assert.True(PlayerOptions.For(w.Host.Engine).Mph);
        Assert.Equal("mph", w.Object("Row Units").Transform.Find("Value")!.GameObject.GetComponent<UIText>()!.Text);
        Assert.Equal(["Traffic", "HouseAdverts", "Units"], changed);

        w.Press("Reset section");
        Assert.Equal(TrafficDensity.Normal, TrafficSettings.For(w.Host.Engine).Density);
        Assert.True(AdService.Of(w.Host.Engine).HouseAdvertsOn);
        Assert.False(PlayerOptions.For(w.Host.Engine).Mph);

        // Controls: the steering scheme goes back to the buttons with the rest of its section.
        w.Press("Tab Controls");
        w.Press("Steering");
        w.Press("More SteeringSensitivity");
        Assert.Equal(1.5f, Platform.Vehicles.VehicleControl.For(w.Host.Engine).Settings.Sensitivity);
        w.Press("Reset section");
        Assert.Equal(Platform.Vehicles.SteeringScheme.Buttons, Platform.Vehicles.VehicleControl.For(w.Host.Engine).Settings.Scheme);
        Assert.Equal(1f, Platform.Vehicles.VehicleControl.For(w.Host.Engine).Settings.Sensitivity);
    }

    [Fact]
    public void A_key_is_bound_by_pressing_it_a_taken_key_says_where_from_and_Escape_cancels_without_closing()
    {
        using var w = MenuWorld.Start();
        var bindings = InputSystem.Of(w.Host.Engine).Bindings;
        w.Press("Settings");
        w.Press("Tab Keys");
        string Cell(string name) => w.Object(name).Transform.Find("Label")!.GameObject.GetComponent<UIText>()!.Text;
        Assert.Equal("W", Cell("Bind Throttle 0"));

        w.Press("Bind Throttle 0");
        Assert.Equal("...", Cell("Bind Throttle 0"));
        Tap(w, Key.I);
        Assert.Equal(Key.I, bindings.Get(DriveAction.Throttle, 0));
        Assert.Equal("I", Cell("Bind Throttle 0"));

        // H is the horn's: the throttle's second key takes it, and the screen says whose it was.
        w.Press("Bind Throttle 1");
        Tap(w, Key.H);
        Assert.Equal(Key.H, bindings.Get(DriveAction.Throttle, 1));
        Assert.Equal(Key.None, bindings.Get(DriveAction.Horn, 0));
        Assert.Equal("Taken from:", w.Object("Status label").GetComponent<UIText>()!.Text);
        Assert.Equal("Horn", w.Object("Status value").GetComponent<UIText>()!.Text);

        // Enter on a cell asks for a key; Enter itself is not taken for it, Escape cancels and leaves the screen open.
        var ui = UISystem.Of(w.Host.Engine);
        ui.Focus(w.Object("Bind Camera 0").GetComponent<UIButton>());
        Tap(w, Key.Enter);
        Assert.True(ui.CaptureKeys);
        Assert.Equal(Key.C, bindings.Get(DriveAction.Camera, 0));
        Tap(w, Key.Escape);
        Assert.False(ui.CaptureKeys);
        Assert.True(w.Active("SettingsDialog"));
        Assert.Equal(Key.C, bindings.Get(DriveAction.Camera, 0));

        w.Press("Reset section");
        Assert.Equal(Key.W, bindings.Get(DriveAction.Throttle, 0));
        Assert.Equal(Key.H, bindings.Get(DriveAction.Horn, 0));
        Tap(w, Key.Escape);
        Assert.False(w.Active("SettingsDialog"));
    }
}
