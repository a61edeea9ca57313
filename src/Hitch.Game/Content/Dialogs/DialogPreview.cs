using Hitch.Game.Mission;
using Hitch.Platform.Ads;
using Hitch.Platform.Scenes;

namespace Hitch.Game.Content.Dialogs;

/// <summary>
/// A look at one dialog or advert without playing up to it (the window's --show option, for screenshots): half a
/// second of real time into the gameplay scene it opens the named one as the game would. An advert a dialog asks for
/// shows first, as in play.
/// </summary>
public sealed class DialogPreview : Component
{
    public static readonly string[] Names = ["completed", "failed", "pause", "settings", "fuel", "freecash", "novideo", "objective", "interstitial", "banner", "video"];

    public string Show = "";
    private bool done;

    public static void AddTo(Scene scene, string show) => scene.CreateObject("Dialog preview").AddComponent<DialogPreview>().Show = show;

    protected override void Update()
    {
        if (done || Time.UnscaledTime < 0.5f) return;
        var handler = Scene.FindFirst<GameHandler>();
        var ads = AdService.Of(Engine);
        if (handler == null) return;
        void Open(string name) => Scene.FindIncludingInactive(name)?.SetActive(true);
        switch (Show)
        {
            case "completed": handler.SetNextMission(); break;
            case "failed": handler.missionFailedDialog?.SetActive(true); break;
            case "pause": handler.Buttons("Pause"); break;
            case "settings": handler.Buttons("Pause"); Open("SettingsDialog"); break;
            case "fuel": Open("FuelDialog"); break;
            case "freecash": Open("FuelDialog"); Open("FreeCashDialog"); break;
            case "novideo": handler.missionFailedDialog?.SetActive(true); Open("VideoNotAvailable"); break;
            case "objective": break;
            case "interstitial": ads.ShowInterstitial(0); break;
            case "banner": ads.ShowBanner(0); break;
            case "video":
                if (!ads.IsRewardedVideoReady(0)) return;
                ads.ShowRewardedVideo(0);
                break;
            default: Log($"Nothing to show called \"{Show}\"; names: {string.Join(", ", Names)}"); break;
        }
        done = true;
    }
}
