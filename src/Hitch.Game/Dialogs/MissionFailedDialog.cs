using Hitch.Game.GameState;
using Hitch.Game.Mission;
using Hitch.Platform.Scenes;
using Hitch.Platform.UI;

namespace Hitch.Game.Dialogs;

/// <summary>
/// Shown when a mission fails (time up, health gone, water). It shows an interstitial and a native advert, scales its
/// panel in and slows the game to 0.001 of its speed 0.26 s later, and offers "Restart", "GoToMenu" and
/// "WatchVideoAd". A video watched to its end revives the mission: the countdown starts again from the full limit,
/// the truck's health is full, the game runs at normal speed and the dialog closes; it pays no cash.
/// </summary>
public class MissionFailedDialog : Component, IButtonHandler
{
    public const int InterstitialPlacement = 0, NativePlacement = 0, VideoPlacement = 0;
    public const float SlowedTimeScale = 0.001f;

    public UIRect? backGroundRectTrans;
    /// <summary>Shown by "WatchVideoAd" when no video is ready.</summary>
    public GameObject? vidoeAdNotAvailableDialog;
    public GameObject? nativeAdObject;

    protected override void OnEnable()
    {
        var ads = DialogSupport.Ads(this);
        ads.ShowInterstitial(InterstitialPlacement);
        ads.ShowNativeAd(nativeAdObject, NativePlacement);
        if (backGroundRectTrans != null) Tween.Scale(backGroundRectTrans, DialogSupport.OpenScale, DialogSupport.ScaleSeconds);
        ads.SubscribeRewardedVideoCompleted(this, onRewardedVideoFinished);
        // The scale-in finishes at normal speed first.
        Invoke(nameof(GamePause), 0.26f);
    }

    protected override void OnDisable()
    {
        var ads = DialogSupport.Ads(this);
        ads.UnsubscribeRewardedVideoCompleted(this, onRewardedVideoFinished);
        ads.HideNativeAd(NativePlacement);
        // A revive inside the first 0.26 s (the video holds game time) must not be followed by a slow-down with no
        // dialog left to leave it by.
        CancelInvoke(nameof(GamePause));
    }

    public void GamePause() => Time.TimeScale = SlowedTimeScale;

    public void DisableDialog() => GameObject.SetActive(false);

    public void Buttons(string name)
    {
        if (name == "GoToMenu")
        {
            Time.TimeScale = 1f;
            DialogSupport.Ads(this).ShowInterstitial(InterstitialPlacement);
            DialogSupport.LoadMenu(this);
        }
        else if (name == "WatchVideoAd")
        {
            DialogSupport.ShowRewardedVideoOrNotice(this, VideoPlacement, vidoeAdNotAvailableDialog);
        }
        else if (name == "Restart")
        {
            Time.TimeScale = 1f;
            DialogSupport.ReloadScene(this);
        }
    }

    /// <summary>The revive: full time limit (taken afresh from the current game time), full health, normal speed, and
    /// after water or a wreck the rig set down at its last safe place on the road.</summary>
    public void onRewardedVideoFinished()
    {
        var handler = Scene.FindFirst<GameHandler>();
        var gm = GameManager.Instance;
        if (handler != null)
        {
            // Out of the river or off the wreck's spot, back on the road; a time-out leaves the rig where it is.
            Scene.FindFirst<RevivePlace>()?.Revive(wrecked: handler.truckHealth <= 0f);
            handler.minutes = gm.mission_minutes;
            handler.seconds = gm.mission_seconds;
            handler.pick_current_time = true;
            if (handler.healthBar != null) handler.healthBar.FillAmount = 1f;
            handler.truckHealth = 1f;
        }
        else Log("Revive: no mission controller in the scene; only the speed is restored");
        Time.TimeScale = 1f;
        GameObject.SetActive(false);
    }
}
