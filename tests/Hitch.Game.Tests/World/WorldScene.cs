using Hitch.Platform.Hosting;
using Hitch.Platform.Scenes;

namespace Hitch.Game.Tests.World;

/// <summary>
/// The game started headless with one test scene built by <paramref name="build"/>. Frames are 1/16 s, a binary
/// fraction, so that waits of whole seconds end on a frame exactly. Log lines are kept.
/// </summary>
internal sealed class WorldScene
{
    public const float Frame = 1f / 16f;

    public WorldScene(Action<Scene> build, int seed = 7)
    {
        Host = HitchGame.Headless();
        Host.FrameSeconds = Frame;
        Host.Engine.Random = new Random(seed);
        Host.Engine.LogWriter = Log.Add;
        Host.Engine.Scenes.Register("World test", scene =>
        {
            build(scene);
            scene.CreateObject("Clock").AddComponent<FirstFrameClock>();
        });
        Host.Load("World test");
    }

    public HeadlessHost Host { get; }
    public Scene Scene => Host.Scene;
    public List<string> Log { get; } = new();

    /// <summary>Game time of the scene's first frame (the frame its components start in); NaN before it.</summary>
    public double FirstFrame => Scene.FindFirst<FirstFrameClock>()!.At;

    /// <summary>Game seconds since the first frame.</summary>
    public double Since => Host.Engine.Time.TimeAsDouble - FirstFrame;

    /// <summary>Runs frames until <paramref name="seconds"/> have passed since the first frame.</summary>
    public void StepTo(double seconds)
    {
        if (double.IsNaN(FirstFrame)) Host.Step();
        while (Since < seconds - 1e-9) Host.Step();
    }

    /// <summary>Runs frames to <paramref name="seconds"/> and returns the time of every change of <paramref name="probe"/>.</summary>
    public List<(double At, T Value)> Record<T>(double seconds, Func<T> probe)
    {
        if (double.IsNaN(FirstFrame)) Host.Step();
        var changes = new List<(double, T)> { (Since, probe()) };
        while (Since < seconds - 1e-9)
        {
            Host.Step();
            var v = probe();
            if (!EqualityComparer<T>.Default.Equals(v, changes[^1].Item2)) changes.Add((Since, v));
        }
        return changes;
    }

    private sealed class FirstFrameClock : Component
    {
        public double At = double.NaN;

        protected override void Start() => At = Time.TimeAsDouble;
    }
}
