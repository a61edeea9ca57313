/*
 * Plays through the menus into a mission, then measures where the chase camera stands relative to
 * its truck before and after the distance setting is changed from the pause. Place takes the
 * measurement, and Choose works the settings screen, resumes the mission and measures again. The
 * results are compared as ratios to the first place, so the test does not depend on the camera's
 * own distances.
 */
using System.Numerics;
using Hitch.Game.Content.GamePlay;
using Hitch.Game.Content.Menu;
using Hitch.Game.Tests.GameState;
using Hitch.Platform;
using Hitch.Platform.Vehicles;
using Xunit.Abstractions;

namespace Hitch.Game.Tests.Menu;

/// <summary>The camera distance chosen on the settings screen, from a mission's pause, moves the chase view at once.</summary>
[Collection(SharedStateCollection.Name)]
public class CameraDistanceTests(ITestOutputHelper output)
{
    [Fact]
    public void From_the_pause_a_larger_camera_distance_puts_the_chase_view_farther_behind_and_higher_and_a_smaller_one_nearer()
    {
        var saved = new Dictionary<string, int> { [Hitch.Game.GameState.SavedKeys.LevelLocked] = 1, [MenuScene.TutorialSeenKey] = 1 };
        using var w = MenuWorld.Start(saved);
        var host = w.Host;
        w.Press("Play");
        host.StepSeconds(1.5f);
        w.Press("SelectBus");
        host.StepSeconds(1.5f);
        w.Press("Level1");
        Assert.True(host.StepUntil(() => host.Scene.Name == GamePlayScene.Name && host.Engine.Scenes.Loading == null, 600), "the gameplay scene never loaded");
        host.StepSeconds(2f);
        var rig = host.FindFirst<VehicleCamera>()!;
        Assert.Equal(CameraView.Chase, rig.View);

        (float Back, float Up) Place()
        {
            // Height is dropped from both vectors, so a truck on a slope does not change the
            // distance, and the minus sign makes behind positive. With the heading (0, 0, 1) and
            // an offset of (0, 3, -8), Back is 8 and Up is 3.
            var truck = rig.Target!;
            var offset = rig.Transform.Position - truck.Position;
            var forward = Vector3.Transform(MathX.Forward, truck.Rotation);
            return (-Vector3.Dot(new Vector3(offset.X, 0, offset.Z), Vector3.Normalize(new Vector3(forward.X, 0, forward.Z))), offset.Y);
        }

        (float Back, float Up) Choose(string press, int times, string shown)
        {
            w.Press("Pause");
            w.Press("Settings");
            w.Press("Tab Gameplay");
            for (int i = 0; i < times; i++) w.Press(press);
            Assert.Equal(shown, w.Object("Row CameraDistance").Transform.Find("Value")!.GameObject.GetComponent<Platform.UI.UIText>()!.Text);
            w.Press("Ok");
            w.Press("Resume");
            // The view needs game time after the resume to move to its new place; measured at
            // once, it could still be near the old one.
            host.StepSeconds(1.5f);
            return Place();
        }

        var usual = Place();
        var far = Choose("More CameraDistance", 6, "140%");
        Assert.Equal(1.4f, CameraRigSettings.For(host.Engine).DistanceScale);
        // Starts from the 140% left by the call before, so these six presses go down through 60
        // points to 80%.
        var near = Choose("Less CameraDistance", 6, "80%");
        output.WriteLine($"behind/up: usual {usual}, 140% {far}, 80% {near}");

        // In the open start of mission 1 nothing pulls the view in: the place follows the scale.
        Assert.InRange(far.Back / usual.Back, 1.3f, 1.5f);
        Assert.InRange(near.Back / usual.Back, 0.7f, 0.9f);
        Assert.True(far.Up > usual.Up + 0.5f && near.Up < usual.Up - 0.3f, $"height {near.Up} < {usual.Up} < {far.Up}");
    }
}
