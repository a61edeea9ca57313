/*
 * Sets up a small driving scene and runs each advert format over it, working the controls through
 * queued finger and key events. Start returns the host, HUD, truck, advert service and input
 * together as a Drive, from which each test takes what it needs. Queued input is handled only when
 * the host steps, so a click is a finger down, a step, a finger up and another step. The tests
 * then compare the scene, game clock and HUD before, during and after the advert.
 */
using System.Numerics;
using Hitch.Game.Content.Ads;
using Hitch.Game.Content.Hud;
using Hitch.Game.Content.Vehicles;
using Hitch.Platform;
using Hitch.Platform.Ads;
using Hitch.Platform.Hosting;
using Hitch.Platform.Input;
using Hitch.Platform.Physics;
using Hitch.Platform.Rendering;
using Hitch.Platform.Scenes;
using Hitch.Platform.UI;
using Hitch.Platform.Vehicles;

namespace Hitch.Game.Tests.Ads;

/// <summary>The house adverts over the driving screen: a truck on real physics, the HUD worked with the mouse.</summary>
[Collection(AdvertTests.Collection)]
public class HouseAdTests
{
    private sealed record Drive(HeadlessHost Host, HudParts Hud, VehicleController Truck, AdService Ads, InputSystem Input);

    /// <summary>
    /// Builds the world in the order it needs: screen size before the HUD is laid out, the scene
    /// before its truck is looked up, and trucks put up for sale before an advert is asked for.
    /// </summary>
    private static Drive Start(Vector2? screen = null)
    {
        var host = HitchGame.Headless();
        if (screen is { } s) host.Engine.ScreenSize = s;
        // Filled in by the scene's builder, which runs during Load, so it is set by the time Start
        // returns.
        HudParts? hud = null;
        host.Engine.Scenes.Register("advert drive", scene =>
        {
            var ground = scene.CreateObject("Ground");
            var box = ground.AddComponent<BoxCollider>();
            box.Size = new Vector3(600, 1, 600);
            // The box is 1 high and centred at -0.5, so its top lies at height 0 and the truck
            // drops 0.2 onto it.
            box.Center = new Vector3(0, -0.5f, 0);
            scene.Instantiate(scene.Engine.Templates.Load(VehicleTemplates.TruckPath(1))!, new Vector3(0, 0.2f, 0), Quaternion.Identity);
            hud = GameHud.Build(scene, null);
        });
        host.Load("advert drive");
        host.Step(2);
        var ads = AdService.Of(host.Engine);
        HouseAdverts.Install(host.Engine, unattended: false);
        // As after the first run: trucks 2 to 6 are for sale, so the adverts have something to promote.
        for (int n = 2; n <= 6; n++) host.Engine.GetService<Hitch.Platform.Storage.IValueStore>()!.SetInt(Hitch.Game.GameState.SavedKeys.VehicleKey(n), 1);
        // Replaces the rules from Install, so that a test's first interstitial is served.
        ads.Configure(HouseAdverts.Placements, new HouseAdViews(), HouseAdverts.Rules with { SkipFirstInterstitial = false });
        // Each placement's own creative, drawn as configured; which truck is promoted has its own tests.
        ads.ChooseCreative = null;
        ads.Initialize(true);
        ads.AllowAds();
        var truck = VehicleControl.For(host.Engine).PlayerVehicle;
        Assert.NotNull(truck);
        return new Drive(host, hud!, truck!, ads, InputSystem.Of(host.Engine));
    }

    /// <summary>
    /// The middle of a control on the screen, where a finger has to land to hit it.
    /// </summary>
    private static Vector2 Centre(Component c) => c.GetComponent<UIRect>()!.GetScreenRect().Center;

    /// <summary>
    /// Edges that only touch don't count as overlap: a strip ending at y 50 and a panel starting at
    /// y 50 are clear of each other.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void An_interstitial_over_the_driving_screen_stops_the_truck_and_its_controls_until_its_close_control_is_clicked()
    {
        var (host, hud, truck, ads, input) = Start();
        var pedal = hud.Controls.Accelerate!;
        input.QueueFingerDown(0, Centre(pedal));
        host.StepSeconds(2f);
        // Proves that the truck really moves before the advert; otherwise standing still under it
        // would show nothing.
        Assert.True(truck.SpeedKmh > 5f, $"drove off ({truck.SpeedKmh:F1} km/h)");
        input.QueueFingerUp(0, Centre(pedal));
        // The key stays down through the advert. It must drive nothing meanwhile and move the
        // truck again afterwards, with no new press.
        input.SetKey(Key.W, true);
        host.Step(1);

        ads.ShowInterstitial(0);
        host.Step(1);
        // Position and clock are taken one step after the advert opens and have to match exactly
        // later, without a tolerance.
        var position = truck.Transform.Position;
        float gameTime = host.Engine.Time.Time, scale = host.Engine.Time.TimeScale;
        var close = host.Find(HouseAdViews.CloseControlName)?.GetComponent<UIButton>();
        Assert.Null(close); // not there yet: inactive objects are not found
        host.StepSeconds(1f);

        // The advert takes the fingers: the pedal beneath it is not pressed; the held key drives nothing.
        input.QueueFingerDown(1, Centre(pedal));
        // Several steps, so that the finger would have reached the pedal if the advert let it
        // through.
        host.Step(3);
        Assert.False(pedal.IsPressed);
        input.QueueFingerUp(1, Centre(pedal));
        Assert.Equal(VehicleInput.None, VehicleControl.For(host.Engine).CurrentInput());
        Assert.Equal(position, truck.Transform.Position);
        Assert.Equal(gameTime, host.Engine.Time.Time);
        Assert.Equal(scale, host.Engine.Time.TimeScale);

        // With the second stepped earlier, the advert has now been up for just over two seconds
        // and its close control exists.
        host.StepSeconds(1.1f);
        close = host.Find(HouseAdViews.CloseControlName)!.GetComponent<UIButton>()!;
        input.QueueFingerDown(2, Centre(close));
        host.Step(1);
        input.QueueFingerUp(2, Centre(close));
        host.Step(1);
        Assert.Null(ads.Covering);
        Assert.Null(host.Find("Interstitial advert"));

        host.StepSeconds(1f);
        // The clock resumes from where it stopped: after one second it is about one second ahead,
        // with no jump for the time spent under the advert.
        Assert.True(host.Engine.Time.Time - gameTime > 0.9f);
        Assert.True(Vector3.Distance(position, truck.Transform.Position) > 1f, "the truck drives on");
    }

    [Fact]
    public void The_interstitial_shows_its_truck_from_a_display_copy_with_no_physics_and_takes_it_down_after()
    {
        var (host, _, truck, ads, _) = Start();
        // Counted before the advert opens, so that a display truck with physics would show up as
        // extra bodies.
        int bodies = host.Engine.ActiveScene.FindAll<Rigidbody>().Count;
        ads.ShowInterstitial(4);
        host.Step(2);

        var showcase = host.Find("Advert showcase")!;
        // The showcase survives a change of scene, so taking it down is left to the closing of the
        // advert, checked at the end.
        Assert.True(showcase.KeepsAcrossScenes);
        var camera = showcase.GetComponentInChildren<Camera>()!;
        Assert.Equal(HouseAdViews.ShowcaseTexture, camera.TargetTexture!.Name);
        Assert.True(showcase.GetComponentsInChildren<MeshRenderer>().Count > 10);
        // Inactive parts are searched too: a collider or controller that is merely switched off
        // would also fail here.
        Assert.Empty(showcase.GetComponentsInChildren<Collider>(includeInactive: true));
        Assert.Empty(showcase.GetComponentsInChildren<VehicleController>(includeInactive: true));
        Assert.Equal(bodies, host.Engine.ActiveScene.FindAll<Rigidbody>().Count);
        // The display copy must not have registered itself as the vehicle that the player drives.
        Assert.Same(truck, VehicleControl.For(host.Engine).PlayerVehicle);
        Assert.Null(host.Engine.ActiveScene.FindIncludingInactive("Showcase template holder"));
        // Single also demands that exactly one image shows the camera's texture.
        var picture = host.Find("Interstitial advert")!.GetComponentsInChildren<UIImage>().Single(i => i.Sprite == HouseAdViews.ShowcaseTexture);
        Assert.True(picture.IsActiveAndEnabled);
        // Placement 4 promotes the fifth truck.
        Assert.Contains(host.Find("Interstitial advert")!.GetComponentsInChildren<UIText>(), t => t.Text == VehicleTemplates.TruckStyles[4].Label);

        host.StepSeconds(2.1f);
        Assert.True(ads.Covering!.Close());
        host.Step(1);
        // Searches inactive objects as well, so a showcase that was only hidden would be found.
        Assert.Null(host.Engine.ActiveScene.FindIncludingInactive("Advert showcase"));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(1280, 800)]
    public void The_banner_keeps_clear_of_the_driving_controls_the_countdown_and_the_map(int width, int height)
    {
        var (host, hud, _, ads, _) = Start(new Vector2(width, height));
        ads.ShowBanner(0);
        host.Step(2);
        var banner = host.Find("Banner advert")!.GetComponent<UIRect>()!.GetScreenRect();
        // A wide strip at the top is asserted first, because an empty rectangle would clear the
        // overlap checks without showing anything.
        Assert.True(banner.Width > 100 && banner.Y <= 1f, $"a strip at the top edge: {banner}");

        // Gathers the active buttons of the HUD and the named panels, so a button added to the
        // canvas later is covered without a change here.
        var keepClear = hud.Canvas.GetComponentsInChildren<UIButton>().Select(b => (b.Name, b.GetComponent<UIRect>()!.GetScreenRect())).ToList();
        foreach (var name in new[] { "Timer panel", "Objective panel", "Map frame", "Dash" })
            keepClear.Add((name, host.Find(name)!.GetComponent<UIRect>()!.GetScreenRect()));
        foreach (var (name, rect) in keepClear)
            Assert.False(Overlap(banner, rect), $"the banner {banner} covers {name} {rect} at {width}x{height}");
    }

    [Fact]
    public void A_rewarded_video_plays_for_six_real_seconds_with_its_bar_and_pays_only_when_watched_to_its_end()
    {
        var (host, _, _, ads, input) = Start();
        // Counts payments rather than noting one, so that a double payment is caught too.
        int paid = 0;
        ads.SubscribeRewardedVideoCompleted(this, () => paid++);
        ads.LoadRewardedVideo(0);
        host.StepSeconds(2f);

        ads.ShowRewardedVideo(0);
        host.Step(1);
        var clip = host.Find("Rewarded video")!.GetComponent<VideoClipView>()!;
        host.StepSeconds(3f);
        // Three of six seconds should fill half the bar; the range allows for the single steps
        // around it.
        Assert.InRange(clip.Progress!.FillAmount, 0.45f, 0.6f);
        Assert.Equal("Reward in 3 seconds", clip.Countdown!.Text);
        var skip = host.Find(HouseAdViews.CloseControlName)!;
        input.QueueFingerDown(0, Centre(skip.GetComponent<UIButton>()!));
        host.Step(1);
        input.QueueFingerUp(0, Centre(skip.GetComponent<UIButton>()!));
        host.Step(1);
        Assert.Null(ads.Covering);
        // Together with the three seconds watched, this passes the clip's full length, so a
        // payment still running after the skip would have shown up.
        host.StepSeconds(4f);
        Assert.Equal(0, paid);

        // The next one loaded meanwhile; watched through, it pays once and leaves by itself.
        ads.ShowRewardedVideo(0);
        string firstCaption = "";
        host.Step(2);
        // The caption is read while the video plays, because its view is gone once the clip ends.
        firstCaption = host.Find("Rewarded video")!.GetComponent<VideoClipView>()!.Caption!.Text;
        // A little more than six seconds, after which the video must have closed without a click.
        host.StepSeconds(6.1f);
        Assert.Null(ads.Covering);
        Assert.Null(host.Find("Rewarded video"));
        // The extra second would expose a late second payment.
        host.StepSeconds(1f);
        Assert.Equal(1, paid);
        // Index 5 is the sixth truck: the second video loaded promotes a different one from the
        // list.
        Assert.Equal($"The {VehicleTemplates.TruckStyles[5].Label}", firstCaption);
    }

    [Fact]
    public void A_native_advert_fills_the_dialogs_placeholder_and_goes_when_hidden()
    {
        var (host, hud, _, ads, _) = Start();
        // Stands in the HUD canvas as the dialog's slot would, with a size that the card has to
        // take over.
        var placeholder = host.Engine.ActiveScene.CreateObject("nativeAdObject", hud.Canvas.Transform);
        placeholder.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(460, 120));
        ads.ShowNativeAd(placeholder, 0);
        host.Step(1);
        var card = placeholder.Transform.GetChild(0).GameObject.GetComponent<UIRect>()!;
        // Position and size must both match, so the card fills the slot exactly.
        Assert.Equal(placeholder.GetComponent<UIRect>()!.GetScreenRect(), card.GetScreenRect());
        Assert.Contains(card.GameObject.GetComponentsInChildren<UIText>(), t => t.Text == $"The {VehicleTemplates.TruckStyles[3].Label}");

        ads.HideNativeAd(0);
        host.Step(1);
        // Hiding removes the card but leaves the placeholder, which belongs to the dialog.
        Assert.Equal(0, placeholder.Transform.ChildCount);
    }
}
