using Hitch.Platform.Scenes;
using Hitch.Platform.UI;

namespace Hitch.Game.Dialogs;

/// <summary>
/// The pause dialog, shown by the controller's pause control: it scales its panel in, slows the game to 0.0001 of its
/// speed 0.26 s later, shows an interstitial and a native advert, and offers "Resume", "Settings", "Restart" and
/// "GoToMenu". "Resume" restores normal speed at once and hides the dialog 0.25 s later.
/// </summary>
public class GamePausedDialog : Component, IButtonHandler
{
    public const int InterstitialPlacement = 2, NativePlacement = 0;
    public const float PausedTimeScale = 0.0001f;

    public UIRect? backGroundRectTrans;
    /// <summary>The steering settings, shown over this dialog.</summary>
    public GameObject? settingsDialog;
    public GameObject? nativeAdObject;

    /// <summary>The frame of the last showing: the key press that opened the dialog does not also close it.</summary>
    public int ShownFrame { get; private set; } = -1;

    /// <summary>"Resume" was pressed and the dialog is on its way out.</summary>
    public bool IsClosing => IsInvoking(nameof(DisableDialog));

    protected override void OnEnable()
    {
        ShownFrame = Time.FrameCount;
        if (backGroundRectTrans != null) Tween.Scale(backGroundRectTrans, DialogSupport.OpenScale, DialogSupport.ScaleSeconds);
        Invoke(nameof(PauseGame), 0.26f);
        var ads = DialogSupport.Ads(this);
        ads.ShowInterstitial(InterstitialPlacement);
        ads.ShowNativeAd(nativeAdObject, NativePlacement);
    }

    public void PauseGame() => Time.TimeScale = PausedTimeScale;

    public void DisableDialog()
    {
        DialogSupport.Ads(this).HideNativeAd(NativePlacement);
        GameObject.SetActive(false);
    }

    public void Buttons(string name)
    {
        if (name == "Resume")
        {
            Time.TimeScale = 1f;
            // Resumed before the slow-down came: it must not come after all.
            CancelInvoke(nameof(PauseGame));
            if (backGroundRectTrans != null) Tween.Scale(backGroundRectTrans, DialogSupport.ClosedScale, DialogSupport.ScaleSeconds);
            Invoke(nameof(DisableDialog), 0.25f);
        }
        else if (name == "GoToMenu")
        {
            Time.TimeScale = 1f;
            DialogSupport.Ads(this).ShowInterstitial(InterstitialPlacement);
            DialogSupport.LoadMenu(this);
        }
        else if (name == "Settings")
        {
            settingsDialog?.SetActive(true);
        }
        else if (name == "Restart")
        {
            Time.TimeScale = 1f;
            DialogSupport.Ads(this).ShowInterstitial(InterstitialPlacement);
            DialogSupport.ReloadScene(this);
        }
    }
}
