/*
 * Exercises the scenery helpers of Ambience inside a WorldScene: picture boards, cloud drift and a
 * spun rotor. Each test creates its objects in the callback given to the WorldScene constructor
 * and stores the returned component in a captured local, so the code after construction can reach
 * it. Time then moves with StepTo or Record, and the checks read active children, transforms,
 * materials and the world's log.
 */
using System.Numerics;
using Hitch.Game.Content;
using Hitch.Game.Content.Town;
using Hitch.Game.World;
using Hitch.Platform.Rendering;
using Hitch.Platform.Scenes;

namespace Hitch.Game.Tests.World;

public class AmbienceTests
{
    /// <summary>
    /// A face is a direct child, known by its index; ActiveSelf ignores whether the parents are
    /// active.
    /// </summary>
    private static List<int> ShownFaces(Component activator) =>
        activator.Transform.Children.Select((c, i) => (c, i)).Where(p => p.c.GameObject.ActiveSelf).Select(p => p.i).ToList();

    [Fact]
    public void Billboards_and_the_big_screen_show_one_face_from_the_first_frame_and_change_on_their_intervals()
    {
        RandomActivation? board = null;
        RandomActivationRectangle? screen = null;
        var world = new WorldScene(scene =>
        {
            board = Ambience.ChangingBillboard(scene, new Vector3(10, 5.8f, 0), 90f, new Vector2(6.4f, 2.8f));
            screen = Ambience.BigScreen(scene, new Vector3(-20, 9f, 5), 0f, new Vector2(12f, 7f), groundHeight: 0f);
            Assert.All(board.Transform.Children, c => Assert.False(c.GameObject.ActiveSelf));
        });
        // The billboard faces west (yaw 90): its pictures' fronts look along −X.
        Assert.True(Vector3.Dot(board!.Transform.Forward, -Vector3.UnitX) > 0.999f);
        // Equal faces give equal strings, whereas two lists would compare by reference. In 61 s a
        // 15 s interval can end at 15, 30, 45 and 60.
        var boardChanges = world.Record(61, () => (string.Join(",", ShownFaces(board)), board.lastObject));
        var screenShowings = screen!.Transform.Children.Count(c => c.GameObject.ActiveSelf);
        Assert.Equal(1, screenShowings);
        Assert.All(boardChanges, c => Assert.Single(ShownFacesOf(c.Value.Item1)));
        // The first entry is the opening face, so it is skipped. Rounding absorbs a small frame
        // offset: a change at 30.02 s counts as 30, and 30 % 15 is 0.
        Assert.All(boardChanges.Skip(1), c => Assert.Equal(0, Math.Round(c.At) % 15));
        Assert.Equal(4, world.Log.Count(l => l == "Start"));
        Assert.Equal(5, screen.Transform.ChildCount);
        Assert.All(screen.Transform.Children, c => Assert.Same(SceneKit.Mats.Glow, c.GameObject.GetComponent<MeshRenderer>()!.SharedMaterial));
    }

    private static string[] ShownFacesOf(string shown) => shown.Split(',', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void The_clouds_of_the_towns_dome_drift_slowly_on_its_own_material()
    {
        DomeTextureMovement? drift = null;
        var world = new WorldScene(scene =>
        {
            TownScene.Environment(scene);
            drift = Ambience.DriftClouds(scene);
        });
        Assert.NotNull(drift);
        world.StepTo(100);
        var rend = drift!.rend!;
        Assert.NotSame(TownPalette.Mats.Clouds, rend.SharedMaterial);
        // Counted from 0, an offset of 0.4 after 100 s is a drift of about 0.004 a second.
        Assert.InRange(rend.SharedMaterial.TextureOffset.X, 0.39f, 0.41f);
        Assert.Equal(Vector2.Zero, TownPalette.Mats.Clouds.TextureOffset);
    }

    [Fact]
    public void No_dome_no_drift_and_a_line_says_so()
    {
        DomeTextureMovement? drift = null;
        var world = new WorldScene(scene => drift = Ambience.DriftClouds(scene));
        Assert.Null(drift);
        Assert.Contains(world.Log, l => l.Contains("sky dome"));
    }

    [Fact]
    public void A_spun_rotor_turns_about_its_own_axis()
    {
        ObjectRotation? rotor = null;
        var world = new WorldScene(scene =>
        {
            var go = scene.CreateObject("Turbine rotor");
            rotor = Ambience.Spin(go, 45f, z: true);
        });
        world.StepTo(0);
        var up = rotor!.Transform.Up;
        var forward = rotor.Transform.Forward;
        world.StepTo(2);
        Assert.True(Vector3.Distance(forward, rotor.Transform.Forward) < 1e-4f);
        // 45° a second for 2 s is 90°, so the old up direction becomes the new right one, while
        // forward, the axis, stays put.
        Assert.True(Vector3.Distance(up, rotor.Transform.Right) < 1e-4f, "a quarter turn lifts the right side");
    }
}
