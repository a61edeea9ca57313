using Hitch.Game.Content.Dialogs;
using Hitch.Game.GameState;
using Hitch.Game.Menu;
using Hitch.Platform.Scenes;
using Hitch.Platform.Storage;

namespace Hitch.Game.Content.Menu;

/// <summary>
/// Shows the truck unlock offer beside the mission-completed dialog when the cash now buys a locked truck
/// (more cash than its price, as the showroom's buy control asks). Once per completed mission.
/// </summary>
public sealed class UnlockOffer : Component
{
    public GameObject? CompletedDialog;
    public GameObject? Offer;
    private bool wasShown;

    /// <summary>Adds the offer under <paramref name="dialogCanvas"/> and watches <paramref name="completedDialog"/>.</summary>
    public static UnlockOffer AddTo(Scene scene, Platform.Scenes.Transform dialogCanvas, GameObject completedDialog)
    {
        var dialog = MenuDialogs.UnlockOffer(scene, dialogCanvas);
        // Keyed like the other dialogs of the mission.
        DialogKit.KeyFixedTexts(dialog.GameObject);
        var watcher = scene.CreateObject("UnlockOffer").AddComponent<UnlockOffer>();
        watcher.CompletedDialog = completedDialog;
        watcher.Offer = dialog.GameObject;
        return watcher;
    }

    /// <summary>A locked truck that <paramref name="cash"/> buys.</summary>
    public static bool AnyAffordable(IValueStore store)
    {
        int cash = store.GetInt(SavedKeys.PlayerEarning);
        for (int i = 1; i < SavedKeys.VehicleCount; i++)
            if (store.GetInt(SavedKeys.VehicleKey(i + 1)) == 1 && MenuScene.Prices[i] < cash) return true;
        return false;
    }

    protected override void LateUpdate()
    {
        bool shown = CompletedDialog is { ActiveInHierarchy: true };
        // The reward is paid in the same step that shows the dialog, so the cash is current here.
        if (shown && !wasShown && Offer != null && Engine.GetService<IValueStore>() is { } store && AnyAffordable(store))
            Offer.SetActive(true);
        wasShown = shown;
    }
}
