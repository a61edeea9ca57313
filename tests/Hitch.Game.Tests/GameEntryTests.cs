/*
 * Starts the game through its headless entry and checks what belongs to the engine and what
 * belongs to a scene. The systems are added once, in a fixed order, and outlive scene loads, while
 * the vehicle hooks and input source that a scene installs must fall back to their defaults when
 * another is loaded. The tests load demo scenes one after another on the same host and step at
 * least a frame before they read the result.
 */
using Hitch.Game.Content.Demo;
using Hitch.Platform;
using Hitch.Platform.Audio;
using Hitch.Platform.Input;
using Hitch.Platform.Physics;
using Hitch.Platform.Storage;
using Hitch.Platform.Tweening;
using Hitch.Platform.UI;
using Hitch.Platform.Vehicles;

namespace Hitch.Game.Tests;

/// <summary>The game's one entry: the same set-up for every host, one input source at a time, hooks that end with their scene.</summary>
public class GameEntryTests
{
    [Fact]
    public void Set_up_adds_the_store_first_then_the_systems_in_their_order_and_only_once()
    {
        // One object serves as both audio backend and engine system, so it has to turn up in the
        // list of systems and as the backend service.
        var audio = new NullAudioBackendSystem();
        var host = HitchGame.Headless(new GameStartOptions { Audio = audio });
        var engine = host.Engine;
        Assert.NotNull(engine.GetService<IValueStore>());
        // The comparison is by sequence, so a system moved, added or left out fails it. The audio
        // passed in comes last.
        Assert.Equal([typeof(InputSystem), typeof(VehicleControl), typeof(UISystem), typeof(PhysicsWorld), typeof(Tweener), typeof(Hitch.Platform.Ads.AdService), typeof(NullAudioBackendSystem)],
            engine.Systems.Select(s => s.GetType()));
        Assert.Same(audio, engine.GetService<IAudioBackend>());
        Assert.Throws<InvalidOperationException>(() => EngineSetup.AddSystems(engine, new MemoryValueStore()));
    }

    [Fact]
    public void Leaving_a_scene_resets_the_hooks_it_handed_to_the_vehicle_kit()
    {
        var host = HitchGame.Headless();
        host.Load(DemoScenes.DriveAuto);
        var control = VehicleControl.For(host.Engine);
        var coupling = host.FindFirst<DemoCoupling>()!;
        // Waits for up to 20 * 60 frames, 20 seconds, until the trailer is coupled. Only then are
        // the hooks away from their defaults, so that the reset below has something to undo.
        Assert.True(host.StepUntil(() => coupling.Coupled != null, 20 * 60), "the autopilot coupled");
        Assert.True(control.IsTrailerAttached());
        Assert.True(control.IsScripted);
        Assert.NotNull(control.PlayerVehicle);

        host.Load(DemoScenes.Test);
        host.Step(1);
        // The defaults with no scene's hooks in place: no trailer, game play on, the player's
        // devices as the source and no player vehicle.
        Assert.False(control.IsTrailerAttached());
        Assert.True(control.IsGamePlay());
        Assert.Same(PlayerDevices.Instance, control.Source);
        Assert.Null(control.PlayerVehicle);

        // Restarting builds a fresh rig that the player's keys drive.
        host.Load(DemoScenes.Drive);
        host.Step(1);
        var truck = host.Find("Truck")!.GetComponent<TruckDriveController>()!;
        Assert.Same(truck, control.PlayerVehicle);
        Assert.False(control.IsScripted);
    }

    [Fact]
    public void The_autopilot_uncouples_through_the_input_record_and_the_keys_wait_their_turn()
    {
        var host = HitchGame.Headless();
        host.Load(DemoScenes.DriveAuto);
        var coupling = host.FindFirst<DemoCoupling>()!;
        var pilot = host.FindFirst<Autopilot>()!;
        Assert.True(host.StepUntil(() => coupling.Coupled != null, 20 * 60), "the autopilot coupled");

        // While the autopilot drives, the player's T is not the vehicle's input.
        var keys = InputSystem.Of(host.Engine);
        keys.SetKey(Key.T, true);
        host.Step(2);
        keys.SetKey(Key.T, false);
        Assert.NotNull(coupling.Coupled);

        // The same request made through the pilot does uncouple, which shows that T was ignored
        // for its source and not because uncoupling was impossible.
        pilot.PressUncouple();
        host.Step(2);
        Assert.Null(coupling.Coupled);
    }

    [Fact]
    public void The_save_notice_shows_while_saving_fails_on_every_screen_and_goes_when_it_works_again()
    {
        var host = HitchGame.Headless();
        host.Load(DemoScenes.Test);
        host.Step(1);
        var status = host.Engine.GetService<SaveStatus>()!;
        var notice = host.FindFirst<Hitch.Game.Content.SaveNotice>()!;
        Assert.Null(notice.Shown);

        // The failure is kept in the engine's SaveStatus and not in a scene, so the screen loaded
        // next shows it too, without a second report.
        status.ReportFailure("the disk is full");
        host.Step(1);
        Assert.Equal("Progress is not being saved: the disk is full", notice.Shown);
        Assert.Contains(DrawnTexts(host), t => t == notice.Shown);

        host.Load(DemoScenes.Drive);
        host.Step(1);
        Assert.Equal("Progress is not being saved: the disk is full", host.FindFirst<Hitch.Game.Content.SaveNotice>()!.Shown);

        status.ReportSaved();
        host.Step(1);
        Assert.Null(notice.Shown);
        Assert.DoesNotContain(DrawnTexts(host), t => t.StartsWith("Progress is not being saved", StringComparison.Ordinal));

        // Collects what the UI would draw in this frame and keeps the items that carry text. This
        // shows that the notice reaches the screen, which its Shown value alone does not.
        static List<string> DrawnTexts(Hitch.Platform.Hosting.HeadlessHost host)
        {
            var items = new List<UIDrawItem>();
            UISystem.Of(host.Engine).CollectDrawList(items);
            return items.Where(i => i.Text != null).Select(i => i.Text!).ToList();
        }
    }

    /// <summary>A silent backend that also takes part in the frame, as the window's does.</summary>
    private sealed class NullAudioBackendSystem : IAudioBackend, IEngineSystem
    {
        /// <summary>
        /// Voice numbers come from this inner backend, so each call that takes one has to go to the
        /// same instance.
        /// </summary>
        private readonly NullAudioBackend inner = new();
        public int Play(AudioClip clip, in VoiceParameters parameters) => inner.Play(clip, parameters);
        public void Update(int voice, in VoiceParameters parameters) => inner.Update(voice, parameters);
        public void Pause(int voice) => inner.Pause(voice);
        public void Resume(int voice) => inner.Resume(voice);
        public void Stop(int voice) => inner.Stop(voice);
        public bool IsPlaying(int voice) => inner.IsPlaying(voice);
    }
}
