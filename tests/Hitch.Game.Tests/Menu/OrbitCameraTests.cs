/*
 * Runs an orbit camera in a headless engine and checks the angles, pose and held finger it ends up
 * with. Rig builds a scene with a truck as target and a camera far away from it, loads it and
 * steps one frame before handing both to a test. Each test then queues finger events or sets a
 * gamepad state and steps the host, because input takes effect in a stepped frame and not when it
 * is queued. Swing (x) and tilt (y) are in degrees and add up from frame to frame.
 */
using System.Numerics;
using Hitch.Game.Cameras;
using Hitch.Platform;
using Hitch.Platform.Hosting;
using Hitch.Platform.Input;
using Hitch.Platform.Scenes;

namespace Hitch.Game.Tests.Menu;

/// <summary>The showroom's orbit camera under real finger events.</summary>
public class OrbitCameraTests
{
    /// <summary>
    /// The objects are made in the scene callback, which has run by the time the load and the first
    /// step are over, so the locals start as null and are returned with "!". Without a target the
    /// truck still exists, but the camera is not told about it.
    /// </summary>
    private static (HeadlessHost Host, OrbitCamera Orbit, InputSystem Input, GameObject Target) Rig(bool withTarget = true)
    {
        var host = new HeadlessHost(e => EngineSetup.AddSystems(e, new Hitch.Platform.Storage.MemoryValueStore()));
        GameObject? target = null;
        OrbitCamera? orbit = null;
        host.Engine.Scenes.Register("orbit", scene =>
        {
            target = scene.CreateObject("Truck");
            target.Transform.Position = new Vector3(5, 1, -3);
            var cam = scene.CreateObject("Camera");
            // Far from any place on the orbit, so a camera still standing exactly here has not
            // been moved at all.
            cam.Transform.Position = new Vector3(40, 40, 40);
            orbit = cam.AddComponent<OrbitCamera>();
            if (withTarget) orbit.target = target.Transform;
        });
        host.Load("orbit");
        host.Step(1);
        return (host, orbit!, InputSystem.Of(host.Engine), target!);
    }

    [Fact]
    public void The_first_dragged_frame_puts_the_camera_behind_the_target_whatever_its_place_before()
    {
        var (host, orbit, input, target) = Rig();
        // The frame stepped in the rig had no finger down, so the camera has kept its place.
        Assert.Equal(new Vector3(40, 40, 40), orbit.Transform.Position);
        input.QueueFingerDown(1, new Vector2(400, 300));
        // With the target at (5, 1, -3) the camera should land at (6, 0.5, 9).
        host.Step(1);
        // Swing and tilt 0: 12 behind (here +Z), 1 to the right, 0.5 down, looking along the target's forward.
        Assert.True(Vector3.Distance(target.Transform.Position + new Vector3(1f, -0.5f, 12f), orbit.Transform.Position) < 1e-4f, $"{orbit.Transform.Position}");
        Assert.True(Vector3.Distance(MathX.Forward, orbit.Transform.Forward) < 1e-4f);
    }

    [Fact]
    public void A_drag_turns_with_the_frame_time_and_the_tilt_stays_inside_its_limits()
    {
        var (host, orbit, input, _) = Rig();
        input.QueueFingerDown(1, new Vector2(400, 300));
        host.Step(1);
        input.QueueFingerMove(1, new Vector2(430, 300));
        host.Step(1, 1f / 60f);
        float oneFrame = orbit.x;
        // Pixels times frame time times 10: 30 px in 1/60 s turn the view by 5 degrees.
        Assert.Equal(30f * (1f / 60f) * 10f, oneFrame, 3);
        input.QueueFingerMove(1, new Vector2(460, 300));
        host.Step(1, 1f / 30f);
        // The same 30 px in a frame twice as long add 10 degrees to the 5 already there, which
        // makes 15.
        Assert.Equal(oneFrame * 3f, orbit.x, 3);
        // A drag to the right turns the view to the right.
        Assert.True(orbit.Transform.Forward.X > 0.1f, $"{orbit.Transform.Forward}");

        // Long frames, so that a drag across the window turns far.
        for (int i = 0; i < 10; i++)
        {
            input.QueueFingerMove(1, new Vector2(460, 300 + (i + 1) * 40));
            host.Step(1, 0.1f);
        }
        // The limit itself is stored, so exact equality holds however far the drag overshoots.
        Assert.Equal(80f, orbit.y);
        for (int i = 0; i < 15; i++)
        {
            // Starts from 700, where the loop above left the finger, so the first move is 40 px
            // upwards and not a jump.
            input.QueueFingerMove(1, new Vector2(460, 700 - (i + 1) * 40));
            host.Step(1, 0.1f);
        }
        Assert.Equal(-20f, orbit.y);
        Assert.Equal(-20f, OrbitCamera.ClampAngle(-400f, -20f, 80f));
        // One wrap only: 420 becomes 60, -400 becomes -40 and is then clamped.
        Assert.Equal(60f, OrbitCamera.ClampAngle(420f, -20f, 80f));
        // One wrap takes 800 to 440, which is still above the range and is clamped to 80.
        Assert.Equal(80f, OrbitCamera.ClampAngle(800f, -20f, 80f));
    }

    [Fact]
    public void A_second_finger_takes_over_and_only_lifting_it_stops_the_orbit()
    {
        var (host, orbit, input, target) = Rig();
        input.QueueFingerDown(1, new Vector2(100, 100));
        host.Step(1);
        input.QueueFingerDown(2, new Vector2(600, 300));
        host.Step(1);
        Assert.Equal(2, orbit.draggingFinger!.Index);
        // The orbit now belongs to finger 2, so lifting finger 1 must not clear it.
        input.QueueFingerUp(1, new Vector2(100, 100));
        host.Step(1);
        Assert.NotNull(orbit.draggingFinger);
        input.QueueFingerUp(2, new Vector2(600, 300));
        host.Step(1);
        Assert.Null(orbit.draggingFinger);

        // Idle: a moving target is not followed.
        var before = orbit.Transform.Position;
        target.Transform.Position += new Vector3(10, 0, 0);
        host.Step(5);
        Assert.Equal(before, orbit.Transform.Position);
    }

    [Fact]
    public void The_right_stick_turns_the_view_like_a_drag_and_a_stick_at_rest_leaves_it()
    {
        var (host, orbit, input, _) = Rig();
        input.SetGamepad(new GamepadState(true, Vector2.Zero, Vector2.Zero, 0, 0, GamepadButtons.None));
        host.Step(10);
        // A stick at rest does not even put the camera on its orbit, unlike a finger that is down
        // without moving.
        Assert.Equal(new Vector3(40, 40, 40), orbit.Transform.Position);
        // Right and down, as a drag to the right and downwards.
        input.SetGamepad(new GamepadState(true, Vector2.Zero, new Vector2(1f, 0.5f), 0, 0, GamepadButtons.None));
        host.StepSeconds(1f);
        // Full deflection for one second turns by about 90 degrees and half deflection tilts by
        // about 45, well below the limit of 80. The ranges leave room for the frame steps.
        Assert.InRange(orbit.x, 85f, 95f);
        Assert.InRange(orbit.y, 42f, 48f);
        Assert.NotEqual(new Vector3(40, 40, 40), orbit.Transform.Position);
    }

    [Fact]
    public void Without_a_target_a_drag_moves_nothing()
    {
        var (host, orbit, input, _) = Rig(withTarget: false);
        input.QueueFingerDown(1, new Vector2(100, 100));
        host.Step(1);
        input.QueueFingerMove(1, new Vector2(300, 200));
        host.Step(1);
        Assert.Equal(new Vector3(40, 40, 40), orbit.Transform.Position);
        // The angle stays 0 as well, so the drag is not stored up for a target set later.
        Assert.Equal(0f, orbit.x);
    }
}
