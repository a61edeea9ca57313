using System.Numerics;
using Hitch.Game.GameState;
using Hitch.Platform;
using Hitch.Platform.Ads;
using Hitch.Platform.Scenes;
using Hitch.Platform.Storage;

namespace Hitch.Game.Dialogs;

/// <summary>What the in-mission dialogs share: the menu scene, the panel scales, cash in the store.</summary>
public static class DialogSupport
{
    /// <summary>The menu scene the dialogs' "GoToMenu" controls load through the loader.</summary>
    public const string MenuScene = "garage_scene";

    /// <summary>Panel scale animations last this long (game seconds).</summary>
    public const float ScaleSeconds = 0.25f;
    public static readonly Vector3 OpenScale = Vector3.One;
    public static readonly Vector3 ClosedScale = new(0.3f, 0.3f, 0.3f);

    /// <summary>Rewarded videos pay this much cash.</summary>
    public const int VideoReward = 2000;

    public static AdService Ads(Component c) => AdService.Of(c.Engine);

    /// <summary>Loads the menu through the loader.</summary>
    public static void LoadMenu(Component from) => from.Engine.Scenes.LoadThroughLoader(MenuScene);

    /// <summary>Reloads the active scene directly, by its own name (no loading screen).</summary>
    public static void ReloadScene(Component from) => from.Engine.Scenes.Load(from.Scene.Name);

    /// <summary>
    /// The watch controls: a video when one is ready, otherwise the not-available notice (when there is one), so a
    /// press never goes unanswered.
    /// </summary>
    public static void ShowRewardedVideoOrNotice(Component from, int placement, GameObject? notAvailable)
    {
        var ads = Ads(from);
        if (!ads.IsRewardedVideoReady(placement) && GameObject.Exists(notAvailable))
        {
            notAvailable!.SetActive(true);
            return;
        }
        ads.ShowRewardedVideo(placement);
    }

    public static int ReadCash(Component c) => c.Engine.GetService<IValueStore>()?.GetInt(SavedKeys.PlayerEarning) ?? 0;

    /// <summary>Writes the cash, saturating: a balance near the limit must not wrap round to a debt.</summary>
    public static void WriteCash(Component c, long cash)
    {
        var store = c.Engine.GetService<IValueStore>();
        if (store == null)
        {
            c.Log("No saved-values store: the cash was not saved");
            return;
        }
        store.SetInt(SavedKeys.PlayerEarning, (int)Math.Clamp(cash, int.MinValue, int.MaxValue));
    }
}
