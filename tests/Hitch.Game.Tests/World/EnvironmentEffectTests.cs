/*
 * Tests three scene effects by stepping a WorldScene: UnderWater, which swaps the camera's look
 * and two object groups at a height of 7; DomeTextureMovement, which scrolls a sky material; and
 * ObjectRotation, which turns an object. The water tests share the WaterScene helper, which builds
 * camera, sun, sky and diver and then moves the diver from height to height. The other tests build
 * their objects directly and compare values between two moments of the run.
 */
using System.Numerics;
using Hitch.Game.World;
using Hitch.Platform;
using Hitch.Platform.Rendering;
using Hitch.Platform.Scenes;

namespace Hitch.Game.Tests.World;

public class EnvironmentEffectTests
{
    private sealed class WaterScene
    {
        public WaterScene(float startHeight)
        {
            World = new WorldScene(scene =>
            {
                var cam = scene.CreateObject("Main Camera");
                cam.Tag = Camera.MainCameraTag;
                Camera = cam.AddComponent<Camera>();
                // 777 is neither of the far planes UnderWater sets (500 above, 1000 below), so
                // finding it later shows that no switch has happened.
                Camera.FarClipPlane = 777f;
                Sun = scene.CreateObject("Sun").AddComponent<Light>();
                Sun.FogColor = new Color(0.1f, 0.2f, 0.3f);
                Sun.FogDensity = 0.02f;
                var sky = scene.CreateObject("Sky");
                sky.AddComponent<SkyDome>();
                Sky = new Material("Sky");
                sky.AddComponent<MeshRenderer>().SharedMaterial = Sky;
                Under = scene.CreateObject("Under water");
                Above = scene.CreateObject("Above water");
                var diver = scene.CreateObject("Diver");
                diver.Transform.Position = new Vector3(0, startHeight, 0);
                Water = diver.AddComponent<UnderWater>();
                Water.underWaterEnvoirnment = Under;
                Water.outWaterEnvoirnment = Above;
            });
        }

        public WorldScene World { get; }
        /// <summary>
        /// The callback given to WorldScene fills these properties while the constructor runs, so
        /// the null! start values are gone before a test reads them.
        /// </summary>
        public Camera Camera { get; private set; } = null!;
        public Light Sun { get; private set; } = null!;
        public Material Sky { get; private set; } = null!;
        public GameObject Under { get; private set; } = null!;
        public GameObject Above { get; private set; } = null!;
        public UnderWater Water { get; private set; } = null!;

        /// <summary>
        /// Moves the diver first and steps afterwards, so the frames that run already see the new
        /// height and the look can be read straight after the call.
        /// </summary>
        public void At(float height, int frames = 1)
        {
            Water.Transform.Position = new Vector3(0, height, 0);
            World.Host.Step(frames);
        }

        public (bool Under, bool Above, CameraClearMode Clear, float Far) Look =>
            (Under.ActiveSelf, Above.ActiveSelf, Camera.ClearMode, Camera.FarClipPlane);
    }

    [Fact]
    public void Crossing_the_level_switches_the_look_once_each_way_and_the_level_itself_is_above()
    {
        var w = new WaterScene(startHeight: 20f);
        w.World.Host.Step();
        // At height 20 the first frame already switches to the look above water: Under goes off
        // and the far plane changes from 777 to 500.
        Assert.Equal((false, true, CameraClearMode.Sky, 500f), w.Look);
        Assert.Equal(new Color(0f, 0.4f, 0.7f, 1f), w.Camera.BackgroundColor);
        Assert.Equal((true, new Color(0.1f, 0.2f, 0.3f), 0.02f), (w.Water.defaultFog, w.Water.defaultFogColor, w.Water.defaultFogDensity));
        Assert.Same(w.Sky, w.Water.defaultSkybox);

        // The level is 7 and only heights below it are under water: 6.99 switches, while 7 itself,
        // further down, switches back.
        w.At(6.99f);
        Assert.Equal((true, false, CameraClearMode.SolidColor, 1000f), w.Look);
        // Staying under does not switch again: what the scene changes meanwhile is left alone.
        w.Camera.FarClipPlane = 123f;
        // The crossing had turned Above off. Turning it on by hand exposes a repeated switch,
        // which would turn it off again during the 120 frames.
        w.Above.SetActive(true);
        w.At(-30f, frames: 120);
        Assert.Equal((true, true, CameraClearMode.SolidColor, 123f), w.Look);

        w.At(7f);
        Assert.Equal((false, true, CameraClearMode.Sky, 500f), w.Look);
        // This pair of flags is the state that a switch to above leaves behind.
        Assert.Equal((true, false), (w.Water.justOnce, w.Water.justOnce2));
        // The scene's fog and sky are never changed.
        Assert.Equal((true, 0.02f), (w.Sun.Fog, w.Sun.FogDensity));
    }

    [Fact]
    public void A_start_below_the_level_switches_nothing_until_the_object_has_been_above_once()
    {
        var w = new WaterScene(startHeight: 2f);
        w.World.Host.Step(60);
        // Both groups are still active as created and the far plane is still 777, so 60 frames
        // below the level have switched nothing. The background colour is set even without a
        // crossing.
        Assert.Equal((true, true, CameraClearMode.Sky, 777f), w.Look);
        Assert.Equal(new Color(0f, 0.4f, 0.7f, 1f), w.Camera.BackgroundColor);

        w.At(7.5f);
        Assert.Equal((false, true, CameraClearMode.Sky, 500f), w.Look);
        // The same height of 2 that did nothing at the start switches now, because the object has
        // been above in between.
        w.At(2f);
        Assert.Equal((true, false, CameraClearMode.SolidColor, 1000f), w.Look);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(-0.1f)]
    [InlineData(0.37f)]
    public void The_dome_scrolls_its_own_material_and_its_offset_stays_within_one_width(float speed)
    {
        // The shared y offset of 0.25 differs from the component's 0.5, so the checks can tell the
        // scrolled copy from the material that the other renderer still uses.
        var shared = new Material("Clouds") { TextureOffset = new Vector2(0, 0.25f) };
        DomeTextureMovement? dome = null;
        MeshRenderer? other = null;
        var world = new WorldScene(scene =>
        {
            var sky = scene.CreateObject("Sky");
            var r = sky.AddComponent<MeshRenderer>();
            r.SharedMaterial = shared;
            other = scene.CreateObject("Other").AddComponent<MeshRenderer>();
            other.SharedMaterial = shared;
            dome = sky.AddComponent<DomeTextureMovement>();
            dome.speed = speed;
            dome.offset = new Vector2(0, 0.5f);
            dome.rend = r;
        });
        // At 0.37 a second, 30 s cover 11.1 widths, so the offset has to wrap repeatedly within
        // the recording.
        var offsets = world.Record(30, () => dome!.offset.X);
        float at30 = dome!.offset.X;
        // A negative speed runs from 0 towards −1, so its sign is flipped first. The upper bound
        // is the largest float below 1: a full width must already have wrapped.
        Assert.All(offsets, o => Assert.InRange(speed > 0 ? o.Value : -o.Value, 0f, 0.99999994f));
        Assert.Equal(new Vector2(dome!.offset.X, 0.5f), dome.rend!.SharedMaterial.TextureOffset);
        Assert.NotSame(shared, dome.rend.SharedMaterial);
        Assert.Equal(new Vector2(0, 0.25f), other!.SharedMaterial.TextureOffset);
        // At 0.1 a second, 10 s make one whole width, so the offset returns; 0.37 would make 3.7
        // widths and end elsewhere.
        if (speed == 0.1f)
        {
            // Back where it was after 10 s (up to the float sums of 160 frames).
            world.StepTo(40);
            float x = dome.offset.X;
            Assert.True(MathF.Abs(x - at30) < 1e-4f, $"offset {x} 10 s after {at30}");
        }
    }

    [Fact]
    public void A_turning_object_turns_about_its_own_axes_and_stands_still_with_no_axis_chosen()
    {
        // The tilt takes the object's own axes away from the world's, so a turn about a world axis
        // would fail the checks below.
        var tilt = MathX.Euler(20f, 35f, 15f);
        ObjectRotation Spinner(Scene scene, string name, bool x, bool y, bool z)
        {
            var go = scene.CreateObject(name);
            go.Transform.Rotation = tilt;
            var r = go.AddComponent<ObjectRotation>();
            (r.speed, r.x, r.y, r.z) = (90f, x, y, z);
            return r;
        }
        var spinners = new Dictionary<string, ObjectRotation>();
        var world = new WorldScene(scene =>
        {
            spinners["none"] = Spinner(scene, "none", false, false, false);
            spinners["x"] = Spinner(scene, "x", true, false, false);
            spinners["y"] = Spinner(scene, "y", false, true, false);
            spinners["z"] = Spinner(scene, "z", false, false, true);
        });
        // The first frame turns too: measure one second from it.
        world.StepTo(0);
        // The rotation and directions are structs, so these are copies that the next second of
        // turning leaves alone.
        var before = spinners.ToDictionary(p => p.Key, p => (p.Value.Transform.Rotation, p.Value.Transform.Forward, p.Value.Transform.Right, p.Value.Transform.Up));
        world.StepTo(1);
        static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{actual} is not {expected}");
        Assert.Equal(before["none"].Rotation, spinners["none"].Transform.Rotation);
        // A quarter turn per second: about y a right turn, about x the front dips, about z the right side rises.
        var (_, f, r, u) = before["y"];
        // Each pair of checks takes one direction that moves a quarter turn and the axis, which
        // must stay. For y, forward goes to the old right and up stays.
        Near(r, spinners["y"].Transform.Forward);
        Near(u, spinners["y"].Transform.Up);
        (_, f, r, u) = before["x"];
        Near(-u, spinners["x"].Transform.Forward);
        Near(r, spinners["x"].Transform.Right);
        (_, f, r, u) = before["z"];
        Near(u, spinners["z"].Transform.Right);
        Near(f, spinners["z"].Transform.Forward);
    }
}
