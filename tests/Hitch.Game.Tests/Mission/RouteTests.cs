/*
 * Checks how the follower on the truck takes up a mission route, moves the checkpoint marker one
 * way point per hit and hides it after the last. The world is configured in MissionWorld.Start,
 * and the follower takes up its route during the first host step, so each test steps before it
 * looks at the follower. Hits come either from driving the truck through the marker or from
 * calling OnTriggerEnter directly, which tests the counting without physics. Coupling the trailer
 * switches to the second route and restarts the count.
 */
using System.Numerics;
using Hitch.Game.Mission;
using Hitch.Game.Tests.GameState;
using Hitch.Platform.Physics;
using Hitch.Platform.Vehicles;

namespace Hitch.Game.Tests.Mission;

/// <summary>The checkpoint marker hopping along a mission's routes as the truck drives into it.</summary>
[Collection(SharedStateCollection.Name)]
public class RouteTests
{
    private static MissionPathFollower Follower(MissionWorld w) => w.Truck!.GetComponent<MissionPathFollower>()!;

    [Fact]
    public void Driving_into_the_marker_moves_it_to_the_next_way_point_and_the_last_one_hides_it()
    {
        // The parking point lies on the way: another volume, which the route ignores.
        var w = MissionWorld.Start(1, configure: l =>
        {
            // The points lie 16 units apart, and the parking volume at z -22 sits between the
            // first two, so the truck must cross it while the marker waits at z -30.
            l[1].Route0 = [new(0, 1, -14), new(0, 1, -30), new(0, 1, -46)];
            l[1].Parking = new Vector3(0, 1, -22);
        });
        Assert.False(w.Marker.ActiveSelf);
        w.Host.Step();
        var follower = Follower(w);
        var route = w.Missions[1].Transform.GetChild(0).GameObject.GetComponent<MissionPath>()!;
        Assert.Same(route, follower.missionPath);
        Assert.Same(w.Handler, follower.gameHandler);
        Assert.Same(w.Marker, follower.checkPoint);
        Assert.True(w.Gm.isSecondPath);
        Assert.True(w.Marker.ActiveSelf);

        var truck = w.Truck!.GetComponent<VehicleController>()!;
        // Throttle is cut at 20 km/h, so the truck coasts above that speed instead of accelerating
        // down the whole route.
        VehicleControl.For(w.Engine).Source = new DelegateInputSource(() => new VehicleInput(0f, truck.SpeedKmh < 20f ? 0.5f : 0f, 0f, false));
        var stops = new List<Vector3> { w.Marker.Transform.Position };
        for (int i = 0; i < 30 * 60 && w.Marker.ActiveSelf; i++)
        {
            w.Host.Step();
            // A position is recorded only when it differs from the last one, so frames spent
            // driving between points add nothing.
            if (w.Marker.ActiveSelf && w.Marker.Transform.Position != stops[^1]) stops.Add(w.Marker.Transform.Position);
        }

        Assert.False(w.Marker.ActiveSelf);
        Assert.Equal(route.wayPoints.Select(p => p.Position), stops);
        Assert.Equal(3, follower.visitedNode);
        // The last point is at z -46 from the origin; the limit of -40 leaves room for the truck
        // touching the marker's volume before its centre.
        Assert.True(w.Truck.Transform.Position.Z < MissionWorld.Origin(1).Z - 40f);
    }

    [Fact]
    public void A_one_point_route_hides_at_once_and_coupling_shows_the_marker_again_on_the_second_route()
    {
        var w = MissionWorld.Start(1, configure: l => l[1].Route0 = [new(0, 1, -14)]);
        w.Host.Step();
        var follower = Follower(w);
        var marker = w.Marker.GetComponent<Collider>()!;
        follower.OnTriggerEnter(w.Parking.GetComponent<Collider>()!);
        Assert.Equal(0, follower.visitedNode);
        Assert.True(w.Marker.ActiveSelf);

        // With one way point, the first hit brings the count to the route's length, so the marker
        // hides instead of moving.
        follower.OnTriggerEnter(marker);
        Assert.False(w.Marker.ActiveSelf);
        Assert.Equal(1, follower.visitedNode);

        // Reversing onto the trailer makes the coupling happen through physics, within 900 frames.
        w.Drive(throttle: 0.25f, reverse: true);
        Assert.True(w.Host.StepUntil(() => w.Gm.isTrailerAttach, 15 * 60));
        Assert.True(w.Marker.ActiveSelf);
        Assert.Equal(0, follower.visitedNode);
        Assert.Equal(w.Missions[1].Transform.GetChild(1).GameObject.GetComponent<MissionPath>(), follower.missionPath);
        Assert.Equal(MissionWorld.Origin(1) + w.Layouts[1].Route1[0], w.Marker.Transform.Position);
    }

    [Fact]
    public void A_mission_ending_early_leaves_the_marker_where_it_stands_and_car_transport_does_not_touch_it()
    {
        var w = MissionWorld.Start(1);
        w.Host.Step();
        Follower(w).OnTriggerEnter(w.Marker.GetComponent<Collider>()!);
        var at = w.Marker.Transform.Position;
        w.Handler.SetNextMission();
        // A truck template placed during car transport stays idle too.
        var idle = w.Scene.Instantiate(w.Engine.Templates.Load(GameHandler.TruckTemplatePath + 1)!, MissionWorld.Origin(2), Quaternion.Identity);
        w.StepSeconds(1f);
        Assert.True(w.Marker.ActiveSelf);
        Assert.Equal(at, w.Marker.Transform.Position);
        Assert.Null(idle.GetComponent<MissionPathFollower>()!.missionPath);
    }

    [Fact]
    public void Outside_the_gameplay_scene_the_follower_stays_idle()
    {
        var w = MissionWorld.Start(1, sceneName: "garage_scene");
        w.StepSeconds(0.5f);
        var follower = Follower(w);
        Assert.Null(follower.gameHandler);
        Assert.Null(follower.missionPath);
        Assert.False(w.Marker.ActiveSelf);
        // Even a direct hit must not count here, because the follower has neither a handler nor a
        // route.
        follower.OnTriggerEnter(w.Marker.GetComponent<Collider>()!);
        Assert.Equal(0, follower.visitedNode);
    }
}
