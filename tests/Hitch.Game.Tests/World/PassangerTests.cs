/*
 * Checks how a passenger walks to a target: what the first frame does to an early order, where a
 * plain walk ends and where a destination walk stops. Each test builds a Walker, a scene of one
 * figure and one target, and sends the figure off with RunAnimaiton. A walk that is meant to last
 * must be ordered after StepTo(0), because the passenger's first frame clears whatever was set
 * before it. Results are read from the position, the animator's walk flag and is_move.
 */
using System.Numerics;
using Hitch.Game.Mission;
using Hitch.Platform.Animation;
using Hitch.Platform.Scenes;

namespace Hitch.Game.Tests.World;

public class PassangerTests
{
    private sealed class Walker
    {
        public Walker(Vector3 at, Vector3 targetAt, bool destination = false)
        {
            World = new WorldScene(scene =>
            {
                var figure = scene.CreateObject("Passenger");
                figure.Transform.Position = at;
                Anim = figure.AddComponent<Animator>();
                Passenger = figure.AddComponent<Passanger>();
                Passenger.is_destination = destination;
                Target = scene.CreateObject("Stop").Transform;
                Target.Position = targetAt;
            });
        }

        public WorldScene World { get; }
        /// <summary>
        /// Anim, Passenger and Target are filled by the scene callback in the constructor, so they
        /// are null until that has run.
        /// </summary>
        public Animator Anim { get; private set; } = null!;
        public Passanger Passenger { get; private set; } = null!;
        public Transform Target { get; private set; } = null!;
        public Vector3 Position => Passenger.Transform.Position;
        public bool Walk => Anim.GetBool(Passanger.WalkParameter);
        public float Distance => Vector3.Distance(Position, Target.Position);
    }

    [Fact]
    public void A_passenger_never_sent_anywhere_stands_idle_where_it_was_placed()
    {
        var w = new Walker(new Vector3(3, 0, 4), new Vector3(20, 0, 0));
        // Switched on by hand, so that the false below shows the passenger clearing it rather than
        // a flag that was never set.
        w.Anim.SetBool("Walk", true);
        w.World.StepTo(5);
        Assert.Equal(new Vector3(3, 0, 4), w.Position);
        Assert.False(w.Walk);
        Assert.False(w.Passenger.is_move);
    }

    [Fact]
    public void A_walk_sent_before_the_first_frame_is_cleared_by_it()
    {
        var w = new Walker(Vector3.Zero, new Vector3(10, 2, 0));
        w.Passenger.RunAnimaiton(w.Target, true);
        Assert.True(w.Walk);
        // The order moves the target itself: its height of 2 becomes the walker's 0, while X and Z
        // stay.
        Assert.Equal(new Vector3(10, 0, 0), w.Target.Position);
        w.World.StepTo(5);
        Assert.Equal(Vector3.Zero, w.Position);
        Assert.False(w.Walk);
        Assert.False(w.Passenger.is_move);
        Assert.Equal("", w.Passenger.source_stop_tag);
    }

    [Fact]
    public void A_plain_walk_ends_on_the_targets_spot_at_its_own_height_and_keeps_walking()
    {
        var w = new Walker(new Vector3(0, 1, 0), new Vector3(6, 5, -8));
        w.World.StepTo(0);
        w.Passenger.RunAnimaiton(w.Target, true);
        Assert.Equal(new Vector3(6, 1, -8), w.Target.Position);
        // The offset (6, 0, -8) is 10 m long, so dir is (0.6, 0, -0.8); the height difference of 4
        // plays no part.
        Assert.Equal(Vector3.Normalize(new Vector3(6, 0, -8)), w.Passenger.dir);
        w.World.StepTo(5);
        // 1.2 m/s of game time, facing the target.
        Assert.Equal(6f, Vector3.Distance(new Vector3(0, 1, 0), w.Position), 3);
        Assert.True(Vector3.Dot(w.Passenger.Transform.Forward, Vector3.Normalize(new Vector3(6, 0, -8))) > 0.9999f);
        // Ten metres at 1.2 m/s take about 8.3 s, so at 12 s the walker has long arrived. It
        // stands exactly on the spot, yet the walk flag and is_move stay on: a plain walk has no
        // arrival that ends it.
        w.World.StepTo(12);
        Assert.Equal(new Vector3(6, 1, -8), w.Position);
        Assert.True(w.Walk);
        Assert.True(w.Passenger.is_move);
    }

    [Fact]
    public void A_destination_walk_from_within_the_arrival_radius_does_not_move_and_ends_the_walk_the_next_frame()
    {
        // The target is about 1.92 m away, just inside the arrival radius.
        var w = new Walker(Vector3.Zero, new Vector3(1.5f, 0, 1.2f), destination: true);
        w.World.StepTo(0);
        w.Passenger.RunAnimaiton(w.Target, true);
        Assert.True(w.Walk);
        w.World.Host.Step();
        Assert.False(w.Walk);
        Assert.False(w.Passenger.allow_to_enter);
        w.World.StepTo(3);
        Assert.Equal(Vector3.Zero, w.Position);
    }

    [Fact]
    public void A_destination_walk_stops_within_two_metres_and_a_second_one_stops_without_ending_the_walk()
    {
        var w = new Walker(Vector3.Zero, new Vector3(0, 0, -10), destination: true);
        w.World.StepTo(0);
        w.Passenger.RunAnimaiton(w.Target, true);
        Assert.True(w.World.Host.StepUntil(() => !w.Walk, 20 * 16));
        float step = Passanger.WalkSpeed * WorldScene.Frame;
        // Arrival is noticed after a frame's move, so the walker may end up to one frame's step
        // inside the radius, but not outside it.
        Assert.InRange(w.Distance, Passanger.ArrivalRadius - step, Passanger.ArrivalRadius);
        var arrived = w.Position;
        w.World.Host.Step(32);
        Assert.Equal(arrived, w.Position);

        // The arrival is handled once in its life: the next stop ends the walk but "Walk" stays on.
        w.Target.Position = new Vector3(8, 0, -8);
        w.Passenger.RunAnimaiton(w.Target, true);
        // A fixed number of frames, because the walk flag stays on this time and can't tell when
        // the walker has stopped.
        w.World.Host.Step(20 * 16);
        Assert.InRange(w.Distance, Passanger.ArrivalRadius - step, Passanger.ArrivalRadius);
        Assert.True(w.Walk);
    }
}
