/*
 * Plays a car-transport mission on stepped physics and checks when a car counts as parked, what
 * becomes of it, and how the mission closes. Each test builds its own world with Start, then
 * either drives a car in through an input source or sets it straight on the marker. The parking
 * component keeps the count, while the mission setup's ParkedCars list grows by one with each
 * hand-over. Nothing moves until the host is stepped, so the order of placing, stepping and
 * asserting is part of each test.
 */
using System.Numerics;
using Hitch.Game.GameState;
using Hitch.Game.Mission;
using Hitch.Game.Tests.GameState;
using Hitch.Platform;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;
using Hitch.Platform.Vehicles;
using Xunit.Abstractions;

namespace Hitch.Game.Tests.Mission;

/// <summary>Car-transport missions: the player drives the mission's cars one by one into their bays, real physics.</summary>
[Collection(SharedStateCollection.Name)]
public class CarTransportTests(ITestOutputHelper output)
{
    /// <summary>
    /// The saved cash of 1000 and the reward of 300 make up the 1300 that the three-bay test
    /// expects at its end, and the saved level 2 must become 3 there. Changing a figure here means
    /// changing those assertions too.
    /// </summary>
    private static MissionWorld Start(int bays = 3) =>
        MissionWorld.Start(2, configure: l => { l[2].Cars = bays; l[2].Reward = 300; }).WithSaved(cash: 1000, levelLocked: 2);

    private static CarParkingPoint Bay(MissionWorld w) => w.CarMarker.GetComponent<CarParkingPoint>()!;

    /// <summary>The car just handed to the player.</summary>
    private static GameObject Current(MissionWorld w) => w.Setup(2).ParkedCars[^1];

    /// <summary>Drives the current car straight ahead at parking pace (about 12 km/h) into its bay and brakes; true once it stands inside.</summary>
    private static bool DriveIntoBay(MissionWorld w)
    {
        // Fetched once, before driving: a later call to Current could return the next car, while
        // the throttle rule and the bay check must both stay with this one.
        var car = Current(w).GetComponent<VehicleController>()!;
        // The throttle drops to 0 at 12 km/h and comes back to 0.3 below it, so the speed hovers
        // near that mark instead of climbing.
        VehicleControl.For(w.Engine).Source = new DelegateInputSource(() => new VehicleInput(0f, car.SpeedKmh < 12f ? 0.3f : 0f, 0f, false));
        // Gives up after 30 * 60 = 1800 steps, which is 30 seconds at 60 steps a second. The
        // running routine shows that the stay is being timed, and InBay that it is this car which
        // stands inside.
        bool entered = w.Host.StepUntil(() => Bay(w).IsRoutineRunning("ParkingTime") && Bay(w).InBay(car.GameObject), 30 * 60);
        w.Stop();
        return entered;
    }

    [Fact]
    public void Three_bays_hand_over_car_after_car_and_complete_after_the_third()
    {
        var w = Start();
        var setup = w.Setup(2);
        var bay = Bay(w);
        var transporter = w.MissionTrailer(2)!;
        Assert.Equal(RigidbodyConstraints.FreezeAll, transporter.GetComponent<Rigidbody>()!.Constraints);
        Assert.Same(setup, bay.missionHandler);
        Assert.Equal(0, bay.count);
        Assert.Single(setup.ParkedCars);
        // Kept from the first bay, because the marker and the parked cars are later held to this
        // rotation and not to that of their own bay.
        var bayRotation = setup.carParkingPoints[0].Rotation;
        Assert.Equal(setup.carParkingPoints[0].Position, w.CarMarker.Transform.Position);
        Assert.Equal(bayRotation, w.CarMarker.Transform.Rotation);
        w.Host.Step();

        for (int i = 0; i < 3; i++)
        {
            // Read again on each pass, since parking a car appends the next one to ParkedCars.
            var car = Current(w);
            var controller = car.GetComponent<VehicleController>()!;
            Assert.Equal(MissionWorld.Origin(2) + MissionWorld.CarSpawn(i), car.Transform.Position, new Vector3Comparer(0.05f));
            Assert.Same(car.Transform, w.Rig.Target);
            Assert.Equal(CameraView.Chase, w.Rig.View);
            Assert.Same(controller, VehicleControl.For(w.Engine).PlayerVehicle);
            Assert.True(controller.CanControl);

            Assert.True(DriveIntoBay(w), $"car {i} reached its bay");
            // Filling the last bay moves the mission on, so a changed mission_no ends the wait as
            // well as the count does. The limit of 4 * 60 steps leaves a second beyond the
            // three-second stay.
            Assert.True(w.Host.StepUntil(() => bay.count == i + 1 || w.Gm.mission_no != 2, 4 * 60), $"car {i} parked");
            output.WriteLine($"car {i} parked");

            // The third car has no following bay to compare with. For the others the marker has
            // already moved on, so the gap between the bays is taken off again: with i = 0, bay 1
            // - (bay 1 - bay 0) gives bay 0.
            if (i < 2)
            {
                // Set down in the bay (the first bay's rotation, kept for the later bays), off and out of the player's hands.
                Assert.Equal(w.CarMarker.Transform.Position - (setup.carParkingPoints[i + 1].Position - setup.carParkingPoints[i].Position),
                    car.Transform.Position, new Vector3Comparer(0.05f));
                // The dot product of two unit quaternions is the cosine of half the angle between
                // them, so 0.999 allows about 5 degrees.
                Assert.True(Quaternion.Dot(bayRotation, car.Transform.Rotation) > 0.999f);
                Assert.False(controller.CanControl);
                Assert.Equal(EngineStatus.Off, controller.EngineStatus);
                Assert.False(car.Transform.Find("Arrow")!.GameObject.ActiveSelf);
                Assert.Equal(RigidbodyConstraints.FreezePositionZ, car.GetComponent<Rigidbody>()!.Constraints);
                // The next car and the next bay; the marker moved by position only.
                Assert.Equal(i + 2, setup.ParkedCars.Count);
                Assert.Equal(setup.carParkingPoints[i + 1].Position, w.CarMarker.Transform.Position);
                Assert.Equal(bayRotation, w.CarMarker.Transform.Rotation);
                Assert.True(w.CarMarker.ActiveSelf);
                Assert.False(car.IsDestroyed);
            }
        }

        // Every bay filled: the cars are gone, the marker hidden, the mission paid and the next one set up.
        var cars = w.Scene.AllObjects.Where(o => o.Name == "TestCar(Clone)").ToList();
        // ToList has already fixed the list above, so it keeps its references whatever this step
        // does to the scene's objects.
        w.Host.Step();
        Assert.All(cars, c => Assert.True(c.IsDestroyed));
        Assert.Empty(setup.ParkedCars);
        Assert.False(w.CarMarker.ActiveSelf);
        Assert.Equal(3, w.Gm.mission_no);
        Assert.Equal(1300, w.Store.GetInt(SavedKeys.PlayerEarning));
        Assert.Equal(3, w.Store.GetInt(SavedKeys.LevelLocked));
        Assert.True(w.Completed.ActiveSelf);
        Assert.NotNull(w.Truck);
    }

    [Fact]
    public void Every_collider_of_one_car_entering_parks_it_once_and_counts_it_once()
    {
        var w = Start();
        var bay = Bay(w);
        w.Host.Step();
        var car = Current(w);
        MissionWorld.Place(car, w.CarMarker.Transform.Position);
        w.Host.Step();
        var colliders = car.GetComponentsInChildren<Collider>().Where(c => c.CompareTag("Car")).ToList();
        // With a single tagged collider the repeated trigger calls would prove nothing.
        Assert.True(colliders.Count >= 2);
        foreach (var c in colliders) bay.OnTriggerEnter(c);

        w.StepSeconds(3.5f);
        Assert.Equal(1, bay.count);
        Assert.Equal(2, w.Setup(2).ParkedCars.Count);

        // The parked car met again by the marker does not count a second time.
        w.CarMarker.Transform.Position = car.Transform.Position;
        // The marker had gone on to the second bay and was just put back over the parked car. A
        // second count would also hand over a third car, hence the check on both numbers.
        foreach (var c in colliders) bay.OnTriggerEnter(c);
        w.StepSeconds(3.5f);
        Assert.Equal(1, bay.count);
        Assert.Equal(2, w.Setup(2).ParkedCars.Count);
    }

    [Fact]
    public void A_car_leaving_its_bay_before_3_seconds_is_not_parked()
    {
        var w = Start();
        var bay = Bay(w);
        w.Host.Step();
        var car = Current(w);
        MissionWorld.Place(car, w.CarMarker.Transform.Position);
        // Waits for the routine itself, so the 2.9 seconds are measured from its start and not
        // from the placing.
        Assert.True(w.Host.StepUntil(() => bay.IsRoutineRunning("ParkingTime"), 10));
        w.StepSeconds(2.9f);
        MissionWorld.Place(car, w.CarMarker.Transform.Position + new Vector3(0, 0, 20));
        // Brings the total to about 3.9 seconds, past the limit, so a routine that missed the
        // car's leaving would have counted it by now.
        w.StepSeconds(1f);
        Assert.Equal(0, bay.count);
        Assert.True(car.GetComponent<VehicleController>()!.CanControl);
    }

    [Fact]
    public void The_transporter_stands_firm_while_a_trailer_mission_trailer_moves()
    {
        var w = Start();
        var transporter = w.MissionTrailer(2)!;
        // Lets the body settle first, so that settling is not taken for movement caused by the
        // push.
        w.StepSeconds(0.5f);
        var at = transporter.Transform.Position;
        var body = transporter.GetComponent<Rigidbody>()!;
        body.AddForce(new Vector3(0, 0, 60000f), ForceMode.Impulse);
        w.StepSeconds(1f);
        Assert.True(Vector3.Distance(at, transporter.Transform.Position) < 0.01f);

        // The counter-check: an impulse of the same size shifts this trailer by more than 0.5 m,
        // so the transporter's stillness is not down to a weak push.
        var trailerMission = MissionWorld.Start(1);
        var trailer = trailerMission.MissionTrailer(1)!;
        trailerMission.StepSeconds(0.5f);
        at = trailer.Transform.Position;
        trailer.GetComponent<Rigidbody>()!.AddForce(new Vector3(60000f, 0, 0), ForceMode.Impulse);
        trailerMission.StepSeconds(0.5f);
        Assert.True(Vector3.Distance(at, trailer.Transform.Position) > 0.5f);
    }

    [Fact]
    public void The_arrow_faces_the_marker_wherever_it_moves()
    {
        var w = Start();
        w.Host.Step();
        var arrow = Current(w).Transform.Find("Arrow")!;
        Assert.Same(w.CarMarker.Transform, arrow.GameObject.GetComponent<CarArrow>()!.target);
        foreach (var offset in new[] { Vector3.Zero, new Vector3(30, 0, 5), new Vector3(-15, 0, 40) })
        {
            w.CarMarker.Transform.Position = w.Setup(2).carParkingPoints[0].Position + offset;
            w.Host.Step();
            var to = w.CarMarker.Transform.Position - arrow.Position;
            float cos = Vector3.Dot(Vector3.Normalize(to), arrow.Forward);
            // A cosine of 0.9999 is about 0.8 degrees. Min keeps a value rounded to just above 1
            // from turning Acos into NaN in the message.
            Assert.True(cos > 0.9999f, $"arrow off by {MathF.Acos(Math.Min(cos, 1f)) * 57.3f:F2} degrees");
            Assert.True(arrow.Up.Y > 0.9f);
        }
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal though their components differ, so only a
        /// constant hash keeps equal values on equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
