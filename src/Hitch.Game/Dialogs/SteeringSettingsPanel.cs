using System.Numerics;
using Hitch.Platform.Scenes;
using Hitch.Platform.UI;
using Hitch.Platform.Vehicles;

namespace Hitch.Game.Dialogs;

/// <summary>
/// The steering choice opened from the pause dialog: "Steering" (on-screen wheel), "Buttons" (left and right
/// buttons), "Accelerometer" (tilt), each moving the highlighter under it, and "Ok" to close. It works while the
/// game is slowed: below half speed the highlighter jumps instead of sliding.
/// </summary>
public class SteeringSettingsPanel : Component, IButtonHandler
{
    public const float SteeringX = -170f, ButtonsX = 0f, AccelerometerX = 180f;

    /// <summary>The marker under the chosen scheme; its horizontal anchored position is the scheme's x.</summary>
    public UIRect? highLighter;

    protected override void OnEnable()
    {
        var settings = VehicleControl.For(Engine).Settings;
        MoveHighlighter(settings.Accelerometer ? AccelerometerX : settings.SteeringWheel ? SteeringX : ButtonsX);
    }

    public void Buttons(string name)
    {
        var settings = VehicleControl.For(Engine).Settings;
        switch (name)
        {
            case "Steering":
                MoveHighlighter(SteeringX);
                settings.SteeringWheel = true;
                settings.Accelerometer = false;
                break;
            case "Buttons":
                MoveHighlighter(ButtonsX);
                settings.SteeringWheel = false;
                settings.Accelerometer = false;
                break;
            case "Accelerometer":
                MoveHighlighter(AccelerometerX);
                settings.SteeringWheel = false;
                settings.Accelerometer = true;
                break;
            case "Ok":
                GameObject.SetActive(false);
                break;
        }
    }

    private void MoveHighlighter(float x)
    {
        if (highLighter == null) return;
        if (Time.TimeScale > 0.5f) Tween.MoveAnchoredX(highLighter, x, 0.25f);
        else
        {
            Tween.Cancel(highLighter.GameObject);
            highLighter.AnchoredPosition = new Vector2(x, highLighter.AnchoredPosition.Y);
        }
    }
}
