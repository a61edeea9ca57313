using Hitch.Game.Content.Dialogs;
using Hitch.Game.Content.Vehicles;
using Hitch.Game.GameState;
using Hitch.Game.Menu;
using Hitch.Platform.Scenes;
using Hitch.Platform.Storage;
using Hitch.Platform.UI;

namespace Hitch.Game.Content.Menu;

/// <summary>
/// Shows the truck unlock offer beside the mission-completed dialog when the cash now buys a locked truck
/// (more cash than its price, as the showroom's buy control asks), naming that truck; the showroom then opens on it.
/// Once per completed mission.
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

    /// <summary>
    /// The showroom index of the truck the offer is about: the dearest locked truck the cash now buys (more cash than
    /// its price, as the showroom's buy control asks), so the one this reward brought within reach; -1 when none.
    /// </summary>
    public static int AffordableTruck(IValueStore store)
    {
        int cash = store.GetInt(SavedKeys.PlayerEarning);
        for (int i = SavedKeys.VehicleCount - 1; i >= 1; i--)
            if (store.GetInt(SavedKeys.VehicleKey(i + 1)) == 1 && MenuScene.Prices[i] < cash) return i;
        return -1;
    }

    protected override void LateUpdate()
    {
        bool shown = CompletedDialog is { ActiveInHierarchy: true };
        // The reward is paid in the same step that shows the dialog, so the cash is current here.
        if (shown && !wasShown && Offer != null && Engine.GetService<IValueStore>() is { } store && AffordableTruck(store) is int truck and >= 0)
        {
            // The showroom opens on it when the player takes the offer.
            GameManager.Instance.unlock_vehicle_index = truck;
            if (Offer.GetComponentsInChildren<UIText>(includeInactive: true).FirstOrDefault(t => t.GameObject.Name == "Body") is { } body)
            {
                // Drawn in the player's language, with the name in its hole.
                body.SetMessage(DialogTexts.NewTruckNamed, VehicleTemplates.TruckStyles[truck].Label);
            }
            Offer.SetActive(true);
        }
        wasShown = shown;
    }
}
