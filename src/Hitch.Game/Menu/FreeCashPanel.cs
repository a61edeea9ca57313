using System.Globalization;
using Hitch.Game.GameState;
using Hitch.Platform.Ads;
using Hitch.Platform.Scenes;
using Hitch.Platform.Storage;
using Hitch.Platform.UI;

namespace Hitch.Game.Menu;

/// <summary>
/// The menu's free-cash offer: every rewarded video watched to its end while the panel is shown pays 2000 and
/// updates the cash display named "UserEarningText". It listens to the completed event only while shown.
/// </summary>
public sealed class FreeCashPanel : Component, IButtonHandler
{
    public const int Reward = 2000;
    public const string EarningTextName = "UserEarningText";

    /// <summary>The not-available message; nothing here shows it.</summary>
    public GameObject? vidoeAdNotAvailableDialog;

    protected override void OnEnable() => AdService.Of(Engine).SubscribeRewardedVideoCompleted(this, onRewardedVideoFinished);

    protected override void OnDisable() => AdService.Of(Engine).UnsubscribeRewardedVideoCompleted(this, onRewardedVideoFinished);

    public void ShowRewardedAd() => AdService.Of(Engine).ShowRewardedVideo(0);

    public void Close() => GameObject.SetActive(false);

    public void Buttons(string name)
    {
        if (name == "WatchVideo") ShowRewardedAd();
        else if (name == "Close") Close();
    }

#pragma warning disable IDE1006 // the handler keeps its declared name
    public void onRewardedVideoFinished()
#pragma warning restore IDE1006
    {
        var store = Engine.GetService<IValueStore>();
        if (store == null) return;
        long cash = (long)store.GetInt(SavedKeys.PlayerEarning) + Reward;
        store.SetInt(SavedKeys.PlayerEarning, (int)Math.Min(cash, int.MaxValue));
        var display = Scene.Find(EarningTextName)?.GetComponent<UIText>();
        if (display != null) display.Text = store.GetInt(SavedKeys.PlayerEarning).ToString(CultureInfo.InvariantCulture);
    }
}
