/*
 * Checks two components that show one randomly drawn child of their object at a time, one drawing
 * every 15 s and the other every 20 s. Each child carries a Showings component that notes when it
 * is enabled and how often it is disabled, so a draw that picks the same child again still leaves
 * a trace. The tests turn those times into seconds since world.FirstFrame and compare them with
 * the expected draws.
 */
using Hitch.Game.World;
using Hitch.Platform.Scenes;

namespace Hitch.Game.Tests.World;

public class RandomActivationTests
{
    /// <summary>Counts a child's showings and hidings, with the game time of each showing.</summary>
    private sealed class Showings : Component
    {
        /// <summary>
        /// Engine time, not time since the first frame; the tests subtract world.FirstFrame before
        /// comparing.
        /// </summary>
        public readonly List<double> Shown = new();
        public int Hidden;

        protected override void OnEnable() => Shown.Add(Time.TimeAsDouble);
        protected override void OnDisable() => Hidden++;
    }

    private static GameObject Child(Scene scene, GameObject parent, int i)
    {
        var c = scene.CreateObject($"Face {i}", parent.Transform);
        c.AddComponent<Showings>();
        // Hidden while the scene is still being built. The tests' exact counts rely on this
        // leaving no entry in Shown or Hidden.
        c.SetActive(false);
        return c;
    }

    [Theory]
    [InlineData(false, 15)]
    [InlineData(true, 20)]
    public void One_child_is_shown_at_a_time_and_a_new_one_is_drawn_every_interval(bool rectangle, int interval)
    {
        GameObject? board = null;
        var world = new WorldScene(scene =>
        {
            board = scene.CreateObject("Billboard");
            for (int i = 0; i < 4; i++) Child(scene, board, i);
            if (rectangle) board.AddComponent<RandomActivationRectangle>();
            else board.AddComponent<RandomActivation>();
        });
        var shownCounts = world.Record(interval * 12, () => board!.Transform.Children.Count(c => c.GameObject.ActiveSelf));
        Assert.All(shownCounts, c => Assert.Equal(1, c.Value));
        // Every change shows one child (a repeat is hidden and shown again), on the interval to the frame.
        var showings = board!.Transform.Children.SelectMany(c => c.GameObject.GetComponent<Showings>()!.Shown).Order()
            .Select(t => t - world.FirstFrame).ToList();
        // Twelve intervals hold 13 draws, since the first comes at 0: for 15 s these are 0, 15 and
        // so on up to 180.
        Assert.Equal(Enumerable.Range(0, 13).Select(k => (double)k * interval), showings);
        Assert.True(board.Transform.Children.Count(c => c.GameObject.GetComponent<Showings>()!.Shown.Count > 0) >= 3, "the draws vary");
        // The rectangle version logs "Start" once for each of the 13 draws; the other logs no such
        // line.
        Assert.Equal(rectangle ? 13 : 0, world.Log.Count(l => l == "Start"));
    }

    [Fact]
    public void A_single_child_is_shown_on_the_first_frame_and_shown_again_at_each_change()
    {
        GameObject? only = null;
        var world = new WorldScene(scene =>
        {
            var board = scene.CreateObject("Billboard");
            only = Child(scene, board, 0);
            board.AddComponent<RandomActivation>();
        });
        world.StepTo(0);
        Assert.True(only!.ActiveSelf);
        var visible = world.Record(46, () => only.ActiveSelf);
        // One entry means the value never changed between samples: hiding and showing again happen
        // within the same frame.
        Assert.Single(visible);
        var showings = only.GetComponent<Showings>()!;
        Assert.Equal([0, 15, 30, 45], showings.Shown.Select(t => t - world.FirstFrame));
        // The draws at 15, 30 and 45 s each hide the child first; the draw at 0 has nothing to
        // hide.
        Assert.Equal(3, showings.Hidden);
    }

    [Fact]
    public void Without_children_it_looks_five_times_a_second_and_starts_as_soon_as_some_exist()
    {
        GameObject? screen = null;
        var world = new WorldScene(scene =>
        {
            screen = scene.CreateObject("Screen");
            screen.AddComponent<RandomActivationRectangle>();
        });
        world.Host.FrameSeconds = 1f / 64f;
        var starts = new List<double>();
        int seen = 0;
        world.Host.Step();
        while (world.Since < 2)
        {
            // The index seen is kept between frames, so each log line is read once and stamped
            // with the time of the frame that wrote it.
            for (; seen < world.Log.Count; seen++)
                if (world.Log[seen] == "Start") starts.Add(world.Since);
            world.Host.Step();
        }
        // A call every 0.2 s, on the first frame at or after it is due.
        Assert.InRange(starts.Count, 9, 11);
        // 0.2 s is 12.8 frames of 1/64 s, so a call lands on the 13th frame, about 0.203 s after
        // the last. A gap of 12 or 14 frames would fall outside the range.
        Assert.All(starts.Zip(starts.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, 0.2 - 1e-6, 0.2 + 1 / 64.0 + 1e-6));

        var face = Child(world.Scene, screen!, 0);
        // Longer than one wait of 0.2 s, so at least one look falls within it and finds the new
        // child.
        world.Host.StepSeconds(0.25f);
        Assert.True(face.ActiveSelf);
        Assert.Equal(0, screen!.GetComponent<RandomActivationRectangle>()!.lastObject);
    }

    [Fact]
    public void A_shown_child_that_is_gone_leaves_nothing_to_hide_and_the_changes_go_on()
    {
        GameObject? board = null;
        var world = new WorldScene(scene =>
        {
            board = scene.CreateObject("Billboard");
            for (int i = 0; i < 2; i++) Child(scene, board, i);
            // Index 5 does not exist among two children, so the first draw is asked to hide a
            // child that isn't there.
            board.AddComponent<RandomActivation>().lastObject = 5;
        });
        world.StepTo(31);
        Assert.Equal(1, board!.Transform.Children.Count(c => c.GameObject.ActiveSelf));
        // The draws at 0, 15 and 30 s make three showings, so the missing child neither stopped
        // the first change nor the later ones.
        Assert.Equal(3, board.Transform.Children.Sum(c => c.GameObject.GetComponent<Showings>()!.Shown.Count));
    }
}
