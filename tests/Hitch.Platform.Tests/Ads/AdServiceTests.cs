/*
 * Drives the advert service through a headless host and checks when adverts may show, when they
 * close, when a video pays, and what stands still meanwhile. Each test gets its own host and
 * service from the start helper or builds them itself, then alternates calls on the service with
 * stepped time. A recording presenter stands in for the drawing and leaves a list of what was
 * asked for. Time matters throughout: the waits are chosen to fall just before or just after a
 * limit, so changing one can move a check to the other side of it.
 */
using Hitch.Platform.Ads;
using Hitch.Platform.Hosting;
using Hitch.Platform.Input;
using Hitch.Platform.Scenes;
using Hitch.Platform.UI;
using Hitch.Platform.Vehicles;

namespace Hitch.Platform.Tests.Ads;

public class AdServiceTests
{
    /// <summary>
    /// Shared by the tests, and uneven on purpose of the checks: placement 1 has only a banner,
    /// placement 4 has no banner or native, and the numbers have a gap. Both videos last 6 s, which
    /// the waits in the tests rely on.
    /// </summary>
    private static readonly AdPlacement[] Placements =
    [
        new(0)
        {
            Interstitial = new InterstitialSlot("a"),
            Banner = new BannerSlot("a", BannerEdge.Top, 320, 50),
            Native = new NativeSlot("a"),
            RewardedVideo = new RewardedVideoSlot("a", 6f),
        },
        new(1) { Banner = new BannerSlot("b", BannerEdge.Top, 320, 50) },
        new(4) { Interstitial = new InterstitialSlot("c"), RewardedVideo = new RewardedVideoSlot("c", 6f) },
    ];

    /// <summary>Counts what the service asks it to draw, and builds a real object for each so that closing destroys it.</summary>
    private sealed class RecordingPresenter : IAdPresenter
    {
        /// <summary>
        /// In order of the calls. Full-screen adverts are noted by placement number, banners and
        /// natives by creative, so placement 1 reads "banner b".
        /// </summary>
        public readonly List<string> Shown = new();

        private GameObject Make(Transform parent, string what)
        {
            Shown.Add(what);
            // The object is made in its parent's own scene, so a native advert belongs to the
            // scene of its placeholder and a covering advert or banner to that of the overlay.
            return parent.GameObject.Scene.CreateObject(what, parent);
        }

        public GameObject ShowInterstitial(Transform overlay, InterstitialSlot slot, CoveringAd ad) => Make(overlay, "interstitial " + ad.Placement);
        public GameObject ShowRewardedVideo(Transform overlay, RewardedVideoSlot slot, CoveringAd ad) => Make(overlay, "video " + ad.Placement);
        public GameObject ShowBanner(Transform overlay, BannerSlot slot) => Make(overlay, "banner " + slot.Creative);
        public GameObject ShowNative(Transform placeholder, NativeSlot slot) => Make(placeholder, "native " + slot.Creative);
    }

    /// <summary>
    /// Adds up scaled frame time: it stands still while an advert holds the clock, and gains about
    /// 0.5 s per stepped second at a time scale of 0.5.
    /// </summary>
    private sealed class GameClock : Component
    {
        public float GameSeconds;
        protected internal override void Update() => GameSeconds += Time.DeltaTime;
    }

    /// <summary>
    /// Loads an empty scene, then configures the service before initialising it with consent given.
    /// With allow false the suppression flag keeps its starting value. Frames are 0.1 s, so a wait
    /// is only as exact as that.
    /// </summary>
    private static (HeadlessHost Host, AdService Ads, RecordingPresenter Drawn) Start(bool allow = true, AdRules? rules = null)
    {
        var host = new HeadlessHost(e => e.Scenes.Register("s", _ => { })) { FrameSeconds = 0.1f };
        host.Load("s");
        var ads = AdService.Of(host.Engine);
        var drawn = new RecordingPresenter();
        ads.Configure(Placements, drawn, rules);
        ads.Initialize(true);
        if (allow) ads.AllowAds();
        return (host, ads, drawn);
    }

    /// <summary>
    /// The close control is missing at 1.5 s and there at 2.1 s. Counted from the first showing, a
    /// second interstitial is refused at 42.1 s and accepted at 45.6 s, which brackets the cap.
    /// </summary>
    [Fact]
    public void Interstitials_are_capped_by_real_time_and_close_only_once_the_close_control_is_there()
    {
        var (host, ads, drawn) = Start();
        ads.ShowInterstitial(4);
        var ad = ads.Covering!;
        Assert.Equal(AdFormat.Interstitial, ad.Format);
        host.StepSeconds(1.5f);
        Assert.False(ad.CanClose);
        Assert.False(ad.Close());
        host.StepSeconds(0.6f);
        Assert.True(ad.Close());
        Assert.Null(ads.Covering);

        // 2 s after the first: capped, for any placement, and nothing is drawn.
        ads.ShowInterstitial(0);
        Assert.Null(ads.Covering);
        host.StepSeconds(40f);
        ads.ShowInterstitial(0);
        Assert.Null(ads.Covering);
        host.StepSeconds(3.5f);
        ads.ShowInterstitial(0);
        Assert.NotNull(ads.Covering);
        Assert.Equal(["interstitial 4", "interstitial 0"], drawn.Shown);

        // The cap runs on real time: a slowed game does not stretch it.
        host.StepSeconds(2.1f);
        Assert.True(ads.Covering!.Close());
        host.Engine.Time.TimeScale = 0.001f;
        // At this scale 46 stepped seconds are only 0.046 s of game time, so a cap counted in game
        // time would still refuse the next call.
        host.StepSeconds(46f);
        ads.ShowInterstitial(4);
        Assert.NotNull(ads.Covering);
    }

    /// <summary>
    /// Placement 0 has a slot for every format, so the refusals here come from the flag and not
    /// from a missing slot.
    /// </summary>
    [Fact]
    public void The_suppression_flag_starts_set_and_stops_only_interstitials_banners_and_natives()
    {
        var (host, ads, drawn) = Start(allow: false);
        var placeholder = host.Scene.CreateObject("Native placeholder");
        Assert.True(ads.IsSuppressed);
        ads.ShowInterstitial(0);
        ads.ShowBanner(0);
        ads.ShowNativeAd(placeholder, 0);
        Assert.Null(ads.Covering);
        Assert.Null(ads.BannerPlacement);
        Assert.False(ads.IsNativeShown(0));

        // Rewarded videos load, play and pay regardless.
        int paid = 0;
        ads.SubscribeRewardedVideoCompleted(this, () => paid++);
        ads.LoadRewardedVideo(0);
        host.StepSeconds(2f);
        ads.ShowRewardedVideo(0);
        host.StepSeconds(6.5f);
        Assert.Equal(1, paid);

        ads.AllowAds();
        ads.ShowBanner(1);
        ads.ShowNativeAd(placeholder, 0);
        Assert.Equal(1, ads.BannerPlacement);
        Assert.True(ads.IsNativeShown(0));
        // The list holds nothing from the three refused calls: suppressed adverts never reach the
        // presenter.
        Assert.Equal(["video 0", "banner b", "native a"], drawn.Shown);

        // Set again, it takes down what is up and refuses what comes.
        ads.SuppressAds();
        host.Step(1);
        Assert.Null(ads.BannerPlacement);
        Assert.False(ads.IsNativeShown(0));
        Assert.Equal(0, placeholder.Transform.ChildCount);
        ads.ShowInterstitial(4);
        Assert.Null(ads.Covering);
    }

    /// <summary>
    /// The load asked for before initialisation is dropped, not postponed: 3 s later no video is
    /// ready, though loading takes less than 1.6 s. Allowing adverts early does count, since the
    /// banner shows at the end without a second call. No presenter is needed for that.
    /// </summary>
    [Fact]
    public void A_repeated_initialisation_is_ignored_and_nothing_is_served_before_the_first()
    {
        var host = new HeadlessHost();
        var ads = AdService.Of(host.Engine);
        ads.Configure(Placements, null);
        ads.AllowAds();
        ads.ShowBanner(0);
        ads.LoadRewardedVideo(0);
        host.StepSeconds(3f);
        Assert.Null(ads.BannerPlacement);
        Assert.False(ads.IsRewardedVideoReady(0));

        ads.Initialize(true);
        ads.Initialize(false);
        // Consent stays as the first call gave it; the second call's false changes nothing.
        Assert.True(ads.UserConsent);
        Assert.Same(ads, AdService.Of(host.Engine));
        ads.ShowBanner(0);
        Assert.Equal(0, ads.BannerPlacement);
    }

    /// <summary>
    /// Loading takes between 1 s and 1.6 s, and showing a video that is not ready does nothing.
    /// </summary>
    [Fact]
    public void A_video_is_ready_after_loading_and_pays_once_when_watched_to_its_end_and_never_when_closed_early()
    {
        var (host, ads, _) = Start();
        int paid = 0;
        ads.SubscribeRewardedVideoCompleted(this, () => paid++);

        ads.ShowRewardedVideo(0);
        Assert.Null(ads.Covering);
        ads.LoadRewardedVideo(0);
        host.StepSeconds(1f);
        Assert.False(ads.IsRewardedVideoReady(0));
        ads.ShowRewardedVideo(0);
        Assert.Null(ads.Covering);
        host.StepSeconds(0.6f);
        Assert.True(ads.IsRewardedVideoReady(0));
        // One loaded video serves every placement with a video slot: loading for 0 makes 4 ready
        // too, while 1 has no such slot. Showing it at 4 uses it up for 0 as well.
        Assert.True(ads.IsRewardedVideoReady(4));
        Assert.False(ads.IsRewardedVideoReady(1));

        // Closed at 5 of 6 seconds: nothing, and the next video starts loading.
        ads.ShowRewardedVideo(4);
        var early = ads.Covering!;
        Assert.False(ads.IsRewardedVideoReady(0));
        host.StepSeconds(5f);
        // 5 of 6 seconds is a progress of about 0.83.
        Assert.InRange(early.Progress, 0.8f, 0.85f);
        Assert.True(early.Close());
        host.StepSeconds(3f);
        Assert.Equal(0, paid);

        // Ready again without another load call, because closing the last video was enough to
        // bring the next.
        Assert.True(ads.IsRewardedVideoReady(0));
        ads.ShowRewardedVideo(0);
        var full = ads.Covering!;
        host.StepSeconds(6.05f);
        Assert.Null(ads.Covering);
        Assert.False(full.IsOpen);
        // A long wait after the end, to show that the reward is not paid a second time.
        host.StepSeconds(10f);
        Assert.Equal(1, paid);
    }

    [Fact]
    public void Subscriptions_are_by_owner_and_handler_and_unsubscribing_during_delivery_spares_the_others()
    {
        var (host, ads, _) = Start();
        var heard = new List<string>();
        object failed = new(), completed = new(), freeCash = new();
        // The handler removes itself, so its variable must be assigned before the lambda that uses
        // it. Handlers are kept in variables because unsubscribing needs the same delegate that
        // was subscribed.
        Action revive = null!, pay = () => heard.Add("pay"), shared = () => heard.Add("shared");
        revive = () =>
        {
            heard.Add("revive");
            // The failed dialog hides itself inside the delivery, and takes the cash dialog's handler with it too.
            ads.UnsubscribeRewardedVideoCompleted(failed, revive);
            ads.UnsubscribeRewardedVideoCompleted(freeCash, shared);
        };
        ads.SubscribeRewardedVideoCompleted(failed, revive);
        ads.SubscribeRewardedVideoCompleted(completed, pay);
        ads.SubscribeRewardedVideoCompleted(completed, pay); // shown, hidden, shown: one subscription
        ads.SubscribeRewardedVideoCompleted(completed, shared);
        ads.SubscribeRewardedVideoCompleted(freeCash, shared);
        Assert.Equal(4, ads.RewardedVideoCompletedSubscriberCount);

        void Watch()
        {
            ads.LoadRewardedVideo(0);
            host.StepSeconds(2f);
            ads.ShowRewardedVideo(0);
            host.StepSeconds(6.5f);
        }
        Watch();
        // "shared" is heard twice although the first handler has just removed one of its
        // subscriptions: a delivery under way still reaches everyone subscribed when it began. The
        // removal shows from the next video on.
        Assert.Equal(["revive", "pay", "shared", "shared"], heard);

        heard.Clear();
        Watch();
        // The same handler of another owner is still subscribed.
        Assert.Equal(["pay", "shared"], heard);
    }

    /// <summary>
    /// The hold is separate from the time scale, which keeps its 0.5 throughout, so closing the
    /// advert brings back the game's own speed. W stays pressed all along: throttle drops to 0
    /// under the advert and returns without a new key press.
    /// </summary>
    [Fact]
    public void While_an_advert_covers_the_window_game_time_and_driving_input_stand_still_but_the_time_scale_is_untouched()
    {
        var (host, ads, _) = Start();
        var clock = host.Scene.CreateObject("Clock").AddComponent<GameClock>();
        var ears = host.Scene.CreateObject("Ears").AddComponent<Hitch.Platform.Audio.AudioListener>();
        ears.Volume = 0.8f;
        var input = InputSystem.Of(host.Engine);
        var control = VehicleControl.For(host.Engine);
        host.Engine.Time.TimeScale = 0.5f;
        input.SetKey(Key.W, true);
        host.StepSeconds(1f);
        Assert.Equal(1f, control.CurrentInput().Throttle);
        float before = clock.GameSeconds;
        double physicsBefore = host.Engine.Time.FixedTime;

        ads.ShowInterstitial(0);
        host.StepSeconds(3f);
        Assert.Equal(before, clock.GameSeconds);
        Assert.Equal(physicsBefore, host.Engine.Time.FixedTime);
        Assert.Equal(0f, control.CurrentInput().Throttle);
        Assert.Equal(0.5f, host.Engine.Time.TimeScale);
        Assert.Equal(0f, ears.Volume);
        Assert.True(ads.Covering!.Close());
        // The listener gets back its own 0.8, not full volume, and at once, before another frame
        // runs.
        Assert.Equal(0.8f, ears.Volume);
        host.StepSeconds(1f);
        Assert.InRange(clock.GameSeconds - before, 0.45f, 0.55f);
        Assert.Equal(1f, control.CurrentInput().Throttle);

        // A video holds the clock as well; it is gone from the window before its reward is paid.
        float atReward = -1f;
        ads.SubscribeRewardedVideoCompleted(this, () => atReward = ads.Covering == null ? 1f : 0f);
        ads.LoadRewardedVideo(0);
        host.StepSeconds(2f);
        before = clock.GameSeconds;
        ads.ShowRewardedVideo(0);
        host.StepSeconds(3f);
        Assert.Equal(before, clock.GameSeconds);
        Assert.True(host.Engine.Time.IsHeld);
        host.StepSeconds(3.1f);
        Assert.Equal(1f, atReward);
        Assert.False(host.Engine.Time.IsHeld);
    }

    /// <summary>
    /// The first press comes after 1 s, too early to close; the second after about 2.4 s closes the
    /// advert. Neither reaches the game's watcher, not even the one that closes. Only a fresh press
    /// afterwards counts.
    /// </summary>
    [Fact]
    public void The_back_key_is_the_adverts_while_it_covers_the_window_and_closes_an_interstitial_once_it_may()
    {
        var (host, ads, _) = Start();
        var input = InputSystem.Of(host.Engine);
        var watcher = host.Scene.CreateObject("Back key watcher").AddComponent<BackKeyWatcher>();
        ads.ShowInterstitial(0);
        host.StepSeconds(1f);
        input.SetKey(Key.Escape, true);
        host.Step(1);
        input.SetKey(Key.Escape, false);
        host.Step(1);
        Assert.NotNull(ads.Covering);

        host.StepSeconds(1.2f);
        input.SetKey(Key.Escape, true);
        host.Step(1);
        input.SetKey(Key.Escape, false);
        Assert.Null(ads.Covering);
        host.Step(2);
        Assert.False(host.Engine.Time.IsHeld);
        Assert.Equal(0, watcher.Presses);

        input.SetKey(Key.Escape, true);
        host.Step(1);
        Assert.Equal(1, watcher.Presses);
    }

    private sealed class BackKeyWatcher : Component
    {
        public int Presses;
        protected internal override void Update()
        {
            if (InputSystem.Of(Engine).BackKeyDown) Presses++;
        }
    }

    /// <summary>
    /// The canvas is found again as the same object after a scene change, with both adverts still
    /// on it.
    /// </summary>
    [Fact]
    public void Covering_adverts_and_banners_live_on_one_canvas_above_the_game_that_survives_scene_changes()
    {
        var (host, ads, _) = Start();
        host.Engine.Scenes.Register("t", _ => { });
        ads.ShowBanner(0);
        ads.ShowInterstitial(4);
        var overlay = host.Find(AdService.OverlayName)!;
        Assert.Equal(AdService.OverlaySortOrder, overlay.GetComponent<Canvas>()!.SortOrder);
        Assert.Equal(2, overlay.Transform.ChildCount);

        host.Load("t");
        host.Step(1);
        Assert.Same(overlay, host.Find(AdService.OverlayName));
        Assert.NotNull(host.Find("interstitial 4"));
        Assert.NotNull(host.Find("banner a"));

        // A native advert ends with its placeholder's scene.
        var placeholder = host.Scene.CreateObject("Native placeholder");
        ads.ShowNativeAd(placeholder, 0);
        Assert.True(ads.IsNativeShown(0));
        host.Load("s");
        host.Step(1);
        Assert.False(ads.IsNativeShown(0));
        // Hiding a native advert that has already gone with its scene must not throw.
        ads.HideNativeAd(0);
    }

    /// <summary>
    /// Nothing calls Close here: with the rule set to 3 s the advert is still up at 2.5 s and gone
    /// at 3.1 s, and the clock is released with it.
    /// </summary>
    [Fact]
    public void Unattended_runs_close_interstitials_by_themselves()
    {
        var (host, ads, _) = Start(rules: new AdRules { InterstitialAutoCloseSeconds = 3f });
        ads.ShowInterstitial(0);
        host.StepSeconds(2.5f);
        Assert.NotNull(ads.Covering);
        host.StepSeconds(0.6f);
        Assert.Null(ads.Covering);
        Assert.False(host.Engine.Time.IsHeld);
    }
}
