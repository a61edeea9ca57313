using System.Globalization;
using Hitch.Game.GameState;
using Hitch.Platform.Scenes;
using Hitch.Platform.UI;

namespace Hitch.Game.Dialogs;

/// <summary>
/// Shown by the mission controller when a mission is done: the reward and the time left, an interstitial and a
/// native advert, and "Next", "GoToMenu" and "WatchVideoAd" (a video watched to its end pays 2000). It leaves the
/// time scale alone: the next mission is already set up and running behind it. Its object's opacity fades in over
/// 0.25 s of game time on each showing.
/// </summary>
public class MissionCompletedDialog : Component, IButtonHandler
{
    public const int InterstitialPlacement = 4, BannerPlacement = 1, NativePlacement = 0, VideoPlacement = 4;

    public UIText? youEarnedText;
    public UIText? timeText;
    /// <summary>Shown by "WatchVideoAd" when no video is ready.</summary>
    public GameObject? vidoeAdNotAvailableDialog;
    /// <summary>Where the advert service draws its native advert.</summary>
    public GameObject? nativeAdObject;

    protected override void OnEnable()
    {
        var ads = DialogSupport.Ads(this);
        var gm = GameManager.Instance;
        ads.ShowInterstitial(InterstitialPlacement);
        ads.ShowNativeAd(nativeAdObject, NativePlacement);
        if (youEarnedText != null) youEarnedText.Text = gm.mission_reward.ToString(CultureInfo.InvariantCulture) + "$";
        if (timeText != null) timeText.Text = gm.end_mission_time ?? "";
        Tween.Alpha(GameObject, 1f, DialogSupport.ScaleSeconds);
        ads.SubscribeRewardedVideoCompleted(this, onRewardedVideoFinished);
    }

    protected override void OnDisable()
    {
        var ads = DialogSupport.Ads(this);
        ads.UnsubscribeRewardedVideoCompleted(this, onRewardedVideoFinished);
        ads.HideNativeAd(NativePlacement);
    }

    public void Buttons(string name)
    {
        var ads = DialogSupport.Ads(this);
        if (name == "GoToMenu")
        {
            ads.ShowInterstitial(InterstitialPlacement);
            ads.ShowBanner(BannerPlacement);
            DialogSupport.LoadMenu(this);
        }
        else if (name == "WatchVideoAd")
        {
            DialogSupport.ShowRewardedVideoOrNotice(this, VideoPlacement, vidoeAdNotAvailableDialog);
        }
        else if (name == "Next")
        {
            Scene.FindFirst<Replay.DriveRecorder>()?.CompletedDialogClosed();
            ads.ShowInterstitial(InterstitialPlacement);
            GameObject.SetActive(false);
            // Left transparent: the next showing fades in from nothing.
            Tween.Alpha(GameObject, 0f, DialogSupport.ScaleSeconds);
            Invoke(nameof(DisableDialog), 0.26f);
        }
    }

    public void DisableDialog() => GameObject.SetActive(false);

    /// <summary>A video watched to its end: 2000 more cash. No text of the dialog changes.</summary>
    public void onRewardedVideoFinished() => DialogSupport.WriteCash(this, (long)DialogSupport.ReadCash(this) + DialogSupport.VideoReward);
}
