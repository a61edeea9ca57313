/*
 * Drives a coupled rig along its road, notes where it stood, moves it to the river bank and makes
 * the mission fail there in one of three ways. It then revives through the failure dialog. After
 * water or a wreck the rig must be back near the noted spot, on the road, upright, coupled and at
 * rest; after a time-out it must stay where it was. The steps depend on each other: the safe spot
 * has to be recorded by driving before the rig is moved away.
 */
using System.Numerics;
using Hitch.Game.Content.Town;
using Hitch.Game.Dialogs;
using Hitch.Game.Mission;
using Hitch.Game.Tests.GameState;
using Hitch.Game.World;
using Hitch.Platform;
using Hitch.Platform.Input;
using Hitch.Platform.Physics;
using Hitch.Platform.Vehicles;
using Xunit.Abstractions;

namespace Hitch.Game.Tests.World;

/// <summary>A revive in the game's own town: back on the road after water or a wreck, left alone after a time-out.</summary>
[Collection(SharedStateCollection.Name)]
public class ReviveOnRoadTests(ITestOutputHelper output)
{
    public enum Failure { Water, Wreck, TimeOut }

    [Theory]
    [InlineData(Failure.Water)]
    [InlineData(Failure.Wreck)]
    [InlineData(Failure.TimeOut)]
    public void A_revive_sets_the_rig_down_on_the_road_where_it_last_stood_safely_unless_the_time_ran_out(Failure failure)
    {
        var w = new LivingTownWorld(density: TrafficDensity.None);
        var town = w.Town;
        var input = InputSystem.Of(w.Host.Engine);
        var truck = w.Handler.SelectedTruck!;
        var driven = truck.GetComponent<VehicleController>()!;
        var trailer = w.Handler.missionHandler!.Trailers[0];
        var dialog = w.Handler.missionFailedDialog!;

        // Coupled where the truck starts, then a few seconds along its road on the keys.
        var connector = truck.Transform.Find("Connector")!;
        // Only the pose is set here; the coupling itself is left to the game during the half
        // second that follows, and is asserted after it.
        trailer.Transform.SetPositionAndRotation(connector.Position, truck.Transform.Rotation);
        w.Run(0.5f);
        Assert.True(w.Handler.missionHandler != null && Hitch.Game.GameState.GameManager.Instance.isTrailerAttach, "coupled");
        input.SetKey(Key.W, true);
        w.Run(3f);
        input.SetKey(Key.W, false);
        // Time to roll out with the key released, so that the spot noted next is close to where
        // the truck comes to rest.
        w.Run(3f);
        var safe = truck.Transform.Position;
        Assert.True(town.IsOnRoad(new Vector2(safe.X, safe.Z)), $"the truck drove along its road ({safe})");

        // The north bank of the river, on an open stretch away from the bridges, the truck facing the water.
        var rv = town.River;
        // Tries X from -40 down to -335 in steps of 5 and takes the first free stretch. First
        // throws if none fits, so a changed town fails here rather than further on.
        float x = Enumerable.Range(0, 60).Select(i => -40f - i * 5f).First(cx =>
        {
            // Half sizes: a strip 5 m wide and 18 m long, from 16 m before the bank to 2 m beyond
            // it, which covers the standing rig's front and the way into the water.
            var strip = new OrientedRect(new Vector2(cx, rv.NorthBank - 7f), new Vector2(2.5f, 9f), 0f);
            return !town.Bridges.Any(b => MathF.Abs(b.Deck.Center.X - cx) < b.Deck.Width / 2f + 12f) && !town.SolidRects().Any(strip.Overlaps)
                && !town.Props.Any(p => p.SolidRadius > 0f && Vector2.Distance(p.Position, new Vector2(cx, rv.NorthBank - 7f)) < 6f);
        });
        var bank = new Vector3(x, 1.2f, rv.NorthBank - 6f);
        var facingWater = MathX.Euler(0, 180, 0);
        truck.Transform.SetPositionAndRotation(bank, facingWater);
        // Placed after the truck, because TransformPoint uses the truck's new pose; the other
        // order would put the trailer back at the old place.
        trailer.Transform.SetPositionAndRotation(truck.Transform.TransformPoint(connector.LocalPosition), facingWater);
        // Setting a pose doesn't take away speed, so the bodies are stopped to keep the rig from
        // carrying its old motion to the bank.
        foreach (var b in truck.GetComponentsInChildren<Rigidbody>()) { b.Velocity = Vector3.Zero; b.AngularVelocity = Vector3.Zero; }
        w.Run(1f);
        var off = truck.Transform.Position;

        switch (failure)
        {
            case Failure.Water:
                input.SetKey(Key.W, true);
                Assert.True(w.Host.StepUntil(() => dialog.ActiveSelf, 20 * 60), "drove into the river");
                input.SetKey(Key.W, false);
                Assert.True(rv.IsWater(new Vector2(truck.Transform.Position.X, truck.Transform.Position.Z)), "in the river's channel");
                break;
            case Failure.Wreck:
                w.Handler.truckHealth = 0.1f;
                // Takes the health to about -0.2, below zero rather than exactly on it, and the
                // next line has the truck judge it without any collision.
                w.Handler.truckHealth -= 0.3f;
                truck.GetComponent<TruckController>()!.IsHealthZero();
                break;
            case Failure.TimeOut:
                w.Handler.minutes = 0;
                w.Handler.seconds = 1;
                w.Handler.pick_current_time = true;
                Assert.True(w.Host.StepUntil(() => dialog.ActiveSelf, 5 * 60), "the time ran out");
                // The truck may have shifted while the clock ran, so the spot is taken again at
                // the moment of failure; only 0.5 m of difference is allowed later.
                off = truck.Transform.Position;
                break;
        }
        Assert.True(dialog.ActiveSelf);
        w.Host.StepSeconds(1f);
        // Stands for a finished rewarded video: calling the handler directly starts the revive
        // without showing one.
        dialog.GetComponent<MissionFailedDialog>()!.onRewardedVideoFinished();
        w.Run(3f);

        var at = truck.Transform.Position;
        // A point 9.5 m along the trailer's local +Z, which is backwards because forward is -Z.
        // With it the check covers the rear of the rig as well as the truck.
        var axles = trailer.Transform.TransformPoint(new Vector3(0, 0, 9.5f));
        var fwd = truck.Transform.Forward;
        output.WriteLine($"{failure}: safe {safe}, off the road at {off}, after the revive {at} facing {fwd}, trailer axles {axles}; coupled {trailer.Transform.Parent == truck.Transform}");
        Assert.False(dialog.ActiveSelf);
        Assert.Equal(1f, w.Handler.truckHealth);
        if (failure == Failure.TimeOut)
        {
            Assert.True(Vector3.Distance(at, off) < 0.5f, $"stayed where the time ran out ({Vector3.Distance(at, off):F2} m away)");
            return;
        }
        // Height is set to zero on both sides, so only the distance on the map counts.
        Assert.True(Vector3.Distance(at with { Y = 0 }, safe with { Y = 0 }) < 3f, $"back where it last stood safely ({Vector3.Distance(at, safe):F1} m away)");
        Assert.True(town.IsOnRoad(new Vector2(at.X, at.Z)) && town.IsOnRoad(new Vector2(axles.X, axles.Z)), "truck and trailer on the road");
        var road = town.Roads.First(r => r.Area.Contains(new Vector2(at.X, at.Z)));
        // The absolute value accepts either direction along the road; 0.999 allows about 2.5
        // degrees of error.
        Assert.True(MathF.Abs(Vector2.Dot(Vector2.Normalize(new Vector2(fwd.X, fwd.Z)), road.Direction)) > 0.999f, "facing along the road");
        Assert.True(truck.Transform.Up.Y > 0.99f, "on its wheels");
        Assert.Same(truck.Transform, trailer.Transform.Parent);
        Assert.True(MathF.Abs(driven.SpeedKmh) < 0.5f, $"at rest ({driven.SpeedKmh:F1} km/h)");
        Assert.False(dialog.ActiveSelf, "the mission goes on");
    }
}
