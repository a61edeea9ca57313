/*
 * Plays through the menu by pressing its buttons and stepping game time, then asks the advert
 * service what is showing. Start builds a menu on chosen saved values and configures the adverts;
 * PlayAndBack uses up the first Play, which shows no interstitial. Covering is the advert over the
 * screen and BannerPlacement the banner's slot, both null when nothing shows. An open interstitial
 * has to be closed before the next button is pressed.
 */
using Hitch.Game.Content.Ads;
using Hitch.Game.Content.Vehicles;
using Hitch.Game.GameState;
using Hitch.Game.Tests.GameState;
using Hitch.Game.Tests.Menu;
using Hitch.Platform.Ads;

namespace Hitch.Game.Tests.Ads;

/// <summary>The house adverts' rules for the player, on the real menu with the game's own advert calls.</summary>
[Collection(SharedStateCollection.Name)]
public class AdvertRuleTests
{
    /// <summary>
    /// A vehicle key of 1 means still for sale and 0 means owned, so here trucks 2 to 6 can be
    /// promoted.
    /// </summary>
    private static readonly Dictionary<string, int> ForSale = new()
    {
        [SavedKeys.PlayerEarning] = 3000,
        [SavedKeys.VehicleKey(2)] = 1, [SavedKeys.VehicleKey(3)] = 1, [SavedKeys.VehicleKey(4)] = 1,
        [SavedKeys.VehicleKey(5)] = 1, [SavedKeys.VehicleKey(6)] = 1,
    };

    /// <summary>
    /// Passing null uses ForSale. The shipped rules are set explicitly here, and a test that needs
    /// others calls Configure again afterwards.
    /// </summary>
    private static MenuWorld Start(Dictionary<string, int>? saved = null)
    {
        var w = MenuWorld.Start(saved ?? ForSale);
        // Attended: interstitials wait for their close control.
        AdService.Of(w.Host.Engine).Configure(HouseAdverts.Placements, new HouseAdViews(), HouseAdverts.Rules);
        AdService.Of(w.Host.Engine).AllowAds();
        return w;
    }

    /// <summary>
    /// Goes to the truck page and back. The pauses of 1.5 seconds let the fade finish, so that the
    /// next button can be pressed.
    /// </summary>
    private static void PlayAndBack(MenuWorld w)
    {
        w.Press("Play");
        if (AdService.Of(w.Host.Engine).Covering != null) w.CloseInterstitial();
        w.Host.StepSeconds(1.5f);
        w.Press("Back");
        w.Host.StepSeconds(1.5f);
    }

    [Fact]
    public void The_first_Play_of_a_run_shows_none_and_after_that_at_most_one_in_three_minutes()
    {
        using var w = Start();
        var ads = AdService.Of(w.Host.Engine);
        int shown = 0;
        // Adds one if an interstitial is up at this moment, so it is called once after each Play
        // and before the advert is closed.
        void Count() { if (ads.Covering is { Format: AdFormat.Interstitial }) shown++; }
        w.Press("Play");
        Count();
        Assert.Equal(0, shown);
        w.Host.StepSeconds(1.5f);
        w.Press("Back");
        w.Host.StepSeconds(1.5f);
        // A minute of paging back and forth: every Play asks, none is served.
        for (int i = 0; i < 10; i++)
        {
            w.Press("Play");
            Count();
            w.Host.StepSeconds(1.5f);
            w.Press("Back");
            w.Host.StepSeconds(1.5f);
        }
        Assert.Equal(0, shown);
        // With the 3 seconds of the first visit and 10 * 3 of paging, this makes 183 seconds since
        // the first Play, just past the three minutes.
        w.Host.StepSeconds(150f);
        w.Press("Play");
        Count();
        Assert.Equal(1, shown);
        w.CloseInterstitial();
        w.Host.StepSeconds(1.5f);
        w.Press("Back");
        w.Host.StepSeconds(1.5f);
        w.Press("Play");
        Count();
        // Only 3 seconds have been stepped since the last advert closed, so this Play gets none
        // and the count stays at one.
        Assert.Equal(1, shown);
    }

    [Fact]
    public void Adverts_promote_only_unowned_trucks_in_turn_and_with_all_owned_only_a_video_still_plays()
    {
        // Trucks 2 and 4 bought; 3, 5 and 6 still for sale.
        var saved = new Dictionary<string, int>(ForSale) { [SavedKeys.VehicleKey(2)] = 0, [SavedKeys.VehicleKey(4)] = 0 };
        using var w = Start(saved);
        var ads = AdService.Of(w.Host.Engine);
        // Interval, first-Play and quiet-screen rules are lifted, so each request below is served
        // and only the choice of truck is under test.
        ads.Configure(HouseAdverts.Placements, new HouseAdViews(), HouseAdverts.Rules with { InterstitialIntervalSeconds = 0, SkipFirstInterstitial = false, RespectQuietScreens = false });
        var promoted = new List<int>();
        foreach (int placement in new[] { 0, 2, 4, 0, 2, 4 })
        {
            ads.ShowInterstitial(placement);
            // The creative is read before closing, because Covering no longer holds the advert
            // afterwards.
            promoted.Add(HouseAdverts.TruckOf(ads.Covering!.Creative));
            w.CloseInterstitial();
        }
        // Each unowned truck in turn, the same order round again.
        Assert.Equal([3, 5, 6], promoted.Take(3).Order());
        Assert.Equal(promoted.Take(3), promoted.Skip(3));
        ads.ShowBanner(0);
        // The banner takes its own turn and starts with the same truck as the interstitials did.
        Assert.Equal(promoted[0], HouseAdverts.TruckOf(ads.BannerCreative!));

        // Everything bought: nothing left to promote.
        for (int n = 2; n <= VehicleTemplates.TruckCount; n++) w.Store.SetInt(SavedKeys.VehicleKey(n), 0);
        // The banner is taken down first, so that the new request has to choose again with no
        // truck left to promote.
        ads.HideBanner();
        ads.ShowBanner(0);
        ads.ShowInterstitial(0);
        Assert.Null(ads.BannerPlacement);
        Assert.Null(ads.Covering);
        ads.LoadRewardedVideo(0);
        // A video must be loaded before it can be shown; the wait gives up after 600 steps.
        w.Host.StepUntil(() => ads.IsRewardedVideoReady(0), 600);
        ads.ShowRewardedVideo(0);
        Assert.Equal(AdFormat.RewardedVideo, ads.Covering?.Format);
    }

    [Fact]
    public void Buying_the_truck_the_banner_promotes_moves_the_banner_on_to_one_still_for_sale()
    {
        // Enough money to buy whichever truck the banner happens to promote.
        using var w = Start(new Dictionary<string, int>(ForSale) { [SavedKeys.PlayerEarning] = 100000 });
        var ads = AdService.Of(w.Host.Engine);
        ads.ShowBanner(0);
        // Truck numbers start at 1 and BusIndex at 0, so truck 3 is reached when BusIndex is 2.
        int promoted = HouseAdverts.TruckOf(ads.BannerCreative!);
        w.Press("Play");
        if (ads.Covering != null) w.CloseInterstitial();
        w.Host.StepSeconds(1.5f);
        while (w.Menu.BusIndex + 1 != promoted) w.Press("NextBus");
        w.Press("BuyBus");
        w.Press("ConfirmBuy");
        Assert.Equal(0, w.Store.GetInt(SavedKeys.VehicleKey(promoted)));
        int now = HouseAdverts.TruckOf(ads.BannerCreative!);
        Assert.NotEqual(promoted, now);
        // The new truck must still be for sale, not merely a different one.
        Assert.Equal(1, w.Store.GetInt(SavedKeys.VehicleKey(now)));
    }

    [Fact]
    public void House_adverts_off_stops_interstitials_and_banners_but_a_video_still_plays_and_pays()
    {
        using var w = Start();
        var ads = AdService.Of(w.Host.Engine);
        ads.ShowBanner(0);
        Assert.NotNull(ads.BannerPlacement);
        // Takes effect at once: the banner is gone on the next line without a step in between.
        ads.HouseAdvertsOn = false;
        Assert.Null(ads.BannerPlacement);
        // Uses up the free first Play; with the 200 seconds that follow, neither that rule nor the
        // interval can explain the missing advert.
        PlayAndBack(w);
        w.Host.StepSeconds(200f);
        w.Press("Play");
        Assert.Null(ads.Covering);
        ads.ShowBanner(0);
        Assert.Null(ads.BannerPlacement);
        w.Host.StepSeconds(1.5f);
        w.Press("Back");
        w.Host.StepSeconds(1.5f);

        w.Press("FreeCash");
        w.Host.StepSeconds(2f);
        w.Press("WatchVideo");
        Assert.Equal(AdFormat.RewardedVideo, ads.Covering?.Format);
        w.Host.StepUntil(() => ads.Covering == null, 60 * 30);
        // The starting 3000 plus 2000 for the watched video, paid although house adverts are off.
        Assert.Equal(3000 + 2000, w.Store.GetInt(SavedKeys.PlayerEarning));
        // The remote switch is its own: allowed again by the player, suppressed by the switch, still nothing.
        ads.HouseAdvertsOn = true;
        ads.SuppressAds();
        ads.ShowBanner(0);
        Assert.Null(ads.BannerPlacement);
    }

    [Fact]
    public void No_interstitial_over_the_exit_or_language_questions_and_the_banner_steps_aside_for_the_fade()
    {
        using var w = Start();
        var ads = AdService.Of(w.Host.Engine);
        // After this and the long wait an interstitial would be due, so its absence below comes
        // from the question screens.
        PlayAndBack(w);
        w.Host.StepSeconds(200f);
        w.Press("Exit");
        Assert.Null(ads.Covering);
        w.Press("No");
        w.Host.StepSeconds(0.5f);
        w.Press("Language");
        Assert.Null(ads.Covering);
        w.Press("Close");

        ads.ShowBanner(0);
        // The object is kept in a variable because Find skips inactive objects, and the banner is
        // about to be switched off.
        var banner = w.Host.Find("Banner advert");
        Assert.NotNull(banner);
        w.Press("Play");
        if (ads.Covering != null) w.CloseInterstitial();
        Assert.True(w.Active("BlackImage"));
        Assert.False(banner!.ActiveSelf, "the banner shows over the fade");
        w.Host.StepSeconds(1.5f);
        Assert.False(w.Active("BlackImage"));
        // The same object comes back after the fade; the banner was hidden, not destroyed.
        Assert.True(banner.ActiveSelf);
    }
}
