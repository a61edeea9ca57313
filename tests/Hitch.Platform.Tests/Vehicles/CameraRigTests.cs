using System.Numerics;
using Hitch.Platform.Physics;
using Hitch.Platform.Rendering;
using Hitch.Platform.Scenes;
using Hitch.Platform.Storage;
using Hitch.Platform.Vehicles;
using Xunit.Abstractions;

namespace Hitch.Platform.Tests.Vehicles;

/// <summary>The vehicle camera rig: it keeps out of walls and foliage in every view, and remembers the view chosen.</summary>
public class CameraRigTests(ITestOutputHelper output)
{
    private static VehicleCamera Rig(VehicleFixture f, Transform target)
    {
        var cam = new GameObject(f.Scene, "Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        var rig = cam.AddComponent<VehicleCamera>();
        rig.SetTarget(target, immediately: true);
        return rig;
    }

    /// <summary>A tree's crown on its own (a sphere the camera must not enter), as trees carry it.</summary>
    private static CameraObstacle Crown(VehicleFixture f, Vector3 at, float radius = 2.2f)
    {
        var o = new GameObject(f.Scene, "Crown");
        o.Transform.Position = at;
        var c = o.AddComponent<CameraObstacle>();
        c.Radius = radius;
        return c;
    }

    /// <summary>
    /// The truck backs down a lane towards a wall, under a crown hanging over the lane and past a trunk beside it;
    /// in each outside view the camera never enters the crown or the wall (the high view may look over it), frame by frame.
    /// </summary>
    [Theory]
    [InlineData(CameraView.Chase)]
    [InlineData(CameraView.High)]
    [InlineData(CameraView.Wheel)]
    public void Backing_towards_a_tree_and_a_wall_the_camera_stays_out_of_both(CameraView view)
    {
        var f = new VehicleFixture();
        var truck = f.Truck(new Vector3(0, 0.05f, 0));
        var crowns = new[] { Crown(f, new Vector3(0.5f, 4.6f, 16f)), Crown(f, new Vector3(2.4f, 1.6f, 6f), 1.2f) };
        const float wallFront = 34f;
        f.Physics.StaticBox("Wall", new Vector3(0, 5, wallFront + 1f), new Vector3(40, 10, 2));
        var rig = Rig(f, truck.Transform);
        rig.SetView(view);
        f.Seconds(0.5f);
        truck.InputOverride = new VehicleInput(0, 0, 0.5f, false);
        float nearestCrown = float.MaxValue, nearestWall = float.MaxValue, pulledIn = float.MaxValue;
        f.RunUntil(() =>
        {
            var p = rig.Transform.Position;
            foreach (var c in crowns) nearestCrown = MathF.Min(nearestCrown, Vector3.Distance(p, c.Centre) - c.Radius);
            if (p.Y < 10f) nearestWall = MathF.Min(nearestWall, wallFront - p.Z);
            pulledIn = MathF.Min(pulledIn, Vector3.Distance(p, truck.Transform.Position));
            return truck.Transform.Position.Z > wallFront - 6f;
        }, 20f);
        f.Seconds(2f);
        if (rig.Transform.Position.Y < 10f) nearestWall = MathF.Min(nearestWall, wallFront - rig.Transform.Position.Z);
        output.WriteLine($"{view}: nearest the crowns {nearestCrown:F2} m outside, the wall {nearestWall:F2} m in front, truck at {truck.Transform.Position.Z:F1}, closest to the truck {pulledIn:F1} m");
        Assert.True(nearestCrown > 0.2f, $"kept out of the crowns ({nearestCrown:F2} m)");
        Assert.True(nearestWall > 0.2f, $"kept in front of the wall ({nearestWall:F2} m)");
    }

    [Fact]
    public void The_chosen_view_is_saved_and_the_next_rig_starts_in_it_until_a_new_vehicle_is_handed_over()
    {
        var store = new MemoryValueStore();
        var f = new VehicleFixture();
        f.Engine.SetService<IValueStore>(store);
        var truck = f.Truck(new Vector3(0, 0.05f, 0));
        var rig = Rig(f, truck.Transform);
        Assert.Equal(CameraView.Chase, rig.View);
        rig.SwitchView();
        rig.SwitchView();
        Assert.Equal(CameraView.Cabin, rig.View);
        Assert.Equal((int)CameraView.Cabin, store.GetInt(VehicleCamera.ViewKey));

        // Another session on the same store: the rig starts in the cabin view.
        var g = new VehicleFixture();
        g.Engine.SetService<IValueStore>(store);
        var truck2 = g.Truck(new Vector3(0, 0.05f, 0));
        var rig2 = Rig(g, truck2.Transform);
        g.Seconds(0.2f);
        Assert.Equal(CameraView.Cabin, rig2.View);
        // The next car to park is taken up in the default chase view.
        var car = g.Car(new Vector3(6, 0.05f, 0));
        rig2.SetTarget(car.Transform, immediately: true);
        Assert.Equal(CameraView.Chase, rig2.View);

        // A value no view has (another version, a damaged store) starts in the chase view.
        store.SetInt(VehicleCamera.ViewKey, 42);
        var h = new VehicleFixture();
        h.Engine.SetService<IValueStore>(store);
        Assert.Equal(CameraView.Chase, Rig(h, h.Truck(Vector3.Zero).Transform).View);
    }
}
