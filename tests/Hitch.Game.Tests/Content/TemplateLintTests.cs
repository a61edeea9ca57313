/*
 * Clones vehicle templates into an otherwise empty scene and checks the tags, child names,
 * colliders and components that other code finds them by. Each test calls Fresh for a new headless
 * host and a clone function, which itself fails on a missing template or an unexpected name, so
 * the tests need only look at the clone they get back.
 */
using Hitch.Game.Content.Vehicles;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;
using Hitch.Platform.Vehicles;

namespace Hitch.Game.Tests.Content;

/// <summary>Every template resolves by its resource path and carries the names and tags the game logic looks for.</summary>
public class TemplateLintTests
{
    private static (Scene Scene, Func<string, GameObject> Clone) Fresh()
    {
        var host = HitchGame.Headless();
        // The registered scene builds nothing, so what a test finds comes from the templates it
        // clones.
        host.Engine.Scenes.Register("lint", _ => { });
        host.Load("lint");
        var scene = host.Scene;
        return (scene, path =>
        {
            var t = host.Engine.Templates.Load(path);
            Assert.True(t != null, $"no template at {path}");
            var go = scene.Instantiate(t!, new System.Numerics.Vector3(0, 1, 0), System.Numerics.Quaternion.Identity);
            // The clone is named after the last part of the path:
            // "VehicleAssets/AmericanTrucks/AmericanTruck3" must give "AmericanTruck3(Clone)".
            Assert.Equal(path[(path.LastIndexOf('/') + 1)..] + "(Clone)", go.Name);
            return go;
        });
    }

    /// <summary>Every showroom truck the content files list.</summary>
    public static TheoryData<int> TruckNumbers => new(Enumerable.Range(1, VehicleTemplates.TruckCount));

    [Theory]
    [MemberData(nameof(TruckNumbers))]
    public void Each_truck_is_tagged_Truck_with_a_Connector_trigger_and_its_own_handling(int number)
    {
        var (_, clone) = Fresh();
        var truck = clone($"VehicleAssets/AmericanTrucks/AmericanTruck{number}");
        Assert.Equal("Truck", truck.Tag);
        var connector = truck.Transform.Find("Connector");
        Assert.NotNull(connector);
        Assert.True(connector!.GameObject.GetComponent<Collider>()!.IsTrigger);
        var controller = truck.GetComponent<TruckDriveController>()!;
        // Trucks are numbered from 1 in paths but from 0 in the presets, so truck 1 must have the
        // mass of TruckAt(0).
        Assert.Equal(HandlingPresets.TruckAt(number - 1).Mass, controller.Handling.Mass);
        Assert.NotNull(truck.Transform.FindDeep("CabinCamera"));
    }

    [Theory]
    [InlineData(VehicleTemplates.CarTrailer)]
    [InlineData(VehicleTemplates.IronTrailer)]
    public void Each_trailer_has_a_TrailerConnector_pin_Trailer_colliders_and_its_wheel_group(string path)
    {
        var (_, clone) = Fresh();
        var trailer = clone(path);
        Assert.Equal("Trailer", trailer.Tag);
        Assert.NotNull(trailer.Transform.Find("Wheel Colliders"));
        var colliders = trailer.GetComponentsInChildren<Collider>(includeInactive: true);
        // The coupling pin must be a trigger and the body solid; colliders on inactive children
        // count as well.
        Assert.Contains(colliders, c => c.Tag == "TrailerConnector" && c.IsTrigger);
        Assert.Contains(colliders, c => c.Tag == "Trailer" && !c.IsTrigger);
        Assert.NotNull(trailer.GetComponent<TrailerBehaviour>());
    }

    [Fact]
    public void Cars_to_park_are_tagged_Car_with_an_Arrow_and_cargo_cars_are_scenery_without_a_controller()
    {
        var (_, clone) = Fresh();
        for (int n = 1; n <= VehicleTemplates.CarCount; n++)
        {
            var car = clone(VehicleTemplates.CarPath(n));
            Assert.Equal("Car", car.Tag);
            Assert.All(car.GetComponentsInChildren<Collider>(), c => Assert.Equal("Car", c.Tag));
            Assert.NotNull(car.Transform.Find("Arrow"));
            Assert.NotNull(car.GetComponent<CarController>());

            // Cargo cars ride as plain scenery: a controller, rigid body or collider, even an
            // inactive one, would give them physics or driving of their own.
            var cargo = clone(VehicleTemplates.CargoPath(n));
            Assert.Null(cargo.GetComponentInChildren<VehicleController>(includeInactive: true));
            Assert.Null(cargo.GetComponentInChildren<Rigidbody>(includeInactive: true));
            Assert.Empty(cargo.GetComponentsInChildren<Collider>(includeInactive: true));
        }
    }
}
