/*
 * Checks the step-by-step hints of the first mission of each kind: their order, their texts, the
 * flag that keeps them from coming back, and the control names they show. Start builds a headless
 * game with any saved values already in the store. One test lets autoplay drive the mission and
 * records each step as it appears; the others leave autoplay off and feed saved values, key
 * presses, pad states or new bindings by hand, stepping a few frames before reading the hints
 * again.
 */
using System.Numerics;
using Hitch.Game.Autoplay;
using Hitch.Game.Content.GamePlay;
using Hitch.Game.GameState;
using Hitch.Game.Tests.GameState;
using Hitch.Game.World;
using Hitch.Platform.Input;
using Hitch.Platform.Physics;
using Hitch.Platform.Storage;

namespace Hitch.Game.Tests.Mission;

/// <summary>The first trailer mission and the first car-transport mission walk the player through, step by step, once.</summary>
[Collection(SharedStateCollection.Name)]
public class FirstMissionHintTests
{
    private static (Hitch.Platform.Hosting.HeadlessHost Host, FirstMissionHints Hints, MissionAutoplay Play, IValueStore Store) Start(int mission, bool autoplay, Action<IValueStore>? saved = null)
    {
        GameManager.ResetForTests();
        var host = HitchGame.Headless(new GameStartOptions { EchoLogToStderr = false, Autoplay = autoplay, UnattendedAdverts = true });
        TrafficSettings.For(host.Engine).Density = TrafficDensity.None;
        var store = host.Engine.GetService<IValueStore>()!;
        // Saved values go in before the scene loads, so the hints find them there from their first
        // frame, as they would a returning player's.
        saved?.Invoke(store);
        host.Load(HitchGame.PrepareMission(mission, 1));
        PhysicsWorld.For(host.Engine).Deterministic = true;
        return (host, host.FindFirst<FirstMissionHints>()!, host.FindFirst<MissionAutoplay>()!, store);
    }

    [Theory]
    [InlineData(1, 5, FirstMissionHints.TrailerShownKey)]
    [InlineData(0, 3, FirstMissionHints.CarShownKey)]
    public void A_new_players_first_mission_of_a_kind_steps_through_its_hints_in_order_then_remembers_them(int mission, int steps, string flag)
    {
        var (host, hints, play, store) = Start(mission, autoplay: true);
        bool ended = false;
        play.MissionEnded += _ => ended = true;
        var seen = new List<int>();
        var texts = new List<string>();
        // The 400 seconds of engine time only stop a run that never finishes; the check after the
        // loop tells that case from a completed mission.
        while (!ended && host.Engine.Time.TimeAsDouble < 400)
        {
            host.Step();
            // The next mission is set up in the frame this one completes: its hints are its own.
            if (ended || GameManager.Instance.mission_no != mission) break;
            // A step is recorded only when it differs from the last one seen, so one that lasts
            // many frames counts once. A step skipped or shown again later would still break the
            // comparison with 1 to steps.
            if (hints.CurrentStep != 0 && (seen.Count == 0 || seen[^1] != hints.CurrentStep))
            {
                seen.Add(hints.CurrentStep);
                // One more frame runs before the panel is read, so that its text has caught up
                // with the new step number.
                host.Step();
                texts.Add(hints.Text!.Text);
                Assert.True(hints.Panel!.ActiveSelf);
                Assert.Equal($"Step {hints.CurrentStep} of {steps}", hints.Step!.Text);
            }
        }
        Assert.True(ended || GameManager.Instance.mission_no != mission, "the mission completed");
        Assert.Equal(Enumerable.Range(1, steps), seen);
        // Keyboard names by default (no pad), and each step its own text.
        Assert.Equal("W to drive, S to brake and then reverse, A / D to steer", texts[0]);
        // Equal counts mean that no two steps share a text.
        Assert.Equal(steps, texts.Distinct().Count());
        host.Step();
        Assert.Equal(1, store.GetInt(flag));
    }

    [Theory]
    [InlineData(1, FirstMissionHints.TrailerShownKey, 0)]
    [InlineData(1, SavedKeys.LevelLocked, 3)]
    [InlineData(0, FirstMissionHints.CarShownKey, 0)]
    [InlineData(0, SavedKeys.LevelLocked, 1)]
    public void Hints_once_shown_or_for_a_player_who_has_done_such_a_mission_stay_away(int mission, string key, int levelOrZero)
    {
        // A levelOrZero of 0 marks a row whose key is a shown flag, stored as 1; any other number
        // is stored as it is, as the level reached.
        var (host, hints, _, _) = Start(mission, autoplay: false, s => s.SetInt(key, levelOrZero == 0 ? 1 : levelOrZero));
        // Two seconds give the hints time to appear if they were going to; the next test finds
        // step 1 showing after just three frames.
        host.StepSeconds(2f);
        Assert.Equal(0, hints.CurrentStep);
        Assert.False(hints.Panel!.ActiveSelf);
    }

    [Fact]
    public void The_hints_name_the_pads_controls_once_it_is_used_and_the_keys_again_after_a_key()
    {
        var (host, hints, _, _) = Start(1, autoplay: false);
        var input = InputSystem.Of(host.Engine);
        host.Step(3);
        Assert.Equal(1, hints.CurrentStep);
        Assert.StartsWith("W to drive", hints.Text!.Text);
        // The fifth value is the right trigger, pressed to 0.8: using the pad is what switches the
        // names.
        input.SetGamepad(new GamepadState(true, Vector2.Zero, Vector2.Zero, 0f, 0.8f, 0));
        host.Step(3);
        Assert.True(hints.NamesPad);
        Assert.Equal("RT to drive, LT to brake and then reverse, L-Stick to steer", hints.Text.Text);
        // The trigger is let go before the key goes down, so that the key is the only control in
        // use when the names are read.
        input.SetGamepad(new GamepadState(true, Vector2.Zero, Vector2.Zero, 0f, 0f, 0));
        input.SetKey(Key.A, true);
        host.Step(3);
        Assert.False(hints.NamesPad);
        Assert.StartsWith("W to drive", hints.Text.Text);
    }

    [Fact]
    public void The_hints_name_the_keys_and_pad_buttons_the_player_bound_and_follow_a_change()
    {
        var (host, hints, _, _) = Start(1, autoplay: false);
        var input = InputSystem.Of(host.Engine);
        var b = input.Bindings;
        // Slot 0 is a control's primary key. Clearing it further down leaves the throttle with its
        // second key, Up, which the hint then names.
        b.Bind(DriveAction.Throttle, 0, Key.I);
        b.Bind(DriveAction.Brake, 0, Key.K);
        b.Bind(DriveAction.SteerLeft, 0, Key.J);
        b.Bind(DriveAction.SteerRight, 0, Key.L);
        host.Step(3);
        Assert.Equal("I to drive, K to brake and then reverse, J / L to steer", hints.Text!.Text);
        // Rebound while the hint shows; a key left without a primary is named by its second.
        b.Bind(DriveAction.Throttle, 0, Key.None);
        host.Step(2);
        Assert.Equal("Up to drive, K to brake and then reverse, J / L to steer", hints.Text.Text);
        // Only steering is rebound on the pad, so RT and LT stay in the text while the stick gives
        // way to the two D-pad buttons.
        b.BindPad(DriveAction.SteerLeft, GamepadButtons.DpadLeft);
        b.BindPad(DriveAction.SteerRight, GamepadButtons.DpadRight);
        input.SetGamepad(new GamepadState(true, Vector2.Zero, Vector2.Zero, 0f, 0.8f, 0));
        host.Step(3);
        Assert.Equal("RT to drive, LT to brake and then reverse, DpadLeft / DpadRight to steer", hints.Text.Text);
        // A bound key (not one of the defaults) takes the names back to the keyboard.
        input.SetGamepad(new GamepadState(true, Vector2.Zero, Vector2.Zero, 0f, 0f, 0));
        input.SetKey(Key.J, true);
        host.Step(3);
        Assert.False(hints.NamesPad);
        // The throttle is still named Up: the keyboard bindings outlast the spell on the pad.
        Assert.StartsWith("Up to drive", hints.Text.Text);
    }
}
