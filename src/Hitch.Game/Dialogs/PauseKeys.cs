using Hitch.Game.Menu;
using Hitch.Game.Mission;
using Hitch.Platform.Input;
using Hitch.Platform.Scenes;

namespace Hitch.Game.Dialogs;

/// <summary>
/// The pause keys of a mission: the Pause action's keys and pad button (P, the gamepad's Start) open the pause dialog (the back key already does, through the
/// controller), and either closes it again: the steering settings first when they are open over it. Not while the
/// failed dialog is up, and not while an advert holds the game: then the key is the advert's. Over the fuel dialog
/// either key closes the fuel dialog instead.
/// </summary>
public sealed class PauseKeys : Component
{
    public GameHandler? handler;
    public GamePausedDialog? pauseDialog;
    public SettingsDialog? settingsPanel;
    public FuelDialogScript? fuelDialog;

    protected override void Update()
    {
        var input = Engine.GetService<InputSystem>();
        if (input == null || handler == null || pauseDialog == null || Time.IsHeld) return;
        // A back key bound to Pause counts as the back key: a dialog that used it up keeps it.
        bool start = input.ActionDown(DriveAction.Pause) && !input.RawBackKeyDown;
        bool back = input.BackKeyDown;
        if (!start && !back) return;
        if (fuelDialog != null && fuelDialog.GameObject.ActiveInHierarchy)
        {
            // Closes the fuel dialog as its Cancel does; a free-cash offer open over it keeps the key for itself.
            if (fuelDialog.rewardedAdDialog is not { ActiveInHierarchy: true }) fuelDialog.Buttons("Cancel");
        }
        else if (pauseDialog.GameObject.ActiveSelf)
        {
            // The press that just opened it (the controller reads the back key too) does not close it.
            if (pauseDialog.ShownFrame == Time.FrameCount || pauseDialog.IsClosing) return;
            if (settingsPanel != null && settingsPanel.GameObject.ActiveSelf) settingsPanel.Buttons("Ok");
            else pauseDialog.Buttons("Resume");
        }
        else if (start && handler.missionFailedDialog is not { ActiveSelf: true })
        {
            handler.Buttons("Pause");
        }
    }
}
