using System.Numerics;
using Hitch.Platform.Scenes;
using Hitch.Platform.UI;
using Hitch.Platform.Vehicles;

namespace Hitch.Game.Menu;

/// <summary>
/// The steering scheme: on-screen wheel, left and right buttons, or tilting. A highlighter slides under the
/// chosen one, or jumps there while the game is stopped (a paused mission).
/// </summary>
public sealed class SettingsDialog : Component, IButtonHandler
{
    public const float SteeringX = -170f, ButtonsX = 0f, AccelerometerX = 180f;

    public GameObject? highLighter;
    // A new choice takes over from a slide still running, so two slides never pull against each other.
    private Hitch.Platform.Tweening.TweenHandle slide;

    private SteeringSettings Flags => VehicleControl.For(Engine).Settings;

    protected override void Start()
    {
        var flags = Flags;
        float x = flags.Accelerometer ? AccelerometerX : flags.SteeringWheel ? SteeringX : ButtonsX;
        MoveHighlighter(x);
    }

    public void Buttons(string name)
    {
        var flags = Flags;
        switch (name)
        {
            case "Steering":
                MoveHighlighter(SteeringX);
                flags.SteeringWheel = true;
                flags.Accelerometer = false;
                break;
            case "Buttons":
                MoveHighlighter(ButtonsX);
                flags.SteeringWheel = false;
                flags.Accelerometer = false;
                break;
            case "Accelerometer":
                MoveHighlighter(AccelerometerX);
                flags.SteeringWheel = false;
                flags.Accelerometer = true;
                break;
            case "Ok":
                GameObject.SetActive(false);
                break;
        }
    }

    private void MoveHighlighter(float x)
    {
        if (highLighter == null) return;
        if (slide.IsAlive) slide.Cancel();
        if (Time.TimeScale > 0.5f && highLighter.GetComponent<UIRect>() is { } rect) slide = Tween.MoveAnchoredX(rect, x, 0.25f);
        else highLighter.Transform.LocalPosition = new Vector3(x, 0, 0);
    }
}
