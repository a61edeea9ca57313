/*
 * Starts the real menu scene on a headless host and checks the saved values, screens, focus and
 * links a player would meet. A test gives MenuWorld the saved integers it needs, acts through
 * taps, keys, pad states or direct calls on the menu, then steps the host, because fades and focus
 * move with engine time. Results are read back from the store, the scene's objects and the log.
 * GameManager.Instance is static and outlives a world, so MenuWorld.Start resets it unless told
 * otherwise, and the class joins the shared-state collection. Where data must outlast a world, a
 * TempDir is declared first, so that it is deleted after the world is disposed.
 */
using Hitch.Game.Content.Menu;
using Hitch.Game.GameState;
using Hitch.Game.Menu;
using Hitch.Game.Tests.GameState;
using Hitch.Platform.Application;
using Hitch.Platform.Input;
using Hitch.Platform.Localisation;
using Hitch.Platform.UI;

namespace Hitch.Game.Tests.Menu;

/// <summary>The menu's start, first run, level list and screen changes, on the real menu scene.</summary>
[Collection(SharedStateCollection.Name)]
public class MainMenuTests
{
    /// <summary>
    /// Two runs over one data directory: the first world is disposed at the end of its block,
    /// before the second opens the same files.
    /// </summary>
    [Fact]
    public void A_fresh_install_sets_up_the_saved_progress_once_and_asks_for_a_language()
    {
        using var dir = new TempDir();
        // With returning false the harness does not write the first-run marker, so the marker
        // found below comes from the game itself.
        using (var w = MenuWorld.Start(returning: false, dataDirectory: dir.Path))
        {
            var s = w.Store;
            Assert.Equal(1000, s.GetInt(SavedKeys.PlayerEarning));
            Assert.Equal(SavedKeys.FlagSet, s.GetInt(SavedKeys.IAmRunningFirstTime));
            Assert.Equal(0, s.GetInt(SavedKeys.LevelLocked));
            // The first truck has no key at all, while keys 2 to 6 hold 1 for a locked truck and 0
            // for an owned one.
            Assert.False(s.HasKey(SavedKeys.VehicleKey(1)));
            for (int n = 2; n <= 6; n++) Assert.Equal(1, s.GetInt(SavedKeys.VehicleKey(n)));
            Assert.Equal(LocalisationService.DefaultName, w.Host.Engine.GetService<LocalisationService>()!.CurrentLanguageName);
            Assert.True(w.Active("LanguageDialog"));
            var gm = GameManager.Instance;
            Assert.Equal((0, 0, 1), (gm.mission_no, gm.vehicle_number, gm.current_vehicle_index));
            Assert.False(gm.isGamePlay);
            Assert.Equal(SleepTimeout.NeverSleep, w.Host.Engine.GetService<IApplicationServices>()!.SleepTimeout);
            // 4321 lies above the floor of 1000 that a start applies, so the second run can show
            // it only if nothing was set up again.
            s.SetInt(SavedKeys.PlayerEarning, 4321);
        }
        using var again = MenuWorld.Start(returning: false, dataDirectory: dir.Path);
        Assert.False(again.Active("LanguageDialog"));
        Assert.Equal(4321, again.Store.GetInt(SavedKeys.PlayerEarning));
        Assert.Equal("4321", again.Menu.earning_text!.Text);
        // Written at the game's start, before the menu: once in the log of both runs.
        Assert.Single(File.ReadAllLines(System.IO.Path.Combine(dir.Path, "hitch.log")), l => l == FirstRun.LogLine);
    }

    /// <summary>
    /// No data directory is given, so nothing reaches the disk. The values must match those of the
    /// stored first run, because the menu reads the same keys either way.
    /// </summary>
    [Fact]
    public void A_first_run_kept_in_memory_sets_up_the_same_values_and_asks_for_a_language()
    {
        using var w = MenuWorld.Start(returning: false);
        var s = w.Store;
        Assert.Equal((1000, SavedKeys.FlagSet, 0), (s.GetInt(SavedKeys.PlayerEarning), s.GetInt(SavedKeys.IAmRunningFirstTime), s.GetInt(SavedKeys.LevelLocked)));
        Assert.All(Enumerable.Range(2, 5), n => Assert.Equal(1, s.GetInt(SavedKeys.VehicleKey(n))));
        Assert.Contains(FirstRun.LogLine, w.Log);
        Assert.True(w.Active("LanguageDialog"));
    }

    /// <summary>
    /// Stores holding progress but no IAmRunningFirstTime. In the second row 300 is raised to the
    /// 1000 floor and the absent level reads as 0. In the third, key 3 is the second of the five
    /// trucks, so its saved 0 stays while the other four, never written, become 1.
    /// </summary>
    public static TheoryData<string, Dictionary<string, int>, int, int, int[]> ProgressWithoutMarker => new()
    {
        // (what made the store, its values, then the cash, level and truck keys 2 to 6 after a menu start)
        { "a full autoplay", new() { [SavedKeys.PlayerEarning] = 24550, [SavedKeys.LevelLocked] = 14 }, 24550, 14, [1, 1, 1, 1, 1] },
        { "one mission", new() { [SavedKeys.PlayerEarning] = 300 }, 1000, 0, [1, 1, 1, 1, 1] },
        { "a truck already owned", new() { [SavedKeys.PlayerEarning] = 5000, [SavedKeys.LevelLocked] = 3, [SavedKeys.VehicleKey(3)] = 0 }, 5000, 3, [1, 0, 1, 1, 1] },
    };

    [Theory, MemberData(nameof(ProgressWithoutMarker))]
    public void A_menu_start_keeps_progress_saved_before_the_first_run_marker_and_locks_the_trucks_never_written(
        string madeBy, Dictionary<string, int> saved, int cash, int level, int[] trucks)
    {
        using var dir = new TempDir();
        // The store is filled before the game exists and closed when the loop ends, so that the
        // game then opens a finished file as an earlier run would leave it.
        using (var old = Hitch.Platform.Storage.SqliteValueStore.Open(System.IO.Path.Combine(dir.Path, Hitch.Platform.Storage.SqliteValueStore.FileName)))
            foreach (var (k, v) in saved) old.SetInt(k, v);

        using var w = MenuWorld.Start(returning: false, dataDirectory: dir.Path);

        var s = w.Store;
        Assert.True((cash, level) == (s.GetInt(SavedKeys.PlayerEarning), s.GetInt(SavedKeys.LevelLocked)), madeBy);
        // Range(2, 5) is a start and a count, giving keys 2, 3, 4, 5 and 6 in the order of the
        // expected array.
        Assert.Equal(trucks, Enumerable.Range(2, 5).Select(n => s.GetInt(SavedKeys.VehicleKey(n))).ToArray());
        Assert.Equal(SavedKeys.FlagSet, s.GetInt(SavedKeys.IAmRunningFirstTime));
        Assert.False(w.Active("LanguageDialog"));
        // Read from the file, since w.Log is attached once HitchGame.Start has returned and would
        // miss a line written during the start.
        Assert.DoesNotContain(FirstRun.LogLine, File.ReadAllText(System.IO.Path.Combine(dir.Path, "hitch.log")));
    }

    /// <summary>
    /// The rows sit on both sides of the floor: 999 is raised, 1000 stays as it is, and a negative
    /// amount is treated like any other low one. The worlds start as returning players, so the 1000
    /// comes from the floor and not from a first run's setup.
    /// </summary>
    [Theory]
    [InlineData(0, 1000)]
    [InlineData(999, 1000)]
    [InlineData(-50, 1000)]
    [InlineData(1000, 1000)]
    [InlineData(25000, 25000)]
    public void Cash_below_1000_is_raised_to_1000_at_every_start(int cash, int shown)
    {
        using var w = MenuWorld.Start(new Dictionary<string, int> { [SavedKeys.PlayerEarning] = cash });
        Assert.Equal(shown, w.Store.GetInt(SavedKeys.PlayerEarning));
        // The label must show the raised amount too, which fails if the text is filled before the
        // store is corrected. Text holds plain digits, hence the invariant culture.
        Assert.Equal(shown.ToString(System.Globalization.CultureInfo.InvariantCulture), w.Object(FreeCashPanel.EarningTextName).GetComponent<UIText>()!.Text);
    }

    /// <summary>
    /// LevelLocked is the highest open index, counted from zero: 0 opens just the first level, and
    /// 3 opens indexes 0 to 3. A large value such as 99 must still start the menu and follow the
    /// same rule.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(99)]
    public void The_level_list_opens_the_levels_reached_and_no_others(int levelLocked)
    {
        using var w = MenuWorld.Start(new Dictionary<string, int> { [SavedKeys.LevelLocked] = levelLocked });
        Assert.Contains("Highest unlocked level: " + levelLocked.ToString(System.Globalization.CultureInfo.InvariantCulture), w.Log);
        var levels = w.Menu.game_levels;
        Assert.Equal(Hitch.Game.Content.Town.MissionSites.Count, levels.Length);
        for (int i = 0; i < levels.Length; i++)
        {
            bool open = i <= levelLocked;
            // The button's state and the lock picture are separate objects, so both are checked; a
            // level that looks open but cannot be pressed would fail here.
            Assert.Equal(open, levels[i].GetComponent<UIButton>()!.Enabled);
            Assert.Equal(!open, levels[i].Transform.Find("Locked")!.GameObject.ActiveSelf);
        }
    }

    [Fact]
    public void Play_fades_to_black_changes_screens_at_half_a_second_and_clears_the_overlay_at_one_and_a_quarter()
    {
        using var w = MenuWorld.Start();
        var black = w.Menu.black_image!;
        var group = black.GetComponent<UIGroup>()!;
        // The clock is read just before a direct call to PlayGameButton. Press would step two
        // frames of its own and shift the times measured below.
        var t0 = w.Host.Engine.Time.Time;
        w.Menu.PlayGameButton();
        double At() => w.Host.Engine.Time.Time - t0;
        // Time moves in whole frames, so the checks sit just past the moments of interest: 0.26
        // for the black being nearly full, 0.51 for the change at 0.5, and 1.27 for the end at
        // 1.25.
        w.Host.StepUntil(() => At() >= 0.26);
        Assert.True(black.ActiveSelf);
        Assert.InRange(group.Alpha, 0.97f, 1f);
        // The old screen must still be there under the black; changing it any earlier would let
        // the player see the swap.
        Assert.True(w.Active("MenuButtons"));
        Assert.True(w.Menu.vehicles[0]!.ActiveSelf, "the main screen shows the truck on its stage");
        w.Host.StepUntil(() => At() >= 0.51);
        Assert.False(w.Active("MenuButtons"));
        Assert.True(w.Active("BusSelection"));
        Assert.False(w.Active("MainBackground"));
        Assert.False(w.Menu.vehicles[0]!.ActiveSelf, "the showroom's truck waits for its delayed showing");
        w.Host.StepUntil(() => At() >= 0.9);
        // The range is wide because the fade is caught midway, where one frame more or less
        // changes the alpha.
        Assert.InRange(group.Alpha, 0.2f, 0.8f);
        Assert.True(w.Menu.vehicles[0]!.ActiveSelf, "the truck shows while the overlay fades out");
        w.Host.StepUntil(() => At() >= 1.27);
        Assert.False(black.ActiveSelf);
    }

    [Fact]
    public void Back_from_the_showroom_puts_the_truck_on_show_back_on_the_main_screen()
    {
        // A 1 under key 2 locks the second truck, so the test shows that the main screen's stage
        // follows the truck last paged to, owned or not.
        using var w = MenuWorld.Start(new Dictionary<string, int> { [SavedKeys.VehicleKey(2)] = 1 });
        w.Press("Play");
        // 1.5 seconds outlasts the 1.25 seconds of the fade, so the overlay is gone before the
        // next tap.
        w.Host.StepSeconds(1.5f);
        w.Press("NextBus");
        w.Press("Back");
        // Still before the half-second change: the truck has to leave the stage at once and come
        // back with the new screen. The further 1.2 seconds carry the clock past the end of the
        // fade.
        w.Host.StepSeconds(0.25f);
        Assert.False(w.Menu.vehicles[1]!.ActiveSelf);
        w.Host.StepSeconds(1.2f);

        Assert.True(w.Active("MenuButtons"));
        Assert.True(w.Menu.vehicles[1]!.ActiveSelf, "the truck last paged to stands on the main screen's stage");
        Assert.False(w.Menu.vehicles[0]!.ActiveSelf);
        // And into the showroom again: the same truck, shown after the black.
        w.Press("Play");
        w.Host.StepSeconds(1.5f);
        // BusIndex counts from zero, so 1 is the truck whose saved key is number 2.
        Assert.Equal(1, w.Menu.BusIndex);
        Assert.True(w.Menu.vehicles[1]!.ActiveSelf);
    }

    [Fact]
    public void The_pad_moves_the_focus_with_its_d_pad_and_stick_presses_with_A_and_backs_out_with_B()
    {
        using var w = MenuWorld.Start();
        var input = InputSystem.Of(w.Host.Engine);
        var ui = UISystem.Of(w.Host.Engine);
        // One frame holds the button or stick and the next is neutral. Without that neutral frame
        // a second DpadDown would look like the first one still held.
        void Pad(GamepadButtons b = GamepadButtons.None, float stickY = 0f)
        {
            input.SetGamepad(new GamepadState(true, new System.Numerics.Vector2(0, stickY), default, 0, 0, b));
            w.Host.Step(1);
            input.SetGamepad(new GamepadState(true, default, default, 0, 0, GamepadButtons.None));
            w.Host.Step(1);
        }
        Assert.Equal("Play", ui.Focused?.Name);
        // The first press makes the focus visible and leaves it on Play; the second one moves it,
        // which is why two presses reach FreeCash.
        Pad(GamepadButtons.DpadDown);
        Assert.True(ui.FocusVisible);
        Pad(GamepadButtons.DpadDown);
        Assert.Equal("FreeCash", ui.Focused?.Name);
        Pad(stickY: 0.9f);
        Assert.Equal("Language", ui.Focused?.Name);
        Pad(GamepadButtons.A);
        w.Host.StepSeconds(0.2f);
        Assert.True(w.Active("LanguageDialog"));
        Pad(GamepadButtons.B);
        w.Host.StepSeconds(0.2f);
        Assert.False(w.Active("LanguageDialog"));
        // On the main screen a back press asks whether to quit, so an exit dialog here would mean
        // that B had been handled twice.
        Assert.False(w.Active("ExitDialog"));
    }

    [Fact]
    public void Keys_walk_the_screens_and_the_back_key_closes_only_the_topmost_dialog()
    {
        using var w = MenuWorld.Start(new Dictionary<string, int> { [SavedKeys.PlayerEarning] = 3000, [SavedKeys.LevelLocked] = 2 });
        var input = InputSystem.Of(w.Host.Engine);
        var ui = UISystem.Of(w.Host.Engine);
        // Settle is the time stepped after the key is released: 0.1 seconds does for a focus move,
        // while a screen change needs 1.5 to outlast its fade.
        void Tap(Key key, float settle = 0.1f)
        {
            input.SetKey(key, true);
            w.Host.Step(1);
            input.SetKey(key, false);
            w.Host.StepSeconds(settle);
        }
        // Counts over the whole log so far, so a screen logged twice on one visit shows up. The
        // main screen goes from 1 to 2 when the player comes back to it.
        int Screens(string name) => w.Log.Count(l => l == "Screen: " + name);

        Assert.Equal(1, Screens("main"));
        Assert.Equal("Play", ui.Focused?.Name);
        Assert.False(ui.FocusVisible);
        Tap(Key.Enter, 1.5f);
        Assert.True(w.Active("BusSelection"));
        Assert.Equal(1, Screens("showroom"));
        Assert.Equal("SelectBus", ui.Focused?.Name);
        Tap(Key.Enter, 1.5f);
        Assert.True(w.Active("LevelSelection"));
        Assert.Equal(1, Screens("levels"));
        // On the furthest level reached; a locked one is out of reach.
        Assert.Equal("Level2", ui.Focused?.Name);
        // The focus was hidden until now, so the first Right just shows it. The second stays put
        // because LevelLocked is 2 and Level3 cannot take the focus.
        Tap(Key.Right);
        Assert.True(ui.FocusVisible);
        Assert.Equal("Level2", ui.Focused?.Name);
        Tap(Key.Right);
        Assert.Equal("Level2", ui.Focused?.Name);
        Tap(Key.Left);
        Assert.Equal("Level1", ui.Focused?.Name);
        // The back key steps back a screen at a time, then asks whether to quit.
        Tap(Key.Escape, 1.5f);
        Assert.True(w.Active("BusSelection"));
        Tap(Key.Escape, 1.5f);
        Assert.True(w.Active("MenuButtons"));
        Assert.Equal(2, Screens("main"));
        Assert.False(w.Active("ExitDialog"));
        Tap(Key.Escape, 0.5f);
        Assert.True(w.Active("ExitDialog"));
        Assert.Equal("No", ui.Focused?.Name);
        Tap(Key.Escape, 0.5f);
        Assert.False(w.Active("ExitDialog"));
        Assert.False(w.Active("ExitBackground"));

        // Over the language dialog the back key closes it and nothing else.
        w.Press("Language");
        Assert.Equal(1, Screens("language"));
        Tap(Key.Escape, 0.5f);
        Assert.False(w.Active("LanguageDialog"));
        Assert.False(w.Active("ExitDialog"));

        // Escape put the keys in use: the focus shows, and the first arrow moves it.
        Assert.True(ui.FocusVisible);
        // Down from Play, right, Enter: the settings; Tab walks on inside the dialog alone.
        ui.Focus(null);
        var corner = new System.Numerics.Vector2(2, 2);
        input.QueueFingerDown(0, corner);
        w.Host.Step(1);
        input.QueueFingerUp(0, corner);
        w.Host.Step(1);
        Assert.Equal("Play", ui.Focused?.Name);
        // The finger hid the focus: the first arrow shows it where it is, the next one moves it.
        Assert.False(ui.FocusVisible);
        Tap(Key.Down);
        Assert.Equal("Play", ui.Focused?.Name);
        Tap(Key.Down);
        Assert.Equal("FreeCash", ui.Focused?.Name);
        Tap(Key.Right);
        Assert.Equal("Settings", ui.Focused?.Name);
        Tap(Key.Enter, 0.3f);
        Assert.True(w.Active("SettingsDialog"));
        Assert.Equal("Tab " + w.Dialog<SettingsView>().Section, ui.Focused?.Name);
        var seen = new HashSet<string>();
        // Forty steps with no settling time, checking after each that the focus is still under
        // SettingsDialog. The names are gathered to prove that Tab really walks and gets as far as
        // Ok.
        for (int i = 0; i < 40; i++)
        {
            Tap(Key.Tab, 0f);
            var f = ui.Focused!;
            Assert.True(f.Transform.IsChildOf(w.Object("SettingsDialog").Transform), $"Tab left the dialog for {f.Name}");
            seen.Add(f.Name);
        }
        Assert.Contains("Ok", seen);
        Tap(Key.Escape, 0.3f);
        Assert.False(w.Active("SettingsDialog"));
        Assert.True(w.Active("MenuButtons"));
        // The focus comes back to the control that opened the dialog, not to Play.
        Assert.Equal("Settings", ui.Focused?.Name);
        Tap(Key.Down);
        // The name is read from the screen and not assumed, so this holds for whichever control
        // lies below Settings, provided that it opens a dialog.
        var opener = ui.Focused!.Name;
        Assert.NotEqual("Settings", opener);
        Tap(Key.Enter, 0.3f);
        // While the dialog is open its opener must be out of reach; after Escape the focus must
        // find it again.
        Assert.False(ui.IsReachable(w.Object(opener).GetComponent<UIButton>()!));
        Tap(Key.Escape, 0.3f);
        Assert.Equal(opener, ui.Focused?.Name);
    }

    [Fact]
    public void Arriving_with_the_unlock_offer_accepted_opens_the_showroom_with_an_advert()
    {
        GameManager.ResetForTests();
        GameManager.Instance.isToBusUnLock = true;
        // The flag is set before the world starts because the menu acts on it while loading. A
        // newProcess of true would reset GameManager and lose it, so the reset is done by hand
        // above.
        using var w = MenuWorld.Start(newProcess: false);
        w.Host.StepSeconds(1.5f);
        Assert.True(w.Active("BusSelection"));
        Assert.False(w.Active("MenuButtons"));
        Assert.Equal(0, w.Menu.BusIndex);
        Assert.True(GameManager.Instance.isFromMainMenu);
    }

    /// <summary>
    /// The level passed in is the zero-based mission number, handed on unchanged. Indexes 0, 1 and
    /// 4 cover both kinds of mission.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(4, true)]
    public void Level_buttons_hand_the_mission_and_its_kind_to_the_gameplay_scene(int level, bool carTransport)
    {
        using var w = MenuWorld.Start(new Dictionary<string, int> { [SavedKeys.LevelLocked] = 14, [MenuScene.TutorialSeenKey] = 1 });
        var menu = w.Menu;
        menu.LevelSelection(level);
        Assert.Equal(carTransport, GameManager.Instance.isCarTransportMission);
        Assert.Equal(level, GameManager.Instance.mission_no);
        Assert.False(menu.level_selection!.ActiveSelf);
        // No frame is stepped after the call, so the gameplay scene is still being loaded and is
        // found under Loading, not as the current scene.
        Assert.Equal("GamePlay", w.Host.Engine.Scenes.Loading?.SceneName);
    }

    [Fact]
    public void Rate_and_more_games_open_the_store_links_and_free_cash_pays_for_a_watched_video()
    {
        using var w = MenuWorld.Start();
        w.Press("RateUs");
        w.Press("MoreGames");
        Assert.Equal(["market://details?id=" + ApplicationServices.DefaultIdentifier, GameStartOptions.DefaultMoreAppsLink], w.Links.Opened);
        // Both have a page a desktop can show.
        Assert.All(w.Links.Opened, l => Assert.NotNull(LinkPolicy.ForDesktop(l)));

        // MenuWorld.Start suppresses adverts, so they must be allowed again before a video can be
        // offered.
        Hitch.Platform.Ads.AdService.Of(w.Host.Engine).AllowAds();
        w.Press("FreeCash");
        Assert.True(w.Active("FreeCashDialog"));
        w.Host.StepSeconds(2f);
        w.Press("WatchVideo");
        w.Host.StepSeconds(8f);
        // The empty store was raised to 1000 at the start, and the watched video adds 2000.
        Assert.Equal(3000, w.Store.GetInt(SavedKeys.PlayerEarning));
        Assert.Equal("3000", w.Menu.earning_text!.Text);
        w.Press("Close");
        Assert.False(w.Active("FreeCashDialog"));
    }
}

/// <summary>
/// Creates a uniquely named directory for one test and deletes it with its contents on disposal. A
/// file still held open makes the deletion fail; that is swallowed, so a leftover directory does
/// not fail a test that passed.
/// </summary>
internal sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("hitch-menu-").FullName;
    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
