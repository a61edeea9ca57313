/*
 * Builds the town in a headless host, steps the physics and measures the result: renderer counts,
 * where trucks come to rest, what rays strike, and whether an autopilot gets through the mission
 * routes. The first class gets a fresh town for each test from Start; the driving tests set up
 * their own host and also switch game play on. In both, the scene is loaded first, physics is then
 * made deterministic, and vehicles are added to the loaded scene. Time moves only through the
 * host's step calls, so limits in seconds are simulated time.
 */
using Hitch.Game.Content.Vehicles;
using System.Numerics;
using Hitch.Game.Content.Town;
using Hitch.Platform;
using Hitch.Platform.Hosting;
using Hitch.Platform.Physics;
using Hitch.Platform.Rendering;
using Hitch.Platform.Vehicles;
using Xunit.Abstractions;

namespace Hitch.Game.Tests.Content.Town;

/// <summary>The built town, headless with real physics.</summary>
public class TownSceneTests(ITestOutputHelper output)
{
    /// <summary>
    /// The scene builder runs inside the host, so its result is carried out through the captured
    /// variable. It is null until Load has run the builder, which is why it may only be returned
    /// after that.
    /// </summary>
    private static (HeadlessHost Host, TownObjects Town) Start()
    {
        TownObjects? built = null;
        var host = new HeadlessHost(e => e.Scenes.Register("town", s => built = TownScene.Build(s, TownPlan.Create())));
        host.Load("town");
        PhysicsWorld.For(host.Engine).Deterministic = true;
        host.Step(1);
        return (host, built!);
    }

    [Fact]
    public void The_town_is_a_few_dozen_merged_static_meshes_and_few_moving_ones()
    {
        var (host, town) = Start();
        var reg = host.Engine.Rendering;
        output.WriteLine($"{reg.StaticRenderers.Count} static, {reg.DynamicRenderers.Count} dynamic renderers, {town.StaticMeshes} merged meshes, {host.Scene.ObjectCount} objects");
        // The upper bound guards the merging of meshes; the lower one fails a town that came out
        // nearly empty.
        Assert.InRange(reg.StaticRenderers.Count, 10, 120);
        Assert.All(reg.StaticRenderers, r => Assert.True(r.Mesh!.VertexCount > 0));
        // Moving parts: the lamps of the light states shown and the turbine rotors, drawn instanced by mesh.
        Assert.True(reg.DynamicRenderers.Select(r => r.Mesh).Distinct().Count() <= 6);
        Assert.True(host.Scene.ObjectCount < 1500, $"{host.Scene.ObjectCount} objects");
        Assert.Equal("Water", town.Water.Tag);
        Assert.True(town.TrafficLights.Count >= 6);
        foreach (var lights in town.TrafficLights)
        {
            // The states are found by child name, so all eight from "Light state 0" to "Light
            // state 7" must exist. Only the first may be switched on in a fresh town.
            var states = Enumerable.Range(0, 8).Select(i => lights.Transform.Find($"Light state {i}")!.GameObject).ToList();
            Assert.True(states[0].ActiveSelf);
            Assert.All(states.Skip(1), s => Assert.False(s.ActiveSelf));
            // Seven of the eight states are inactive, so the search has to include inactive
            // objects to find their renderers.
            Assert.All(states, s => Assert.NotEmpty(s.GetComponentsInChildren<MeshRenderer>(includeInactive: true)));
        }
    }

    [Fact]
    public void Trucks_put_down_at_every_mission_start_settle_on_the_road()
    {
        var (host, _) = Start();
        // This layout is separate from the one inside the scene. The positions fit only because
        // Create gives the same town each time for its default seed.
        var sites = MissionSites.For(TownPlan.Create());
        var trucks = new List<(int Mission, TruckDriveController Truck, Pose Start)>();
        foreach (var site in sites.TrailerMissions)
        {
            var root = host.Scene.CreateObject($"Truck {site.Mission}");
            // Starts 10 cm above the spawn height, so the truck drops onto the road instead of
            // beginning inside it.
            root.Transform.Position = site.TruckSpawn.Position + new Vector3(0, 0.1f, 0);
            root.Transform.Rotation = site.TruckSpawn.Rotation;
            trucks.Add((site.Mission, VehicleFactory.BuildTruck(root, HandlingPresets.TruckAt(0)), site.TruckSpawn));
        }
        // All the trucks stand in one scene and settle together, so two spawns that got in each
        // other's way would show up as movement.
        host.StepSeconds(2f);
        foreach (var (mission, truck, start) in trucks)
        {
            var p = truck.Transform.Position;
            output.WriteLine($"mission {mission}: {p}");
            // Height is left out, because the truck is expected to drop a little; only sideways
            // drift counts.
            Assert.True(Vector3.Distance(p with { Y = 0 }, start.Position with { Y = 0 }) < 0.6f, $"mission {mission}: the truck moved to {p}");
            Assert.InRange(p.Y, -0.3f, 1.5f);
            // Up.Y is the cosine of the tilt, so 0.99 allows about 8 degrees.
            Assert.True(truck.Transform.Up.Y > 0.99f, $"mission {mission}: the truck tipped");
        }
    }

    [Fact]
    public void The_edge_stops_everything_and_the_river_is_solid_water()
    {
        var (host, town) = Start();
        var physics = PhysicsWorld.For(host.Engine);
        // From the centre outwards in every direction, one metre up: something solid before the world ends.
        for (int k = 0; k < 72; k++)
        {
            // 72 rays make one every 5 degrees.
            float a = k / 72f * MathF.Tau;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            Assert.True(physics.Raycast(new Vector3(0, 1f, 0) + dir * 5f, dir, out var hit, 700f), $"nothing stops a ray going {dir}");
            // The edge is a square, so the larger of the two coordinates is measured and not the
            // distance from the centre, which is about 1.4 times as long in the corners. A
            // building struck on the way passes too.
            Assert.True(MathF.Max(MathF.Abs(hit.Point.X), MathF.Abs(hit.Point.Z)) < TownLayout.WallAt + 2f, $"a ray going {dir} ran to {hit.Point}");
        }
        // Straight down over the open river: the solid surface tagged for the hazard.
        var river = TownPlan.Create().River;
        // The ray goes down midway between the two water edges.
        Assert.True(physics.Raycast(new Vector3(-200f, 5f, (river.WaterNorth + river.WaterSouth) / 2f), -Vector3.UnitY, out var down, 20f));
        Assert.Equal("Water", down.Collider!.Tag);
        Assert.Equal(river.Level, down.Point.Y, 2);
        // Over a bridge the deck carries the road high over the water, at the height the layout gives it; along its
        // ramps too.
        var plan = TownPlan.Create();
        foreach (float z in new[] { 138f, 145f, 160f, 175f, 190f, 210f })
        {
            Assert.True(physics.Raycast(new Vector3(-3f, 8f, z), -Vector3.UnitY, out var deck, 20f));
            Assert.NotEqual("Water", deck.Collider!.Tag);
            // Vehicles are placed by the layout's heights but stand on the colliders, so the two
            // must agree to within 2 cm.
            float want = plan.GroundHeight(new Vector2(-3f, z));
            Assert.True(MathF.Abs(deck.Point.Y - want) < 0.02f, $"the deck at z {z} is at {deck.Point.Y:F3} m, the layout says {want:F3} m");
        }
        // The loop above only shows that scene and layout agree, which a flat road would also
        // satisfy. This makes sure that the bridge really rises.
        Assert.True(plan.GroundHeight(new Vector2(-3f, 175f)) > 1.5f, "the deck stands well above the road");
    }
}

/// <summary>The autopilot drives a solo truck along the mission routes' driving lines: the roads, corners and bridges carry it.</summary>
public class TownRouteDrivingTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(13)]
    public void A_truck_tows_a_trailer_from_the_yard_to_the_delivery_spot(int mission)
    {
        var town = TownPlan.Create();
        var sites = MissionSites.For(town);
        var site = sites.Trailer(mission);
        // Scene and mission sites share one layout here, so the route belongs to exactly the town
        // being driven through.
        var host = new HeadlessHost(e => e.Scenes.Register("town", s => TownScene.Build(s, town)));
        VehicleControl.For(host.Engine).IsGamePlay = static () => true;
        host.Load("town");
        PhysicsWorld.For(host.Engine).Deterministic = true;

        // The truck at the trailer's pin, already coupled, as after backing onto it.
        var slot = site.TrailerStarts[0];
        var root = host.Scene.CreateObject("Truck");
        root.Transform.Rotation = slot.Rotation;
        // The truck goes ahead of the slot by 6.5 m, half of a 13 m trailer, plus the coupling's
        // distance behind the truck, which brings the connector to the trailer's front end.
        root.Transform.Position = slot.Position + slot.Forward * (6.5f + VehicleFactory.CouplingBehind) + new Vector3(0, 0.1f, 0);
        var truck = VehicleFactory.BuildTruck(root, HandlingPresets.TruckAt(2));
        // The connector is a child that BuildTruck adds to the bare root, so it can only be looked
        // up after that call.
        var connector = root.Transform.Find("Connector")!;
        var trailerRoot = host.Scene.CreateObject("Trailer");
        trailerRoot.Transform.Rotation = slot.Rotation;
        // The trailer's root is placed on the connector itself, so the two already meet when
        // CoupleTo is called.
        trailerRoot.Transform.Position = connector.Position;
        var trailer = VehicleFactory.BuildTrailer(trailerRoot);
        host.Step(2);
        trailer.CoupleTo(connector);
        VehicleControl.For(host.Engine).IsTrailerAttached = () => true;
        // Gives the coupled pair time to settle before the autopilot pulls away.
        host.Step(30);

        var pilot = host.Scene.CreateObject("Autopilot").AddComponent<Autopilot>();
        pilot.LateralAcceleration = 1.6f;
        pilot.Drive(sites.DrivingLine(site.ToParking, root.Transform.Position), cruiseKmh: 28f);
        float t = 0, lowest = float.MaxValue;
        // The time limit turns a stuck truck into a failed assert instead of an endless loop. At
        // 28 km/h, 300 s is enough for roughly 2.3 km.
        while (!pilot.Arrived && t < 300f)
        {
            host.Step(6);
            t += 6 * host.FrameSeconds;
            // The trailer's root sits at coupling height, so that height is taken off to compare
            // it with the truck's root near the ground. The lowest value of the whole drive is
            // kept, as a dip on the way would be gone by the end.
            lowest = MathF.Min(lowest, MathF.Min(truck.Transform.Position.Y, trailer.Transform.Position.Y - VehicleFactory.CouplingHeight));
        }
        output.WriteLine($"mission {mission}: arrived {pilot.Arrived} after {t:F0} s, truck at {truck.Transform.Position}, trailer at {trailer.Transform.Position}");
        Assert.True(pilot.Arrived, $"stuck at {truck.Transform.Position} after {t:F0} s");
        // The trailer must still be coupled on arrival.
        Assert.Same(truck, trailer.Tractor);
        Assert.True(lowest > -0.5f, "truck or trailer went down off the road");
        // 0.95 allows about 18 degrees of tilt, more than for a truck at rest.
        Assert.True(trailer.Transform.Up.Y > 0.95f && truck.Transform.Up.Y > 0.95f, "tipped");
        // Pulled straight in, the trailer stands behind the truck near the delivery spot.
        Assert.True(Vector3.Distance(trailer.Transform.Position with { Y = 0 }, site.Parking.Position with { Y = 0 }) < 16f);
    }

    /// <summary>
    /// Route 0 runs from the mission's truck spawn to the trailer, and route 1 from the first truck
    /// approach to the parking point. The truck drives both without a trailer.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(5, 0)]
    [InlineData(7, 0)]
    [InlineData(9, 0)]
    [InlineData(11, 0)]
    [InlineData(7, 1)]
    public void A_truck_drives_the_route_through_to_its_end(int mission, int route)
    {
        var town = TownPlan.Create();
        var sites = MissionSites.For(town);
        var site = sites.Trailer(mission);
        var host = new HeadlessHost(e => e.Scenes.Register("town", s => TownScene.Build(s, town)));
        VehicleControl.For(host.Engine).IsGamePlay = static () => true;
        host.Load("town");
        PhysicsWorld.For(host.Engine).Deterministic = true;

        var start = route == 0 ? site.TruckSpawn : site.TruckApproaches[0];
        var root = host.Scene.CreateObject("Truck");
        root.Transform.Position = start.Position + new Vector3(0, 0.1f, 0);
        root.Transform.Rotation = start.Rotation;
        var truck = VehicleFactory.BuildTruck(root, HandlingPresets.TruckAt(2));
        var pilot = host.Scene.CreateObject("Autopilot").AddComponent<Autopilot>();
        // On route 0 the line is led in from the truck's spawn; on route 1 no start is given.
        var line = sites.DrivingLine(route == 0 ? site.ToTrailer : site.ToParking, route == 0 ? start.Position : null);
        host.Step(2);
        pilot.Drive(line, cruiseKmh: 35f);

        var points = route == 0 ? site.ToTrailer : site.ToParking;
        // Index of the next checkpoint as well as the number passed. It moves on by at most one
        // per round, so a checkpoint that is missed holds up all the later ones.
        int reached = 0;
        float lowest = float.MaxValue, t = 0;
        while (!pilot.Arrived && t < 240f)
        {
            host.Step(6);
            t += 6 * host.FrameSeconds;
            var p = truck.Transform.Position;
            lowest = MathF.Min(lowest, p.Y);
            // Checkpoints are passed in order, within the marker's reach.
            if (reached < points.Count && Vector3.Distance(p with { Y = 0 }, points[reached].Position with { Y = 0 }) < 7f) reached++;
        }
        output.WriteLine($"mission {mission} route {route}: {line.Count} line points, arrived {pilot.Arrived} after {t:F0} s at {truck.Transform.Position}, {reached} of {points.Count} checkpoints");
        Assert.True(pilot.Arrived, $"stuck at {truck.Transform.Position} after {t:F0} s");
        Assert.True(lowest > -0.5f, "the truck went down off the road");
        Assert.True(truck.Transform.Up.Y > 0.95f, "the truck tipped");
        // The pilot follows the driving line, not the checkpoints, so arriving does not prove that
        // they were passed. This ties the two together.
        Assert.Equal(points.Count, reached);
        // Routes end in yards: the truck stands on the yard's slab, not sunk through it.
        Assert.InRange(truck.Transform.Position.Y, TownLayout.KerbHeight - 0.08f, TownLayout.KerbHeight + 0.3f);
    }
}
