using Hitch.Game.Dialogs;
using Hitch.Game.GameState;
using Hitch.Game.Tests.GameState;
using Hitch.Platform.UI;

namespace Hitch.Game.Tests.Dialogs;

/// <summary>The fuel dialog opened from the driving screen, and the rewarded videos that pay cash.</summary>
[Collection(SharedStateCollection.Name)]
public class FuelAndRewardTests
{
    public static TheoryData<int, string, string, string, int, float> FuelCases => new()
    {
        // saved cash, what the player does, balance shown, amount shown, saved cash after, fuel counter
        { 250, "Fuel Plus Plus", "$50", "200", 250, 10f },
        { 250, "Fuel Plus Plus Plus", "$50", "Max 200", 250, 10f },
        { 250, "Fuel Plus Plus Plus Fill", "$50", "Max 200", 50, 10f },
        { 100, "Fuel Plus", "$0", "100", 100, 5f },
        { 100, "Fuel Plus Plus", "$0", "Max 100", 100, 5f },
        // "Minus" writes the balance without its "$".
        { 250, "Fuel Plus Minus", "250", "0", 250, 0f },
        { 250, "Fuel Minus", "$250", "0", 250, 0f },
        // Cancel pays nothing, but the counter keeps its units for the next showing.
        { 1000, "Fuel Plus Plus Plus Cancel Fuel", "$1000", "0", 1000, 15f },
        { 1000, "Fuel Fill", "$1000", "0", 1000, 0f },
        // Twenty steps fill the counter; a twenty-first only says so.
        { 5000, "Fuel Plus*20 Plus", "$3000", "Max 2000", 5000, 100f },
        { 5000, "Fuel Plus*20 Cancel Fuel Plus", "$5000", "Max 0", 5000, 100f },
        // A video over the fuel dialog pays into the saved cash, not into the balance shown; Fill pays from the new total.
        { 1000, "Fuel Plus Video Fill", "$900", "100", 2900, 5f },
    };

    [Theory]
    [MemberData(nameof(FuelCases))]
    public void Buying_fuel(int cash, string presses, string balance, string amount, int savedAfter, float fuel)
    {
        var g = DialogGame.Start(mission: 1, cash: cash);
        var dialog = g.Dialog<FuelDialogScript>("FuelDialog");
        foreach (var token in presses.Split(' '))
        {
            var (name, times) = token.Contains('*') ? (token[..token.IndexOf('*')], int.Parse(token[(token.IndexOf('*') + 1)..])) : (token, 1);
            for (int i = 0; i < times; i++)
            {
                if (name == "Video") WatchFreeCash(g, dialog);
                else g.Press(name);
            }
            if (name == "Fuel") Assert.Equal(FuelDialogScript.ShownTimeScale, g.Time.Scale);
        }
        Assert.Equal(balance, dialog.userEarningText!.Text);
        Assert.Equal(amount, dialog.fuelFillingText!.Text);
        Assert.Equal(savedAfter, g.Cash);
        Assert.Equal(fuel, dialog.tempFuel);
        bool closed = presses.EndsWith("Fill") || presses.EndsWith("Cancel");
        Assert.Equal(!closed, dialog.GameObject.ActiveSelf);
        Assert.Equal(closed ? 1f : FuelDialogScript.ShownTimeScale, g.Time.Scale);
        // The refill sounds only when something was bought.
        Assert.Equal(presses.EndsWith("Fill") && savedAfter != cash ? 1 : 0, g.Audio.Played.Count(c => c == dialog.fuelRefill!.Name));
    }

    private static void WatchFreeCash(DialogGame g, FuelDialogScript fuel)
    {
        int before = g.Cash;
        string shown = fuel.userEarningText!.Text;
        g.Press("FreeCash");
        var offer = g.Dialog<RewardedAdDialog>("FreeCashDialog");
        Assert.True(offer.GameObject.ActiveSelf);
        Assert.Equal(before.ToString(), g.Object(RewardedAdDialog.EarningTextName).GetComponent<UIText>()!.Text);
        g.WatchVideo("Watch", RewardedAdDialog.VideoPlacement);
        Assert.Equal(before + 2000, g.Cash);
        Assert.Equal((before + 2000).ToString(), g.Object(RewardedAdDialog.EarningTextName).GetComponent<UIText>()!.Text);
        // It neither closes itself nor changes the speed or the fuel dialog's balance.
        Assert.True(offer.GameObject.ActiveSelf);
        Assert.Equal(FuelDialogScript.ShownTimeScale, g.Time.Scale);
        Assert.Equal(shown, fuel.userEarningText.Text);
        g.Press("Close");
        Assert.False(offer.GameObject.ActiveSelf);
    }

    [Fact]
    public void One_video_pays_both_the_completed_dialog_and_the_free_cash_offer_and_a_hidden_dialog_pays_nothing()
    {
        var g = DialogGame.Start(mission: 1, cash: 1000);
        var h = g.Handler;
        int reward = h.missionHandler!.trailerRewards[0];
        h.SetNextMission();
        g.Step();
        var completed = g.Dialog<MissionCompletedDialog>("MissionCompleted");
        Assert.True(completed.GameObject.ActiveSelf);
        Assert.Equal(reward + "$", completed.youEarnedText!.Text);
        Assert.Equal(GameManager.Instance.end_mission_time, completed.timeText!.Text);
        Assert.Equal([MissionCompletedDialog.InterstitialPlacement], g.Interstitials);
        g.CloseInterstitial();
        // The game runs on behind it: the next mission is already counting down.
        Assert.Equal(1f, g.Time.Scale);
        Assert.Equal(2, GameManager.Instance.mission_no);

        var offer = g.Dialog<RewardedAdDialog>("FreeCashDialog");
        offer.GameObject.SetActive(true);
        Assert.Equal(2, g.Ads.RewardedVideoCompletedSubscriberCount);
        g.WatchVideo("Watch", RewardedAdDialog.VideoPlacement);
        Assert.Equal(1000 + reward + 4000, g.Cash);
        Assert.Equal((1000 + reward + 4000).ToString(), g.Object(RewardedAdDialog.EarningTextName).GetComponent<UIText>()!.Text);
        g.Press("Close");
        Assert.False(offer.GameObject.ActiveSelf);
        Assert.Equal(1, g.Ads.RewardedVideoCompletedSubscriberCount);

        // The completed dialog's own video (placement 4) pays 2000 again; "Next" hides it at once, and then nothing pays.
        g.WatchVideo("WatchVideoAd", MissionCompletedDialog.VideoPlacement);
        Assert.Equal(1000 + reward + 6000, g.Cash);
        g.Press("Next");
        Assert.False(completed.GameObject.ActiveSelf);
        Assert.Equal(0, g.Ads.RewardedVideoCompletedSubscriberCount);
        Assert.False(g.Ads.IsNativeShown(0));
        Assert.Equal(MissionCompletedDialog.InterstitialPlacement, g.Interstitials[^1]);
        g.CloseInterstitial();
        g.StepSeconds(0.3f);
        Assert.Equal(0f, completed.GetComponent<UIGroup>()!.Alpha);
        g.Ads.ShowRewardedVideo(0);
        Assert.True(g.StepUntil(() => g.Ads.Covering == null, 60 * 30) || g.Ads.Covering == null);
        Assert.Equal(1000 + reward + 6000, g.Cash);

        // The next completion fades the dialog in again from transparent, with that mission's figures.
        h.SetNextMission();
        Assert.True(completed.GameObject.ActiveSelf);
        Assert.Equal(h.missions[2].GetComponent<Hitch.Game.Mission.MissionHandler>()!.trailerRewards[0] + "$", completed.youEarnedText.Text);
        g.Step();
        Assert.InRange(completed.GetComponent<UIGroup>()!.Alpha, 0f, 0.2f);
    }
}
