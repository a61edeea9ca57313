using System.Globalization;
using Hitch.Game.GameState;
using Hitch.Platform.Scenes;
using Hitch.Platform.UI;

namespace Hitch.Game.Dialogs;

/// <summary>
/// The free-cash offer: each rewarded video watched to its end while it is shown adds 2000 to the saved cash and
/// updates the cash display named "UserEarningText". It neither pauses the game nor closes itself after a reward.
/// </summary>
public class RewardedAdDialog : Component
{
    public const int VideoPlacement = 0;
    /// <summary>The scene object whose text shows the saved cash after a reward.</summary>
    public const string EarningTextName = "UserEarningText";

    /// <summary>Shown by the watch control when no video is ready.</summary>
    public GameObject? vidoeAdNotAvailableDialog;

    protected override void OnEnable() => DialogSupport.Ads(this).SubscribeRewardedVideoCompleted(this, onRewardedVideoFinished);

    protected override void OnDisable() => DialogSupport.Ads(this).UnsubscribeRewardedVideoCompleted(this, onRewardedVideoFinished);

    /// <summary>The watch control: a video, or the not-available notice when none is ready.</summary>
    public void ShowRewardedAd() => DialogSupport.ShowRewardedVideoOrNotice(this, VideoPlacement, vidoeAdNotAvailableDialog);

    public void Close() => GameObject.SetActive(false);

    public void onRewardedVideoFinished()
    {
        DialogSupport.WriteCash(this, (long)DialogSupport.ReadCash(this) + DialogSupport.VideoReward);
        if (Scene.Find(EarningTextName)?.GetComponent<UIText>() is { } text)
            text.Text = DialogSupport.ReadCash(this).ToString(CultureInfo.InvariantCulture);
    }
}
