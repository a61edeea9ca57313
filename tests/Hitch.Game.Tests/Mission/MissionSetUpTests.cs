/*
 * Starts trailer missions with a chosen number of cars and inspects what set-up left in the scene:
 * trailers at their start points, cars as children of their trailer, and the player's controls
 * still on the truck. The checks right after Start see the bare result of set-up; those on arrows
 * and destruction need a frame stepped first.
 */
using Hitch.Game.Mission;
using Hitch.Game.Tests.GameState;
using Hitch.Platform.Scenes;
using Hitch.Platform.Vehicles;

namespace Hitch.Game.Tests.Mission;

/// <summary>What a trailer mission's set-up places: trailers, their cargo, the parking point.</summary>
[Collection(SharedStateCollection.Name)]
public class MissionSetUpTests
{
    /// <summary>
    /// Looks at direct children only and picks the cars by their instance name, since a trailer has
    /// other parts as children too.
    /// </summary>
    private static List<GameObject> Cargo(GameObject trailer) =>
        trailer.Transform.Children.Select(c => c.GameObject).Where(o => o.Name == "TestCar(Clone)").ToList();

    [Fact]
    public void Mission_11_loads_both_trailers_with_their_own_cargo_and_the_controls_stay_on_the_truck()
    {
        var w = MissionWorld.Start(11, missionCount: 12, configure: l => l[11].Cars = 2);
        var setup = w.Setup(11);
        Assert.Equal(2, setup.Trailers.Count);
        Assert.Equal(setup.startingTrailerPositions[0].Position, setup.Trailers[0].Transform.Position);
        // The second trailer takes the third start point, 12 m to the side, and not the second one
        // at 20 m.
        Assert.Equal(setup.startingTrailerPositions[2].Position, setup.Trailers[1].Transform.Position);
        foreach (var trailer in setup.Trailers)
        {
            var cargo = Cargo(trailer);
            Assert.Equal(2, cargo.Count);
            Assert.Equal(setup.carSpawnPositions.Select(p => p.Position), cargo.Select(c => c.Transform.Position));
            Assert.All(cargo, c => Assert.False(c.GetComponent<VehicleController>()!.CanControl));
        }
        // Each cargo car carries a VehicleController of its own, so loading them must not take the
        // controls from the truck.
        Assert.Same(w.Truck!.GetComponent<VehicleController>(), VehicleControl.For(w.Engine).PlayerVehicle);
        Assert.Equal(setup.endingPosition!.Position, w.Parking.Transform.Position);

        // The cargo's arrows found no active car parking marker on their first frame.
        w.Host.Step();
        Assert.All(setup.Trailers.SelectMany(Cargo), c => Assert.Null(c.Transform.Find("Arrow")!.GameObject.GetComponent<CarArrow>()!.target));
        Assert.Same(w.Truck!.GetComponent<VehicleController>(), VehicleControl.For(w.Engine).PlayerVehicle);
    }

    [Fact]
    public void A_trailer_mission_without_cars_has_an_empty_trailer_and_deactivating_the_mission_removes_trailers_with_cargo()
    {
        var empty = MissionWorld.Start(1);
        Assert.Empty(Cargo(empty.MissionTrailer(1)!));

        var w = MissionWorld.Start(3, configure: l => l[3].Cars = 1);
        var trailer = w.MissionTrailer(3)!;
        var cargo = Cargo(trailer).Single();
        w.Host.Step();
        w.Missions[3].SetActive(false);
        w.Host.Step();
        Assert.True(trailer.IsDestroyed);
        Assert.True(cargo.IsDestroyed);
        // The list is not emptied when the trailer is destroyed: it still holds the one destroyed
        // entry.
        Assert.Single(w.Setup(3).Trailers);
    }
}
