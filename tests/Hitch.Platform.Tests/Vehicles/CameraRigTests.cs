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

    /// <summary>
    /// A truck with the kit's trailer coupled, loaded with a box as tall as a car transporter's top deck (5.2 m), and
    /// the game's chase distances; the rig's parts as the camera must keep out of them.
    /// </summary>
    private static (VehicleFixture F, TruckDriveController Truck, TrailerBehaviour Trailer, VehicleCamera Rig) Towing()
    {
        var f = new VehicleFixture();
        var truck = f.Truck(new Vector3(0, 0.05f, 0));
        truck.InputOverride = VehicleInput.None;
        var trailer = f.Trailer(new Vector3(0, VehicleFactory.CouplingHeight + 0.07f, VehicleFactory.CouplingBehind));
        var load = new GameObject(f.Scene, "Load", trailer.Transform);
        load.Transform.LocalPosition = new Vector3(0, 2.85f, 5.5f);
        load.AddComponent<MeshRenderer>().Mesh = MeshKit.Box(new Vector3(2.5f, 2f, 9f));
        var cab = new GameObject(f.Scene, "Cab model", truck.Transform);
        cab.Transform.LocalPosition = new Vector3(0, 2.35f, -2.25f);
        cab.AddComponent<MeshRenderer>().Mesh = MeshKit.Box(new Vector3(2.45f, 2.1f, 2.2f));
        f.Seconds(0.5f);
        f.Couple(truck, trailer);
        f.Control.IsTrailerAttached = () => true;
        var cam = new GameObject(f.Scene, "Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        var rig = cam.AddComponent<VehicleCamera>();
        (rig.DefaultDistance, rig.DefaultHeight, rig.TrailerDistance, rig.TrailerHeight) = (11f, 4.6f, 19f, 6.5f);
        rig.SetTarget(truck.Transform, immediately: true);
        f.Seconds(1f);
        return (f, truck, trailer, rig);
    }

    /// <summary>Whether <paramref name="p"/> lies inside the box round the meshes drawn by <paramref name="part"/>'s own renderer.</summary>
    private static bool InsidePart(GameObject part, Vector3 p)
    {
        var r = part.GetComponent<MeshRenderer>()!;
        var local = part.Transform.InverseTransformPoint(p);
        var b = r.Mesh!.Bounds;
        return Vector3.Clamp(local, b.Min, b.Max) == local;
    }

    private static bool SightBlocked(GameObject part, Vector3 from, Vector3 to)
    {
        for (int i = 1; i < 100; i++)
            if (InsidePart(part, Vector3.Lerp(from, to, i / 100f))) return true;
        return false;
    }

    /// <summary>Degrees off the camera's axis, up-down and across, at which it sees <paramref name="p"/>.</summary>
    private static (float Up, float Across) Seen(Transform cam, Vector3 p)
    {
        var l = Vector3.Transform(p - cam.Position, Quaternion.Inverse(cam.Rotation));
        return (MathF.Atan2(l.Y, -l.Z) * MathX.Rad2Deg, MathF.Atan2(l.X, -l.Z) * MathX.Rad2Deg);
    }

    [Fact]
    public void Towing_a_tall_load_the_chase_view_sees_the_cab_over_it_and_frames_the_whole_rig()
    {
        var (f, truck, trailer, rig) = Towing();
        var load = trailer.Transform.Find("Load")!.GameObject;
        var cabRoof = truck.Transform.Find("Cab model")!;
        int frames = 0, hidden = 0;
        float worstUp = 0f, worstAcross = 0f;
        float t0 = f.Engine.Time.Time;
        f.Physics.Host.StepUntil(() =>
        {
            truck.InputOverride = new VehicleInput(0, truck.SpeedKmh < 20f ? 0.5f : 0f, 0, false);
            if (f.Engine.Time.Time - t0 < 1f) return false;
            var cam = rig.Transform;
            // The cab's roof, its middle or a front corner, in sight past the load.
            var roof = cabRoof.TransformPoint(new Vector3(0, 1.05f, 0));
            var corners = new[] { roof, cabRoof.TransformPoint(new Vector3(-1.1f, 1.05f, -1f)), cabRoof.TransformPoint(new Vector3(1.1f, 1.05f, -1f)) };
            if (corners.All(c => SightBlocked(load, cam.Position, c))) hidden++;
            foreach (var p in new[] { roof, trailer.Transform.TransformPoint(new Vector3(0, 0, 11f)), truck.Transform.TransformPoint(new Vector3(0, 0.5f, -3.4f)) })
            {
                var (up, across) = Seen(cam, p);
                worstUp = MathF.Max(worstUp, MathF.Abs(up));
                worstAcross = MathF.Max(worstAcross, MathF.Abs(across));
            }
            frames++;
            return f.Engine.Time.Time - t0 >= 6f;
        }, 100_000);
        output.WriteLine($"{frames} frames: the cab hidden behind the load in {hidden}; the rig's ends at most {worstUp:F0}° up or down and {worstAcross:F0}° across; camera {rig.Transform.Position.Y - truck.Transform.Position.Y:F1} m up");
        Assert.Equal(0, hidden);
        // A 58° view of 16:9: 29° up and down, 44° across.
        Assert.True(worstUp < 27f && worstAcross < 40f, "the cab's front and the trailer's tail both in the picture");
    }

    public enum Manoeuvre { UTurn, BackingRound, BackingToAWall }

    [Theory]
    [InlineData(Manoeuvre.UTurn)]
    [InlineData(Manoeuvre.BackingRound)]
    [InlineData(Manoeuvre.BackingToAWall)]
    public void Turning_sharply_or_backing_a_trailer_the_chase_view_never_enters_the_rig_and_is_behind_the_cab_within_a_second(Manoeuvre manoeuvre)
    {
        var (f, truck, trailer, rig) = Towing();
        var parts = new[] { trailer.Transform.Find("Load")!.GameObject, truck.Transform.Find("Cab model")!.GameObject };
        // A wall across the way back, 25 m behind the trailer's tail.
        if (manoeuvre == Manoeuvre.BackingToAWall) f.Physics.StaticBox("Wall", new Vector3(0, 4, 40f), new Vector3(40, 8, 1));
        int inside = 0;
        float t0 = f.Engine.Time.Time;
        // Full lock for 12 s (forward: a U-turn; backing: the trailer swings to its limit) or straight back to the
        // wall, then straight on and stopped.
        f.Physics.Host.StepUntil(() =>
        {
            float t = f.Engine.Time.Time - t0;
            bool on = t < 12f && trailer.Transform.TransformPoint(new Vector3(0, 0, 11f)).Z < 38.5f;
            float steer = manoeuvre == Manoeuvre.BackingToAWall ? 0f : on ? 1f : 0f;
            truck.InputOverride = manoeuvre == Manoeuvre.UTurn
                ? new VehicleInput(steer, truck.SpeedKmh < 12f ? 0.5f : 0f, 0, false)
                // Backing on the brake pedal, which backs up once the truck has stood a moment.
                : new VehicleInput(steer, 0, on ? 0.6f : 0f, !on);
            foreach (var part in parts)
                if (InsidePart(part, rig.Transform.Position)) inside++;
            return t >= 13f;
        }, 100_000);
        var behind = -Vector3.Normalize(truck.Transform.Forward with { Y = 0 });
        var toCam = Vector3.Normalize((rig.Transform.Position - truck.Transform.Position) with { Y = 0 });
        float off = MathF.Acos(Math.Clamp(Vector3.Dot(behind, toCam), -1f, 1f)) * MathX.Rad2Deg;
        float articulation = MathF.Abs(MathX.DeltaAngle(MathF.Atan2(-truck.Transform.Forward.X, -truck.Transform.Forward.Z) * MathX.Rad2Deg,
            MathF.Atan2(-trailer.Transform.Forward.X, -trailer.Transform.Forward.Z) * MathX.Rad2Deg));
        output.WriteLine($"{manoeuvre}: camera inside the rig in {inside} frames; 1 s after the turn it is {off:F0}° off straight behind the cab; trailer at {articulation:F0}° to the truck");
        Assert.Equal(0, inside);
        Assert.True(off < 15f, $"behind the cab ({off:F0}° off)");
    }

    [Theory]
    [InlineData(false, false)]
    // A car trailer: cars under a solid upper deck, which the camera may not stop beneath.
    [InlineData(true, false)]
    // The cargo put on the trailer after the camera first saw it, as a mission does.
    [InlineData(false, true)]
    public void Backing_up_to_a_standing_loaded_trailer_the_chase_view_stays_out_of_it(bool upperDeck, bool loadedLater)
    {
        var f = new VehicleFixture();
        var truck = f.Truck(new Vector3(0, 0.05f, 0));
        var trailer = f.Trailer(new Vector3(0, VehicleFactory.CouplingHeight + 0.05f, VehicleFactory.CouplingBehind + 6f));
        VehicleCamera MakeRig()
        {
            var cam = new GameObject(f.Scene, "Main Camera") { Tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>();
            var made = cam.AddComponent<VehicleCamera>();
            (made.DefaultDistance, made.DefaultHeight) = (11f, 4.6f);
            made.SetTarget(truck.Transform, immediately: true);
            return made;
        }
        VehicleCamera? rig = null;
        if (loadedLater)
        {
            rig = MakeRig();
            f.Physics.Host.Step(2);
        }
        var load = new GameObject(f.Scene, "Load", trailer.Transform);
        load.Transform.LocalPosition = new Vector3(0, upperDeck ? 2.35f : 2.85f, 5.5f);
        load.AddComponent<MeshRenderer>().Mesh = MeshKit.Box(new Vector3(2.5f, upperDeck ? 3f : 2f, 9f));
        if (upperDeck)
        {
            var deck = new GameObject(f.Scene, "Upper deck", trailer.Transform);
            deck.Transform.LocalPosition = new Vector3(0, 3.95f, 5.5f);
            deck.AddComponent<MeshRenderer>().Mesh = MeshKit.Box(new Vector3(2.6f, 0.2f, 10f));
            deck.AddComponent<BoxCollider>().Size = new Vector3(2.6f, 0.2f, 10f);
        }
        rig ??= MakeRig();
        // The cargo is on a second before the truck comes back to the trailer.
        if (loadedLater) f.Physics.Host.Step(61);
        int inside = 0, frames = 0;
        f.Physics.Host.StepUntil(() =>
        {
            truck.InputOverride = new VehicleInput(0, 0, 0.3f, false);
            if (InsidePart(load, rig.Transform.Position)) inside++;
            return ++frames > 300 || truck.Transform.Find("Connector")!.Position.Z > trailer.Transform.Position.Z - 0.5f;
        }, 100_000);
        output.WriteLine($"{frames} frames backing up to the trailer; the camera inside its load in {inside}");
        Assert.Equal(0, inside);
    }
}
