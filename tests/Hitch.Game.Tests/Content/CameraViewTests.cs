/*
 * Loads the drive scenes headless and tests what their cameras see by geometry instead of by
 * rendered pictures. Rays are cast from the camera at the vehicle's own opaque meshes, either
 * against their world boxes, which is coarse, or against their single triangles, which finds thin
 * parts such as pillars. The cabin tests expect glass ahead and, in the cars, some bodywork at the
 * edges. The last test drives the truck by key presses through reversing, coupling and pulling
 * away, and follows the rear view camera and its inset.
 */
using System.Numerics;
using Hitch.Game.Content.Demo;
using Hitch.Platform;
using Hitch.Platform.Hosting;
using Hitch.Platform.Input;
using Hitch.Platform.Physics;
using Hitch.Platform.Rendering;
using Hitch.Platform.Scenes;
using Hitch.Platform.UI;
using Hitch.Platform.Vehicles;
using Xunit.Abstractions;

namespace Hitch.Game.Tests.Content;

/// <summary>What the drive demo's cameras see: out of the cab through glass, and behind the truck while it backs.</summary>
public class CameraViewTests(ITestOutputHelper output)
{
    /// <summary>
    /// The scene has to be loaded before physics is made deterministic, and the caller does its own
    /// stepping afterwards.
    /// </summary>
    private static HeadlessHost Start(string scene)
    {
        var host = HitchGame.Headless();
        host.Load(scene);
        PhysicsWorld.For(host.Engine).Deterministic = true;
        return host;
    }

    /// <summary>The first of the truck's own opaque parts a ray from the camera meets within <paramref name="reach"/>
    /// (by their boxes; parts the camera stands inside are seen from within, their faces turned away, and skipped).</summary>
    private static string? OpaqueInTheWay(GameObject truck, Vector3 from, Vector3 dir, float reach)
    {
        string? first = null;
        // Starting from the reach means a part at that distance or beyond never counts as a hit.
        float nearest = reach;
        foreach (var r in truck.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Mesh == null || !r.Enabled || !r.GameObject.ActiveInHierarchy || r.SharedMaterial.Transparent) continue;
            var b = r.Mesh.Bounds.Transform(r.Transform.LocalToWorldMatrix);
            // Clamping leaves the point unchanged only when it lies inside the box or on its
            // surface, so this skips the parts the camera stands in.
            if (Vector3.Clamp(from, b.Min, b.Max) == from) continue;
            if (Enters(b, from, dir, out float t) && t < nearest) { nearest = t; first = r.Name; }
        }
        return first;
    }

    /// <summary>
    /// Cuts the ray against the box's three pairs of planes and keeps the stretch that lies between
    /// all of them. With a unit direction t is the distance to the entry point, or 0 from inside
    /// the box. For a box from 2 to 3 m straight ahead the stretch is 2 to 3 and t is 2; for one
    /// from 2 to 3 m behind, t1 falls to -2, below t0, and the ray misses.
    /// </summary>
    private static bool Enters(Bounds b, Vector3 o, Vector3 d, out float t)
    {
        float t0 = 0f, t1 = float.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z, di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = i == 0 ? b.Min.X : i == 1 ? b.Min.Y : b.Min.Z, hi = i == 0 ? b.Max.X : i == 1 ? b.Max.Y : b.Max.Z;
            // A ray running parallel to this pair of planes never crosses them, and dividing by
            // its near-zero component would be meaningless. It misses if it starts outside the
            // pair; otherwise this axis sets no limit.
            if (MathF.Abs(di) < 1e-8f) { if (oi < lo || oi > hi) { t = 0; return false; } continue; }
            float a = (lo - oi) / di, c = (hi - oi) / di;
            // Against a negative direction the upper plane is met first, so the two are swapped to
            // keep a as the entry and c as the exit.
            if (a > c) (a, c) = (c, a);
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, c);
        }
        t = t0;
        return t0 <= t1;
    }

    /// <summary>
    /// Uses the coarse box test, which can only be stricter than the drawn shape: a ray that clears
    /// a part's box clears the part as well.
    /// </summary>
    [Fact]
    public void From_the_cabin_the_view_ahead_and_to_the_sides_passes_only_through_glass()
    {
        var host = Start(DemoScenes.DriveCabin);
        host.Step(10);
        var rig = host.FindFirst<VehicleCamera>()!;
        Assert.Equal(CameraView.Cabin, rig.View);
        var truck = host.Find("Truck")!;
        var cam = rig.Transform;
        int looked = 0;
        // Across the middle of the picture and a little below it: ±25° to the sides, 0 and 8° down.
        foreach (var yaw in new[] { -25f, -12f, 0f, 12f, 25f })
            foreach (var pitch in new[] { 0f, -8f })
            {
                // The pitch and yaw turn is applied first and the camera's rotation after it, so
                // the angles are relative to where the camera looks and not to the world.
                var dir = Vector3.Transform(MathX.Forward, cam.Rotation * MathX.Euler(pitch, yaw, 0));
                var hit = OpaqueInTheWay(truck, cam.Position, Vector3.Normalize(dir), 6f);
                Assert.True(hit == null, $"looking {yaw}° across and {pitch}° down the cabin view meets the opaque '{hit}'");
                looked++;
            }
        // OpaqueInTheWay skips transparent parts, so the windscreen's material is checked by
        // itself to show that there is glass in the truck's front.
        var windscreen = truck.Transform.FindDeep("Windscreen")!.GameObject.GetComponent<MeshRenderer>()!;
        Assert.True(windscreen.SharedMaterial.Transparent);
        output.WriteLine($"{looked} lines of sight out of the cab pass only through glass");
    }

    /// <summary>How far along <paramref name="dir"/> a ray from <paramref name="from"/> first meets a face of the
    /// vehicle's opaque meshes turned towards it (faces turned away are not drawn); infinity when it meets none.</summary>
    private static float OpaqueFaceAhead(GameObject vehicle, Vector3 from, Vector3 dir)
    {
        float nearest = float.PositiveInfinity;
        foreach (var r in vehicle.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Mesh is not { } mesh || !r.Enabled || !r.GameObject.ActiveInHierarchy || r.SharedMaterial.Transparent) continue;
            var m = r.Transform.LocalToWorldMatrix;
            var idx = mesh.Indices;
            for (int i = 0; i < idx.Length; i += 3)
            {
                // Corners are moved into world space, where the ray is given, so the distance
                // found is in metres whatever the part's own scale.
                var a = Vector3.Transform(mesh.Positions[idx[i]], m);
                var b = Vector3.Transform(mesh.Positions[idx[i + 1]], m);
                var c = Vector3.Transform(mesh.Positions[idx[i + 2]], m);
                var e1 = b - a;
                var e2 = c - a;
                // The edges' cross product is the face's normal. When it points along the ray the
                // face is seen from behind, and a triangle without area gives 0 and is skipped
                // too.
                if (Vector3.Dot(Vector3.Cross(e1, e2), dir) >= 0f) continue;
                var pv = Vector3.Cross(dir, e2);
                float det = Vector3.Dot(e1, pv);
                // A determinant near zero means the ray runs edge-on to the triangle, and the
                // divisions below would blow up.
                if (MathF.Abs(det) < 1e-9f) continue;
                var tv = from - a;
                float u = Vector3.Dot(tv, pv) / det;
                if (u < 0f || u > 1f) continue;
                var qv = Vector3.Cross(tv, e1);
                float v = Vector3.Dot(dir, qv) / det;
                // u and v are the hit's shares along the two edges, and their sum has to stay
                // within 1: u = 0.7 and v = 0.5 each pass alone, but the point lies beyond the
                // third side.
                if (v < 0f || u + v > 1f) continue;
                float t = Vector3.Dot(e2, qv) / det;
                // Hits behind the eye come out negative and are dropped.
                if (t > 0f && t < nearest) nearest = t;
            }
        }
        return nearest;
    }

    /// <summary>
    /// Uses the triangle test, since the boxes of a car's body would cover its window openings.
    /// Each model is checked alone on a bare floor, with no scene around it.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_cars_inside_view_sees_out_through_glass_under_a_strip_of_roof_with_the_dash_and_a_pillar_in_sight(int model)
    {
        var host = HitchGame.Headless();
        host.Engine.Scenes.Register("car", scene =>
        {
            var ground = scene.CreateObject("Ground");
            var box = ground.AddComponent<BoxCollider>();
            box.Size = new Vector3(200, 1, 200);
            // Half the box's height down, which puts the floor's top face at y = 0; the car starts
            // 0.1 m above it.
            box.Center = new Vector3(0, -0.5f, 0);
            scene.Instantiate(scene.Engine.Templates.Load(Hitch.Game.Content.Vehicles.VehicleTemplates.CarPath(model))!, new Vector3(0, 0.1f, 0), Quaternion.Identity);
            var cam = scene.CreateObject("Main Camera");
            // Half of 58° is the 29° from the picture's middle to its top, on which the angles
            // looked at below are based.
            cam.AddComponent<Camera>().FieldOfView = 58f;
            cam.AddComponent<VehicleCamera>();
        });
        host.Load("car");
        host.Step(2);
        var car = VehicleControl.For(host.Engine).PlayerVehicle!;
        var rig = host.FindFirst<VehicleCamera>()!;
        rig.SetTarget(car.Transform, immediately: true);
        rig.ShowView(CameraView.Cabin);
        // The car settles on the floor and the camera into its place before the eye is read.
        host.Step(30);
        var eye = rig.Transform;
        float Look(float pitch, float yaw) => OpaqueFaceAhead(car.GameObject, eye.Position, Vector3.Normalize(Vector3.Transform(MathX.Forward, eye.Rotation * MathX.Euler(pitch, yaw, 0))));

        // Ahead and a little to the sides, level and up into the picture's top third (above 9.7° of its 29°): glass.
        foreach (var (pitch, yaw) in new[] { (0f, 0f), (0f, -15f), (0f, 15f), (5f, 0f), (12f, 0f), (12f, -10f), (12f, 10f) })
            Assert.True(float.IsPositiveInfinity(Look(pitch, yaw)), $"car {model}: {pitch}° up and {yaw}° across the cabin view meets its own body at {Look(pitch, yaw):F2} m");
        // The roof's front edge near the top, the dash at the foot, a pillar at the left edge.
        float roof = Look(25f, 0f), dash = Look(-22f, 0f);
        // Tries each whole degree from 15 to 35 and keeps the nearest hit, as the pillar stands at
        // a different angle from model to model. A ray that meets nothing gives infinity, so a
        // missing roof, dash or pillar fails the limits below.
        float pillar = Enumerable.Range(15, 21).Min(y => Look(5f, y));
        output.WriteLine($"car {model}: roof edge {roof:F2} m off at 25° up, dash {dash:F2} m at 22° down, pillar {pillar:F2} m to the left");
        Assert.True(roof < 1.5f, $"car {model}: the roof's edge shows at the top ({roof:F2} m)");
        Assert.True(dash < 1.2f, $"car {model}: the dash shows at the foot ({dash:F2} m)");
        Assert.True(pillar < 1.5f, $"car {model}: a pillar shows at the left ({pillar:F2} m)");
    }

    /// <summary>
    /// One continuous drive, in which each stage starts from the state the one before left: S stays
    /// held from the first backing until the trailer is coupled and pulled along, so the order of
    /// the steps matters.
    /// </summary>
    [Fact]
    public void Backing_up_shows_the_rear_view_inset_with_the_kingpin_marked_then_from_the_coupled_trailers_tail()
    {
        var host = Start(DemoScenes.Drive);
        var truck = host.Find("Truck")!.GetComponent<TruckDriveController>()!;
        var coupling = host.FindFirst<DemoCoupling>()!;
        var rear = host.FindFirst<RearViewCamera>()!;
        var inset = host.Find("Canvas")!.Transform.FindDeep("Rear view")!.GameObject;
        var marker = host.Find("Trailer")!.Transform.Find("Kingpin marker")!;
        var ring = marker.Find("Pin ring")!.GameObject.GetComponent<MeshRenderer>()!;
        host.StepSeconds(0.5f);
        Assert.False(rear.Showing);
        Assert.False(inset.ActiveSelf);
        Assert.False(rear.GetComponent<Camera>()!.Enabled, "the reversing camera costs nothing while driving forward");
        Assert.True(ring.Enabled, "the kingpin is marked while the trailer stands alone");

        var keys = InputSystem.Of(host.Engine);
        keys.SetKey(Key.S, true);
        Assert.True(host.StepUntil(() => truck.SpeedKmh < -1f, 6 * 60), "backing up");
        // Gives the camera and the inset a moment to react to the truck's change of direction.
        host.Step(2);
        Assert.True(rear.Showing);
        Assert.True(inset.ActiveSelf);
        var cam = rear.GetComponent<Camera>()!;
        Assert.True(cam.Enabled);
        Assert.Equal(DriveScene.RearViewTexture, cam.TargetTexture!.Name);
        // The inset finds the camera's picture by name, so its sprite has to match the name of the
        // texture the camera draws into.
        Assert.Equal(cam.TargetTexture.Name, inset.Transform.Find("Rear view picture")!.GameObject.GetComponent<UIImage>()!.Sprite);
        // The reversing camera looks back at the coupling point: the kingpin is in its picture, ahead of it.
        var pin = host.Find("Trailer")!.Transform.Position;
        var onScreen = cam.WorldToScreenPoint(pin);
        output.WriteLine($"kingpin in the rear view at {onScreen}");
        // A positive Z puts the pin in front of the camera; X and Y have to fall within the 480 by
        // 270 picture.
        Assert.True(onScreen.Z > 0 && onScreen.X > 0 && onScreen.X < 480 && onScreen.Y > 0 && onScreen.Y < 270, $"the kingpin is in the rear view ({onScreen})");

        Assert.True(host.StepUntil(() => coupling.Coupled != null, 15 * 60), "coupled");
        host.Step(2);
        Assert.False(ring.Enabled, "no marker once coupled");
        // Backing on with the trailer: the view moves to the trailer's tail, looking back past it.
        host.StepSeconds(1.5f);
        var trailer = coupling.Coupled!.Transform;
        // Measured along the trailer's backward direction from its origin, which is taken as the
        // kingpin, so a positive value lies towards the tail.
        float behindPin = Vector3.Dot(cam.Transform.Position - trailer.Position, trailer.Forward * -1f);
        Assert.True(rear.Showing);
        Assert.True(behindPin > 10f, $"the reversing camera rides at the trailer's tail ({behindPin:F1} m behind the kingpin)");
        // With unit directions, below -0.8 means within about 37° of straight backwards.
        Assert.True(Vector3.Dot(cam.Transform.Forward, trailer.Forward) < -0.8f, "looking back");
        // S is let go before W is pressed, so the truck never gets both at once; the 3 seconds
        // leave it time to stop rolling back and move off forwards.
        keys.SetKey(Key.S, false);
        keys.SetKey(Key.W, true);
        host.StepSeconds(3f);
        Assert.False(rear.Showing, "the inset goes once the truck drives forward again");
        Assert.False(inset.ActiveSelf);
    }
}
