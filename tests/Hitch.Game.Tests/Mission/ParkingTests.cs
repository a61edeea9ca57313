/*
 * Brings trailers into the trigger volume of the parking point, by towing or by teleport, and
 * follows the wait that this starts. Entry and exit are noticed by the physics, so frames must be
 * stepped between placing a trailer and checking the routine "ParkingTime". When the wait runs out
 * the mission completes, which the tests read from the mission number in GameManager.Instance and
 * from the saved money and level.
 */
using System.Numerics;
using Hitch.Game.GameState;
using Hitch.Game.Mission;
using Hitch.Game.Tests.GameState;
using Hitch.Platform.Physics;
using Hitch.Platform.Rendering;
using Hitch.Platform.Scenes;
using Hitch.Platform.Vehicles;
using Xunit.Abstractions;

namespace Hitch.Game.Tests.Mission;

/// <summary>The trailer parking point: 3 seconds of game time inside completes the mission, once.</summary>
[Collection(SharedStateCollection.Name)]
public class ParkingTests(ITestOutputHelper output)
{
    /// <summary>Stands a trailer (kingpin first) inside the parking point, at rest on its landing gear.</summary>
    private static void StandInParking(MissionWorld w, GameObject trailer, float sideways = 0f) =>
        MissionWorld.Place(trailer, w.Parking.Transform.Position + new Vector3(sideways, VehicleFactory.CouplingHeight - 1f, -6f));

    /// <summary>
    /// The volume reaches 9 m either way along Z, so a kingpin 40 m from its centre leaves the
    /// trailer well outside. The point itself is 1 m up, so subtracting 1 puts the kingpin at
    /// coupling height above the ground.
    /// </summary>
    private static void StandAway(MissionWorld w, GameObject trailer) =>
        MissionWorld.Place(trailer, w.Parking.Transform.Position + new Vector3(0, VehicleFactory.CouplingHeight - 1f, -40f));

    [Fact]
    public void Towing_the_trailer_into_the_parking_point_and_holding_it_there_completes_the_mission()
    {
        // The parking point moves to 40 m straight ahead of the truck, which faces along negative
        // Z, so the trailer can be towed in without steering.
        var w = MissionWorld.Start(1, configure: l => l[1].Parking = new Vector3(0, 1, -40)).WithSaved(cash: 1000, levelLocked: 1);
        var trailer = w.MissionTrailer(1)!;
        var parking = w.Parking.GetComponent<ParkingPoint>()!;
        // The truck must have stood a moment before the brake pedal drives it backwards.
        w.StepSeconds(0.5f);
        w.Drive(throttle: 0.25f, reverse: true);
        Assert.True(w.Host.StepUntil(() => w.Gm.isTrailerAttach, 15 * 60));
        w.Drive(throttle: 0.4f);
        Assert.True(w.Host.StepUntil(() => parking.IsRoutineRunning("ParkingTime"), 40 * 60), "the trailer reached the parking point");
        // On until the whole trailer is inside, then stop there.
        float centre = w.Parking.Transform.Position.Z;
        // The truck travels towards negative Z and the kingpin leads the trailer. With the centre
        // at -40 the volume spans -31 to -49, so passing -41 brings the rear in while the front is
        // still inside.
        Assert.True(w.Host.StepUntil(() => trailer.Transform.Position.Z < centre - 1f, 20 * 60));
        output.WriteLine($"braking at {w.Truck!.GetComponent<VehicleController>()!.SpeedKmh:F1} km/h, kingpin at {trailer.Transform.Position}");
        w.Stop();
        string shown = w.Timer.Text;
        int frames = 0;
        while (w.Gm.mission_no == 1 && frames++ < 6 * 60)
        {
            // Read before each step, so after the loop it holds the last text shown before
            // completion. Reading it afterwards would give the next mission's countdown.
            shown = w.Timer.Text;
            w.Host.Step();
        }
        output.WriteLine($"completed at {shown} after {frames} frames in the parking point");
        Assert.Equal(2, w.Gm.mission_no);
        Assert.Equal(shown, w.Gm.end_mission_time);
        // 1000 saved plus the default reward of 500.
        Assert.Equal(1500, w.Store.GetInt(SavedKeys.PlayerEarning));
        Assert.Equal(2, w.Store.GetInt(SavedKeys.LevelLocked));
        Assert.True(w.Completed.ActiveSelf);
        // Uncoupled first, then gone with its mission; the camera is back at its defaults.
        Assert.False(w.Gm.isTrailerAttach);
        Assert.True(trailer.IsDestroyed);
        Assert.Equal((8f, 3f), (w.Rig.Distance, w.Rig.Height));
        // Car transport follows: the parking point is hidden.
        Assert.False(w.Parking.ActiveSelf);
    }

    [Fact]
    public void Leaving_after_2_9_seconds_completes_nothing_and_coming_back_waits_3_seconds_anew_even_uncoupled()
    {
        var w = MissionWorld.Start(1).WithSaved(cash: 0, levelLocked: 0);
        var trailer = w.MissionTrailer(1)!;
        var parking = w.Parking.GetComponent<ParkingPoint>()!;
        w.Host.Step();

        StandInParking(w, trailer);
        Assert.True(w.Host.StepUntil(() => parking.IsRoutineRunning("ParkingTime"), 10));
        double entered = w.Engine.Time.TimeAsDouble;
        w.Host.StepUntil(() => w.Engine.Time.TimeAsDouble >= entered + 2.9);
        StandAway(w, trailer);
        // About 4.4 seconds have now passed since the first entry, so a wait that had not been
        // cancelled on leaving would have completed the mission.
        w.StepSeconds(1.5f);
        Assert.False(parking.IsRoutineRunning("ParkingTime"));
        Assert.Equal(1, w.Gm.mission_no);
        Assert.Equal(0, w.Store.GetInt(SavedKeys.PlayerEarning));

        StandInParking(w, trailer);
        Assert.True(w.Host.StepUntil(() => parking.IsRoutineRunning("ParkingTime"), 10));
        entered = w.Engine.Time.TimeAsDouble;
        Assert.True(w.Host.StepUntil(() => w.Gm.mission_no == 2, 4 * 60));
        // The full 3 seconds count from the second entry, with nothing credited for the first 2.9.
        // The extra 0.05 allows for the wait ending on a frame boundary.
        Assert.InRange(w.Engine.Time.TimeAsDouble - entered, 3.0, 3.05);
        Assert.Equal(500, w.Store.GetInt(SavedKeys.PlayerEarning));
    }

    [Theory]
    [InlineData(14)]
    [InlineData(12)]   // the last mission: nothing set up afterwards hides the parking point
    public void Both_trailers_of_mission_11_in_the_parking_point_complete_it_once(int missionCount)
    {
        var w = MissionWorld.Start(11, missionCount: missionCount).WithSaved(cash: 0, levelLocked: 11);
        var parking = w.Parking.GetComponent<ParkingPoint>()!;
        w.Host.Step();
        var carTrailer = w.MissionTrailer(11, 0)!;
        var ironTrailer = w.MissionTrailer(11, 1)!;
        // The two trailers stand 3 m apart, each 1.5 m from the middle of a volume 6 m wide, so
        // both are inside at once.
        StandInParking(w, carTrailer, -1.5f);
        StandInParking(w, ironTrailer, 1.5f);
        w.Host.Step();
        // Every collider of a trailer reporting its own entry changes nothing either.
        foreach (var c in carTrailer.GetComponentsInChildren<Collider>()) parking.OnTriggerEnter(c);

        w.StepSeconds(4f);

        bool last = missionCount == 12;
        Assert.Equal(last ? 11 : 12, w.Gm.mission_no);
        // One reward of 500 for two trailers; a second completion would have made it more.
        Assert.Equal(500, w.Store.GetInt(SavedKeys.PlayerEarning));
        // The level moves from 11 to 12 only if mission 12 exists; with 12 missions the last
        // number is 11 and it stays.
        Assert.Equal(last ? 11 : 12, w.Store.GetInt(SavedKeys.LevelLocked));
        Assert.Equal(last, w.Handler.allMissionsDone);
        Assert.False(parking.IsRoutineRunning("ParkingTime"));
    }

    [Fact]
    public void One_trailer_leaving_while_the_other_stays_keeps_the_wait_going()
    {
        var w = MissionWorld.Start(11, missionCount: 14);
        var parking = w.Parking.GetComponent<ParkingPoint>()!;
        w.Host.Step();
        StandInParking(w, w.MissionTrailer(11, 0)!, -1.5f);
        StandInParking(w, w.MissionTrailer(11, 1)!, 1.5f);
        w.StepSeconds(1f);
        StandAway(w, w.MissionTrailer(11, 1)!);
        // 1 + 2.5 = 3.5 seconds since entry, which is enough only if the wait went on. Had it
        // restarted when the second trailer left, just 2.5 seconds would have passed and the
        // mission would still be 11.
        w.StepSeconds(2.5f);
        Assert.Equal(12, w.Gm.mission_no);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void The_marker_texture_scrolls_along_its_second_axis_at_the_scroll_speed(float speed)
    {
        var w = MissionWorld.Start(1);
        var parking = w.Parking.GetComponent<ParkingPoint>()!;
        parking.scrollSpeed = speed;
        w.StepSeconds(1.5f);
        var offset = parking.rend!.Material.TextureOffset;
        Assert.Equal(0f, offset.X);
        double turns = w.Engine.Time.TimeAsDouble * speed;
        // The offset keeps only the fraction of the turns made, so it stays from 0 up to but not
        // including 1: 1.5 seconds at speed 0.5 give 0.75. At speed 0 it remains 0.
        Assert.Equal((float)(turns - Math.Floor(turns)), offset.Y, 5);
    }
}
