/*
 * Carries one running game from the menu into the gameplay scene and back, to check that money,
 * the chosen truck and the mission survive the scene changes. The saved store and
 * GameManager.Instance hold what passes between the scenes. After a load is asked for, the tests
 * step until the new scene is current and no load is pending, then let it run before looking up
 * its objects. The second class starts a mission directly and checks the truck offer made when it
 * ends.
 */
using Hitch.Game.Content.GamePlay;
using Hitch.Game.Content.Menu;
using Hitch.Game.GameState;
using Hitch.Game.Menu;
using Hitch.Game.Mission;
using Hitch.Platform.Ads;
using Hitch.Game.Tests.GameState;
using Hitch.Platform.UI;

namespace Hitch.Game.Tests.Menu;

/// <summary>From the menu into a mission and back, pressing the controls by name as a player would.</summary>
[Collection(SharedStateCollection.Name)]
public class MenuToMissionTests
{
    [Fact]
    public void Buying_and_selecting_the_third_truck_starts_mission_1_with_it_and_the_menu_shows_the_reward_afterwards()
    {
        // LevelLocked 1 opens indexes 0 and 1, so the button Level1, which starts mission 1, can
        // be pressed.
        var saved = new Dictionary<string, int> { [SavedKeys.PlayerEarning] = 6000, [SavedKeys.LevelLocked] = 1, [MenuScene.TutorialSeenKey] = 1 };
        for (int n = 2; n <= 6; n++) saved[SavedKeys.VehicleKey(n)] = 1;
        using var w = MenuWorld.Start(saved);
        var host = w.Host;
        w.Press("Play");
        host.StepSeconds(1.5f);
        // Two pages on from index 0 reach index 2, the third truck. Its price of 5000 leaves 1000
        // of the 6000.
        w.Press("NextBus");
        w.Press("NextBus");
        Assert.Equal("5000$", w.Menu.bus_prize_text!.Text);
        w.Press("BuyBus");
        w.Press("ConfirmBuy");
        Assert.Equal(1000, w.Store.GetInt(SavedKeys.PlayerEarning));
        w.Press("SelectBus");
        host.StepSeconds(1.5f);
        Assert.True(w.Active("LevelSelection"));
        w.Press("Level1");

        Assert.True(host.StepUntil(() => host.Scene.Name == GamePlayScene.Name && host.Engine.Scenes.Loading == null, 600), "the gameplay scene never loaded");
        host.Step(2);
        var handler = host.FindFirst<GameHandler>()!;
        Assert.Equal(1, GameManager.Instance.mission_no);
        Assert.Same(handler.missions[1].GetComponent<MissionHandler>(), handler.missionHandler);
        // Truck objects are numbered from one and BusIndex from zero, so index 2 is
        // AmericanTruck3.
        Assert.Equal("AmericanTruck3(Clone)", handler.SelectedTruck!.Name);
        Assert.True(GameManager.Instance.isGamePlay);

        // The mission ends as the parking point ends it; the reward is paid and the best time kept.
        host.StepSeconds(3f);
        // The reward and the time played are read before the mission is ended, so they belong to
        // mission 1 whatever the handler points to afterwards.
        int reward = handler.missionHandler!.trailerRewards[0];
        double played = host.Engine.Time.TimeAsDouble - handler.MissionStartedAt;
        handler.SetNextMission();
        host.Step(1);
        Assert.InRange(played, 3.0, 3.1);
        Assert.Equal(BestTimes.ToTenths(played), BestTimes.Get(w.Store, 1));
        // The way back a player takes: on from the completed dialog, pause the next mission and leave for the menu.
        w.Press("Next");
        // Undoes the suppression made by MenuWorld.Start; otherwise finding no interstitial during
        // the pause would prove nothing.
        AdService.Of(host.Engine).AllowAds();
        w.Press("Pause");
        Assert.True(w.Object("Paused").ActiveSelf);
        // A pause is the player's: no interstitial in it.
        Assert.Null(AdService.Of(host.Engine).Covering);
        w.CloseInterstitial();
        w.Press("GoToMenu");
        // Returns at once if no advert covers the window, so the test holds whether or not leaving
        // brings one.
        w.CloseInterstitial();
        Assert.True(host.StepUntil(() => host.Scene.Name == MenuScene.Name && host.Engine.Scenes.Loading == null, 600), "the menu never loaded");
        host.Step(2);
        // The pause must not follow the player out: with the time scale still changed, the menu's
        // timing would be off.
        Assert.Equal(1f, host.Engine.Time.TimeScale);
        Assert.False(GameManager.Instance.isGamePlay);
        Assert.Equal((1000 + reward).ToString(System.Globalization.CultureInfo.InvariantCulture), w.Menu.earning_text!.Text);
        Assert.Equal(2, w.Menu.BusIndex);
        var best = w.Object("Level1").Transform.Find("Best time")!.GameObject.GetComponent<UIText>()!.Text;
        // About 3 seconds were played, so the seconds begin with 0. The rest is left out because
        // the tenths depend on the frames stepped.
        Assert.StartsWith("Best 00:0", best);
    }
}

[Collection(SharedStateCollection.Name)]
public class UnlockOfferTests
{
    /// <summary>
    /// The first number is the cash once the reward is paid, and truck is the zero-based index
    /// offered, with -1 for no offer. At 2000 nothing is offered, at 2600 index 1, and at 9500
    /// index 3.
    /// </summary>
    [Theory]
    [InlineData(2000, -1, null)]
    [InlineData(2600, 1, "Ranger")]
    [InlineData(9500, 3, "Sunliner")]
    public void A_completed_mission_that_makes_a_locked_truck_affordable_offers_that_truck_in_the_showroom(int cashBefore, int truck, string? name)
    {
        var saved = new Dictionary<string, int> { [SavedKeys.PlayerEarning] = cashBefore };
        for (int n = 2; n <= 6; n++) saved[SavedKeys.VehicleKey(n)] = 1;
        using var w = MenuWorld.Start(saved);
        var host = w.Host;
        host.Engine.Scenes.Load(HitchGame.PrepareMission(1, 1));
        host.Step(2);
        var handler = host.FindFirst<GameHandler>()!;
        // Whatever the reward, the price test is the showroom's: more cash than the price.
        int reward = handler.missionHandler!.trailerRewards[0];
        // The reward is taken off first, so paying it brings the cash to exactly cashBefore. This
        // is done after the menu's start, so its floor of 1000 cannot alter the amount.
        w.Store.SetInt(SavedKeys.PlayerEarning, cashBefore - reward);
        handler.SetNextMission();
        host.Step(2);
        // Inactive objects are included because the dialog is in the scene even when there is
        // nothing to offer.
        var offer = host.Scene.FindAll<UnLockBusDialog>(includeInactive: true).Single();
        Assert.Equal(truck >= 0, offer.GameObject.ActiveSelf);
        if (truck < 0) return;
        var body = offer.GameObject.GetComponentsInChildren<Hitch.Platform.UI.UIText>().Single(t => t.GameObject.Name == "Body");
        Assert.Equal($"You have earned enough for the {name}.", body.Text);
        w.Press("UnLockBus");
        Assert.True(host.StepUntil(() => host.Scene.Name == MenuScene.Name && host.Engine.Scenes.Loading == null, 600));
        host.StepSeconds(1.5f);
        Assert.True(w.Active("BusSelection"));
        Assert.Equal(truck, w.Menu.BusIndex);
        Assert.True(w.Menu.vehicles[truck]!.ActiveSelf);
        // The buy button shows that accepting the offer leads to the truck without buying it.
        Assert.True(w.Menu.buy_bus_button!.ActiveSelf);
    }
}
