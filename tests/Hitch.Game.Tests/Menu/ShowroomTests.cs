/*
 * Plays the showroom of the real menu scene through its buttons and finger drags, and checks the
 * panel, the saved values and the camera. The paging and buying tests mostly start in InShowroom,
 * which seeds the cash and the locks, presses Play and lets the screen change finish. Trucks are
 * counted from 0 in the menu and from 1 in their saved keys, and a saved 1 means locked while 0
 * means owned. The two orbit classes drag a finger across the window and follow the main camera
 * frame by frame. All classes belong to one collection because they share the static GameManager.
 */
using Hitch.Game.Content.Menu;
using Hitch.Game.GameState;
using Hitch.Game.Menu;
using Hitch.Game.Tests.GameState;

namespace Hitch.Game.Tests.Menu;

/// <summary>Paging, buying and selecting trucks in the showroom of the real menu scene.</summary>
[Collection(SharedStateCollection.Name)]
public class ShowroomTests
{
    /// <summary>
    /// Truck 1 gets no lock entry and so counts as owned. A selection of 0 is not written, which
    /// leaves the store as it is when nothing was ever selected. The 1.5 seconds after Play let the
    /// showroom open before a test reads it.
    /// </summary>
    private static MenuWorld InShowroom(int cash, int selected = 0, string? dataDirectory = null, bool newProcess = true)
    {
        var saved = new Dictionary<string, int> { [SavedKeys.PlayerEarning] = cash };
        if (selected != 0) saved[SavedKeys.SelectedVehcile] = selected;
        // Trucks 2 to 6 locked, as after the first run.
        for (int n = 2; n <= 6; n++) saved[SavedKeys.VehicleKey(n)] = 1;
        var w = MenuWorld.Start(saved, dataDirectory: dataDirectory, newProcess: newProcess);
        w.Press("Play");
        w.Host.StepSeconds(1.5f);
        return w;
    }

    /// <summary>
    /// The price is 2500 and the cash must be above it: 2500 is refused, 2501 is enough.
    /// </summary>
    [Theory]
    [InlineData(2500, false)]
    [InlineData(2501, true)]
    public void A_locked_truck_is_for_sale_only_when_the_cash_is_above_its_price(int cash, bool forSale)
    {
        using var w = InShowroom(cash);
        Assert.Equal("Owned", w.Menu.bus_prize_text!.Text);
        Assert.False(w.Menu.buy_bus_button!.ActiveSelf);
        w.Press("NextBus");
        Assert.Equal("2500$", w.Menu.bus_prize_text.Text);
        Assert.True(w.Menu.locked_label!.ActiveSelf);
        Assert.False(w.Menu.select_bus_button!.ActiveSelf);
        Assert.Equal(forSale, w.Menu.buy_bus_button.ActiveSelf);
        w.Host.Step(1);
        // Too little cash says how much more it takes: enough to be one dollar above the price.
        Assert.Equal(!forSale, w.Active("Need more"));
        if (!forSale)
        {
            // With 2500 in hand one more dollar makes 2501, the least that buys the truck.
            Assert.Equal("1", w.Object("Need more").Transform.Find("Amount")!.GameObject.GetComponent<Hitch.Platform.UI.UIText>()!.Text);
            return;
        }

        // Buying asks first: cancel keeps the cash, buy spends it and the panel says "Owned" at once.
        w.Press("BuyBus");
        Assert.True(w.Active("BuyConfirmDialog"));
        Assert.Equal("2500$", w.Object("BuyConfirmDialog").GetComponentsInChildren<Hitch.Platform.UI.UIText>().First(t => t.Name == "Price").Text);
        w.Press("CancelBuy");
        Assert.Equal(cash, w.Store.GetInt(SavedKeys.PlayerEarning));
        // Cancelling must leave the lock as well as the cash.
        Assert.Equal(1, w.Store.GetInt(SavedKeys.VehicleKey(2)));
        w.Press("BuyBus");
        w.Press("ConfirmBuy");
        Assert.False(w.Active("BuyConfirmDialog"));
        Assert.Equal("Owned", w.Menu.bus_prize_text.Text);
        // 2501 less the price of 2500.
        Assert.Equal(1, w.Store.GetInt(SavedKeys.PlayerEarning));
        Assert.Equal("1", w.Menu.earning_text!.Text);
        Assert.Equal(0, w.Store.GetInt(SavedKeys.VehicleKey(2)));
        Assert.True(w.Menu.select_bus_button.ActiveSelf);
        Assert.False(w.Menu.buy_bus_button.ActiveSelf || w.Menu.locked_label.ActiveSelf);
        // Selecting a bought truck charges nothing more.
        w.Press("SelectBus");
        Assert.Equal(1, w.Store.GetInt(SavedKeys.PlayerEarning));
        // The second truck has index 1 here, while its saved key is number 2.
        Assert.Equal(1, GameManager.Instance.vehicle_number);
    }

    [Fact]
    public void The_truck_on_show_stands_still_on_the_stage_and_does_not_drift_up_or_tip()
    {
        using var w = InShowroom(1000);
        var truck = w.Menu.vehicles[0]!.Transform;
        var (at, facing) = (truck.Position, truck.Forward);
        // Ten seconds of running physics give a slow drift time to add up to something measurable.
        w.Host.StepSeconds(10f);
        Assert.True(System.Numerics.Vector3.Distance(at, truck.Position) < 0.01f, $"moved from {at} to {truck.Position}");
        // A dot product of 0.9999 allows the forward direction to turn by less than one degree.
        Assert.True(System.Numerics.Vector3.Dot(facing, truck.Forward) > 0.9999f, $"turned from {facing} to {truck.Forward}");
    }

    [Fact]
    public void Paging_stops_at_both_ends_and_places_each_truck_once_without_its_coupling_point()
    {
        using var w = InShowroom(1000);
        var menu = w.Menu;
        // LastBus goes one truck back, and on the first truck it must do nothing.
        w.Press("LastBus");
        Assert.Equal(0, menu.BusIndex);
        Assert.Equal("Owned", menu.bus_prize_text!.Text);
        var placed = new List<Hitch.Platform.Scenes.GameObject>();
        // The index of the last truck, one below the count.
        int last = SavedKeys.VehicleCount - 1;
        for (int i = 1; i <= last; i++)
        {
            w.Press("NextBus");
            Assert.Equal(i, menu.BusIndex);
            var truck = menu.vehicles[i]!;
            // The truck at index i carries the key numbered i + 1 as its name.
            Assert.Equal(SavedKeys.VehicleKey(i + 1), truck.Name);
            Assert.True(truck.ActiveSelf);
            // The truck paged away from is hidden, not destroyed, so that it can be shown again on
            // the way back.
            Assert.False(menu.vehicles[i - 1]!.ActiveSelf);
            Assert.False(truck.Transform.Find("Connector")!.GameObject.ActiveSelf);
            Assert.True(System.Numerics.Vector3.Distance(menu.vehicleSpwanPosition!.Position, truck.Transform.Position) < 1e-3f);
            placed.Add(truck);
        }
        w.Press("NextBus");
        Assert.Equal(last, menu.BusIndex);
        Assert.Equal($"{MenuScene.Prices[last]}$", menu.bus_prize_text.Text);
        // Going all the way back passes each truck a second time, which is when a duplicate would
        // be made if trucks were not reused.
        for (int i = last - 1; i >= 0; i--) w.Press("LastBus");
        Assert.Equal(0, menu.BusIndex);
        Assert.Equal("Owned", menu.bus_prize_text.Text);
        for (int n = 1; n <= 6; n++)
            Assert.Single(w.Host.Scene.AllObjects, o => o.Name == SavedKeys.VehicleKey(n) && !o.IsDestroyed);
        // The same instances in the same order. The first truck is skipped because it stood there
        // before the loop and was not added to the list.
        Assert.Equal(placed, menu.vehicles.Skip(1));
    }

    /// <summary>
    /// The second value picks the end that should show: 1 for the last truck, 0 for the first.
    /// </summary>
    [Theory]
    [InlineData(3, 1)]
    [InlineData(-3, 0)]
    public void A_saved_selection_outside_the_showroom_opens_on_the_nearest_truck(int pastLast, int nearest)
    {
        // Counted from the ends of the showroom: three past the last truck shows the last one.
        int count = SavedKeys.VehicleCount;
        // With a count of 6, for example, 3 saves index 8 and expects 5, while -3 is saved as it
        // is and expects 0.
        int saved = pastLast > 0 ? count - 1 + pastLast : pastLast, shown = nearest == 1 ? count - 1 : 0;
        using var w = MenuWorld.Start(new Dictionary<string, int> { [SavedKeys.SelectedVehcile] = saved });
        Assert.Equal(shown, w.Menu.BusIndex);
        Assert.NotNull(w.Menu.vehicles[shown]);
    }

    [Fact]
    public void The_selection_is_saved_and_a_new_start_opens_the_showroom_on_it()
    {
        using var dir = new TempDir();
        // This world is closed before the next one starts on the same directory. The cash covers
        // three purchases, so truck 3 is owned when it is selected.
        using (var w = InShowroom(50_000, dataDirectory: dir.Path))
        {
            for (int i = 0; i < 3; i++)
            {
                w.Press("NextBus");
                w.Press("BuyBus");
                w.Press("ConfirmBuy");
            }
            w.Press("SelectBus");
            Assert.Equal(3, GameManager.Instance.vehicle_number);
            Assert.Equal(3, w.Store.GetInt(SavedKeys.SelectedVehcile));
        }
        // A new start on the same data: a fresh shared state, the saved values read back from disk.
        GameManager.ResetForTests();
        // No saved values are passed in and the shared state has just been reset, so the 3 below
        // can only come from the data directory.
        using var again = MenuWorld.Start(returning: false, dataDirectory: dir.Path, newProcess: false);
        Assert.Equal(3, again.Menu.BusIndex);
        again.Press("Play");
        again.Host.StepSeconds(1.5f);
        Assert.True(again.Menu.vehicles[3]!.ActiveInHierarchy);
        Assert.Equal("Sunliner", again.Object("Truck name").GetComponent<Hitch.Platform.UI.UIText>()!.Text);
        // The select button shows only for an owned truck, so the purchase was read back too, not
        // just the selection.
        Assert.True(again.Menu.select_bus_button!.ActiveSelf);
    }
}

[Collection(SharedStateCollection.Name)]
public class ShowroomOrbitTests
{
    [Fact]
    public void A_drag_in_the_showroom_swings_the_camera_round_the_truck_and_on_the_main_screen_it_does_not()
    {
        using var w = MenuWorld.Start();
        var input = Hitch.Platform.Input.InputSystem.Of(w.Host.Engine);
        var cam = w.Host.Scene.Find("Main Camera")!.Transform;
        var focus = w.Host.Scene.Find("Showroom focus")!.Transform.Position;
        // Twenty moves of 15 px, 300 px in all, with a frame after each so that they arrive as
        // separate steps. The finger is lifted where the last move left it, at 940.
        void Drag()
        {
            input.QueueFingerDown(0, new System.Numerics.Vector2(640, 300));
            w.Host.Step(1);
            for (int i = 1; i <= 20; i++)
            {
                input.QueueFingerMove(0, new System.Numerics.Vector2(640 + i * 15, 300));
                w.Host.Step(1);
            }
            input.QueueFingerUp(0, new System.Numerics.Vector2(940, 300));
            w.Host.Step(1);
        }
        var before = cam.Position;
        Drag();
        Assert.Equal(before, cam.Position);

        w.Press("Play");
        w.Host.StepSeconds(1.5f);
        // Taken after the wait, once the camera has reached the showroom, as the radius that the
        // drag has to keep.
        float distance = System.Numerics.Vector3.Distance(cam.Position, focus);
        Drag();
        Assert.True(System.Numerics.Vector3.Distance(before, cam.Position) > 1f, "the drag did not move the camera");
        // Round the truck: the same distance, still above the floor.
        Assert.Equal(distance, System.Numerics.Vector3.Distance(cam.Position, focus), 1);
        Assert.True(cam.Position.Y > 1f);
    }
}

/// <summary>The showroom's orbit under long drags in every direction: the camera stays in the hall, under its lamps.</summary>
[Collection(SharedStateCollection.Name)]
public class ShowroomRoomTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(480, 900)]
    public void Dragging_far_up_down_and_around_keeps_the_camera_inside_the_room_and_clear_of_the_lamps(int width, int height)
    {
        using var w = MenuWorld.Start(new Dictionary<string, int> { [SavedKeys.PlayerEarning] = 1000 });
        // A portrait window frames the truck from further back.
        w.Host.Engine.ScreenSize = new System.Numerics.Vector2(width, height);
        // The window size is set before Play, so the showroom opens already framed for it.
        w.Press("Play");
        w.Host.StepSeconds(1.5f);
        var cam = w.Host.Find("Main Camera")!.Transform;
        var lamps = w.Host.Scene.FindAll<Hitch.Platform.Rendering.MeshRenderer>().Where(r => r.Name == "Lamp").Select(r => r.Transform.Position).ToList();
        // A check over an empty list would pass, so the lamps must be found first.
        Assert.Equal(12, lamps.Count);
        var input = Hitch.Platform.Input.InputSystem.Of(w.Host.Engine);
        var start = cam.Position;
        float moved = 0f;
        var mid = new System.Numerics.Vector2(width / 2f, height / 2f);
        var at = mid;
        // Empty floor between the panels, where a drag reaches the orbit.
        input.QueueFingerDown(1, at);
        w.Host.Step(1);
        // Down, up, right and both diagonals, 60 moves each. The swing and tilt of one direction
        // carry over into the next.
        foreach (var step in new System.Numerics.Vector2[] { new(0, 40), new(0, -40), new(40, 0), new(30, 30), new(-30, -30) })
            for (int i = 0; i < 60; i++)
            {
                var lo = mid - new System.Numerics.Vector2(width * 0.2f, height * 0.15f);
                var hi = mid + new System.Numerics.Vector2(width * 0.2f, height * 0.15f);
                // The step shrinks with the window: 40 px at a width of 1280 become 15 px at 480.
                // The finger stays within 20% of the width and 15% of the height from the middle,
                // which at 1280 by 720 is 384 to 896 across and 252 to 468 down.
                at = System.Numerics.Vector2.Clamp(at + step * (width / 1280f), lo, hi);
                // At the edge of that area the finger is lifted and put down again in the middle,
                // so one direction can go on far beyond a single stroke. The clamp returns the
                // bound itself, which is why exact comparison works. The frame after the lift lets
                // the orbit see the finger go before the new one arrives.
                if (at.Y == lo.Y || at.Y == hi.Y || at.X == lo.X || at.X == hi.X) { input.QueueFingerUp(1, at); w.Host.Step(1); at = mid; input.QueueFingerDown(1, at); }
                input.QueueFingerMove(1, at);
                w.Host.Step(1);
                var p = cam.Position;
                moved = MathF.Max(moved, System.Numerics.Vector3.Distance(p, start));
                // Checked after each move, so a camera that leaves the room for one frame and
                // comes back still fails.
                Assert.InRange(p.Y, 0.5f, 8.5f);
                Assert.InRange(p.X, -25.5f, 25.5f);
                Assert.True(p.Z > -23.5f, $"behind the back wall: {p}");
                Assert.All(lamps, l => Assert.True(System.Numerics.Vector3.Distance(l, p) > 1.5f, $"in a lamp at {p}"));
            }
        input.QueueFingerUp(1, at);
        w.Host.Step(1);
        // A camera that stood still would pass all the room checks, so the drags must have moved
        // it a good way.
        Assert.True(moved > 5f, $"the drags hardly moved the camera ({moved:F1} m)");
    }
}
