using System.Numerics;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;
using Hitch.Platform.Vehicles;
using Xunit.Abstractions;

namespace Hitch.Platform.Tests.Vehicles;

/// <summary>The autopilot's coupling manoeuvre on the real physics, from starts around a standing trailer.</summary>
public class AutopilotCouplingTests(ITestOutputHelper output)
{
    /// <summary>Couples as a game would when the truck's coupling point meets a kingpin: not when the truck stands
    /// more than 45° to the trailer.</summary>
    internal sealed class PinCoupling : Component, ITriggerHandler
    {
        /// <summary>Off: the coupling refuses every trailer, as a guard of the game's coupling would.</summary>
        public bool Accepts = true;
        public TrailerBehaviour? Coupled { get; private set; }
        /// <summary>How far across the trailer's axis the coupling point was when it met the pin (m).</summary>
        public float MissAtCoupling { get; private set; }
        public float AngleAtCoupling { get; private set; }

        public void OnTriggerEnter(Collider other)
        {
            if (!Accepts || Coupled != null || other.Tag != "TrailerConnector") return;
            var trailer = other.AttachedRigidbody?.GetComponent<TrailerBehaviour>();
            if (trailer == null) return;
            float angle = MathF.Abs(DrivePlanning.SignedAngle(Transform.Root.Forward, trailer.Transform.Forward)) * MathX.Rad2Deg;
            if (angle > 45f) return;
            MissAtCoupling = MathF.Abs(Vector3.Dot(Transform.Position - trailer.Transform.Position, trailer.Transform.Right));
            AngleAtCoupling = angle;
            trailer.CoupleTo(Transform);
            Coupled = trailer;
        }

        public void OnTriggerExit(Collider other) { }
    }

    /// <summary>
    /// A truck whose coupling point stands <paramref name="distance"/> ahead of the kingpin along the trailer's axis
    /// and <paramref name="offset"/> to its right, turned <paramref name="angleDeg"/> to the left: its tail points
    /// away from the axis, the harder way round.
    /// </summary>
    internal static (VehicleFixture F, TruckDriveController Truck, TrailerBehaviour Trailer, PinCoupling Coupling, Autopilot Pilot) Setup(float offset, float angleDeg, float distance = 20f)
    {
        var f = new VehicleFixture(meshGround: true);
        var trailer = f.Trailer(new Vector3(0, VehicleFactory.CouplingHeight, 0));
        var connectorAt = new Vector3(offset, 0, -distance);
        var yaw = MathX.Euler(0, angleDeg, 0);
        var root = connectorAt - Vector3.Transform(new Vector3(0, 0, VehicleFactory.CouplingBehind), yaw);
        var truck = f.Truck(root with { Y = 0.05f }, angleDeg);
        var coupling = truck.Transform.Find("Connector")!.GameObject.AddComponent<PinCoupling>();
        var pilot = new GameObject(f.Scene, "Pilot").AddComponent<Autopilot>();
        f.Seconds(0.5f);
        return (f, truck, trailer, coupling, pilot);
    }

    public static TheoryData<float, float> Starts()
    {
        var d = new TheoryData<float, float>();
        foreach (var offset in new[] { 0f, 1f, 2f, 3f })
            foreach (var angle in new[] { 0f, 25f, 45f })
                d.Add(offset, angle);
        return d;
    }

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_autopilot_couples_from_20_m_ahead_of_the_kingpin(float offset, float angleDeg)
    {
        var (f, truck, trailer, coupling, pilot) = Setup(offset, angleDeg);
        pilot.Couple(trailer.Transform, coupling.Transform, () => coupling.Coupled != null);
        float t = f.RunUntil(() => pilot.Result != ManoeuvreResult.Running, 90f);
        output.WriteLine($"| {offset} m | {angleDeg}° | {pilot.Result} | {t:F1} s | {pilot.Corrections} | {coupling.MissAtCoupling:F3} m | {coupling.AngleAtCoupling:F1}° | switches {pilot.PedalSwitches}");
        Assert.Equal(ManoeuvreResult.Succeeded, pilot.Result);
        Assert.NotNull(coupling.Coupled);
        Assert.Same(truck.Transform, trailer.Transform.Parent);
        Assert.True(coupling.MissAtCoupling < 0.13f, $"the coupling point met the pin ({coupling.MissAtCoupling:F2} m off)");
        Assert.True(coupling.AngleAtCoupling < 5f, $"square to the trailer ({coupling.AngleAtCoupling:F1}°)");
        Assert.True(pilot.Arrived);
    }

    [Fact]
    public void Too_close_and_askew_to_back_straight_on_it_pulls_forward_first_then_couples()
    {
        var (f, _, trailer, coupling, pilot) = Setup(offset: 2f, angleDeg: 30f, distance: 7f);
        pilot.Couple(trailer.Transform, coupling.Transform, () => coupling.Coupled != null);
        float t = f.RunUntil(() => pilot.Result != ManoeuvreResult.Running, 90f);
        output.WriteLine($"{pilot.Result} after {t:F1} s, {pilot.Corrections} forward manoeuvres, {coupling.MissAtCoupling:F3} m across, {coupling.AngleAtCoupling:F1}°");
        Assert.Equal(ManoeuvreResult.Succeeded, pilot.Result);
        Assert.True(pilot.Corrections >= 1, "it had to line up first");
        Assert.True(coupling.MissAtCoupling < 0.13f);
    }

    [Fact]
    public void A_coupling_that_never_takes_ends_in_a_plain_failure_not_an_endless_shuffle()
    {
        var (f, _, trailer, coupling, pilot) = Setup(offset: 0f, angleDeg: 0f, distance: 8f);
        pilot.MaxAttempts = 2;
        coupling.Accepts = false;
        pilot.Couple(trailer.Transform, coupling.Transform, () => coupling.Coupled != null);
        f.RunUntil(() => pilot.Result != ManoeuvreResult.Running, 90f);
        Assert.Equal(ManoeuvreResult.Failed, pilot.Result);
        Assert.Contains("did not couple", pilot.FailReason);
        Assert.Equal(AutopilotState.Holding, pilot.State);
    }
}
