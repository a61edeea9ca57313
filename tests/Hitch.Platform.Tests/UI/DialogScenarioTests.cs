/*
 * Plays a small quit dialog on a headless host, with key and finger events queued through the
 * input system, to check opening, tweening, delayed hiding and slowed time together.
 * MenuController polls the back key and activates the dialog object; that runs
 * QuitDialog.OnEnable, which starts the grow tween. A press on No reaches QuitDialog.Buttons,
 * which starts the shrink and schedules DisableDialog. Each test builds its own UIFixture and
 * creates the panel at 0.3 scale, so that the growth can be seen.
 */
using System.Numerics;
using Hitch.Platform.Hosting;
using Hitch.Platform.Input;
using Hitch.Platform.Scenes;
using Hitch.Platform.UI;

namespace Hitch.Platform.Tests.UI;

/// <summary>Dialogs written the way the game writes them, played through real input frames.</summary>
public class DialogScenarioTests
{
#pragma warning disable IDE1006 // the game's own field names
    private sealed class QuitDialog : Component, IButtonHandler
    {
        public UIRect backGroundRectTrans = null!;
        public int quits;

        protected internal override void OnEnable() => Tween.Scale(backGroundRectTrans, Vector3.One, 0.25f);

        public void Buttons(string name)
        {
            if (name == "No")
            {
                Tween.Scale(backGroundRectTrans, new Vector3(0.3f), 0.25f);
                // The delay equals the shrink's 0.25 s, so the object stays active while the tween
                // runs down to 0.3. A shorter delay would hide the panel part-way and break the
                // scenario's final scale check.
                Invoke(nameof(DisableDialog), 0.25f);
            }
            else if (name == "Yes") quits++;
        }

        public void DisableDialog() => GameObject.SetActive(false);
    }

    private sealed class MenuController : Component
    {
        public GameObject exit_dialog = null!;

        protected internal override void Update()
        {
            if (Input.BackKeyDown) exit_dialog.SetActive(true);
        }
    }
#pragma warning restore IDE1006

    [Fact]
    public void The_back_key_opens_the_quit_dialog_and_no_shrinks_and_hides_it()
    {
        var f = new UIFixture(1920, 1080);
        var dialogObject = f.Scene.CreateObject("ExitDialog", f.Canvas.Transform);
        dialogObject.AddComponent<UIRect>().Stretch();
        // Deactivated before QuitDialog is added, so OnEnable waits for the first activation; by
        // then backGroundRectTrans is assigned and the tween has a target.
        dialogObject.SetActive(false);
        var panel = f.Rect("Background", dialogObject.Transform, new(0.5f, 0.5f), Vector2.Zero, new(600, 300));
        panel.GameObject.AddComponent<UIImage>().CornerRadius = 24f;
        panel.Transform.LocalScale = new Vector3(0.3f);
        var dialog = dialogObject.AddComponent<QuitDialog>();
        dialog.backGroundRectTrans = panel;
        f.Button("No", new Vector2(200, 250), panel.Transform);
        f.Button("Yes", new Vector2(400, 250), panel.Transform);
        f.Scene.CreateObject("MainMenu").AddComponent<MenuController>().exit_dialog = dialogObject;

        // The panel is 600x300 canvas units, 900x450 pixels at 1080p, centred; "No" sits at (200, 250) in it.
        var no = new Vector2(510 + 200 * 1.5f, 315 + 250 * 1.5f);
        f.Host.Run(new Scenario("quit dialog")
            .Step("press the back key", () => f.Input.SetKey(Key.Escape, true))
            .Step("let go of it", () => f.Input.SetKey(Key.Escape, false))
            .Assert("the quit dialog is open", () => dialogObject.ActiveSelf)
            .Until("it has grown to full size", () => panel.Transform.LocalScale == Vector3.One, 1)
            .Assert("it is centred, 900x450 pixels", () => panel.GetScreenRect() == new RectF(510, 315, 900, 450), () => $"at {panel.GetScreenRect()}")
            .Step("press No", () => f.Input.QueueFingerDown(0, no))
            .Step("release No", () => f.Input.QueueFingerUp(0, no))
            .Until("the dialog hides", () => !dialogObject.ActiveSelf, 1)
            .Assert("it shrank back and nothing is drawn", () => MathF.Abs(panel.Transform.LocalScale.X - 0.3f) < 1e-4f && f.Draw().Count == 0)
            .Assert("the game did not quit", () => dialog.quits == 0));
    }

    [Fact]
    public void A_slowed_game_stretches_the_dialogs_scale_in_by_the_same_factor()
    {
        var f = new UIFixture();
        var dialogObject = f.Scene.CreateObject("PauseDialog", f.Canvas.Transform);
        dialogObject.SetActive(false);
        var panel = f.Rect("Background", dialogObject.Transform, new(0.5f, 0.5f), Vector2.Zero, new(600, 300));
        panel.Transform.LocalScale = new Vector3(0.3f);
        dialogObject.AddComponent<QuitDialog>().backGroundRectTrans = panel;

        // At half speed the 0.25 s tween needs 0.5 s of host time. After 0.25 s it is halfway, 0.3
        // + 0.7 × 0.5 = 0.65 if linear, while a tween that ignored TimeScale would already be at
        // 1.
        f.Host.Engine.Time.TimeScale = 0.5f;
        dialogObject.SetActive(true);
        f.Host.StepSeconds(0.25f);
        Assert.True(panel.Transform.LocalScale.X < 0.7f);
        // The total of 0.51 s is 0.255 s of scaled time, just past the tween's end.
        f.Host.StepSeconds(0.26f);
        Assert.Equal(1f, panel.Transform.LocalScale.X);
    }
}
