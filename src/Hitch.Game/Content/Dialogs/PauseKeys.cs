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
    public GameHandler? Handler;
    public GamePausedDialog? PauseDialog;
    public SettingsDialog? SettingsPanel;
    public FuelDialogScript? FuelDialog;

    protected override void Update()
    {
        var input = Engine.GetService<InputSystem>();
        if (input == null || Handler == null || PauseDialog == null || Time.IsHeld) return;
        // A back key bound to Pause counts as the back key: a dialog that used it up keeps it.
        bool start = input.ActionDown(DriveAction.Pause) && !input.RawBackKeyDown;
        bool back = input.BackKeyDown;
        if (!start && !back) return;
        if (FuelDialog != null && FuelDialog.GameObject.ActiveInHierarchy)
        {
            // Closes the fuel dialog as its Cancel does; a free-cash offer open over it keeps the key for itself.
            if (FuelDialog.rewardedAdDialog is not { ActiveInHierarchy: true }) FuelDialog.Buttons("Cancel");
        }
        else if (PauseDialog.GameObject.ActiveSelf)
        {
            // The press that just opened it (the controller reads the back key too) does not close it.
            if (PauseDialog.ShownFrame == Time.FrameCount || PauseDialog.IsClosing) return;
            if (SettingsPanel != null && SettingsPanel.GameObject.ActiveSelf) SettingsPanel.Buttons("Ok");
            else PauseDialog.Buttons("Resume");
        }
        else if (start && Handler.missionFailedDialog is not { ActiveSelf: true })
        {
            Handler.Buttons("Pause");
        }
    }
}
