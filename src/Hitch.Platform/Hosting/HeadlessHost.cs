using Hitch.Platform.Scenes;

namespace Hitch.Platform.Hosting;

/// <summary>
/// Runs the game without a window on a virtual clock: every frame advances exactly the given time,
/// as fast as the CPU allows. Tests, --headless and --autoplay use it.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(Action<Engine>? configure = null, bool rethrowExceptions = true)
    {
        Engine = new Engine { RethrowExceptions = rethrowExceptions };
        Engine.Scenes.MinimumLoaderSeconds = 0f;
        configure?.Invoke(Engine);
    }

    public Engine Engine { get; }
    public Scene Scene => Engine.ActiveScene;

    /// <summary>Seconds of real time per frame (1/60 unless set).</summary>
    public float FrameSeconds { get; set; } = 1f / 60f;

    /// <summary>Loads a scene by name at once (or at the end of the frame when called from inside one).</summary>
    public HeadlessHost Load(string sceneName)
    {
        Engine.Scenes.Load(sceneName);
        return this;
    }

    public HeadlessHost Step(int frames = 1) => Step(frames, FrameSeconds);

    public HeadlessHost Step(int frames, float frameSeconds)
    {
        for (int i = 0; i < frames; i++) Engine.RunFrame(frameSeconds);
        return this;
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of real time.</summary>
    public HeadlessHost StepSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameSeconds - 1e-4f);
        return Step(frames);
    }

    /// <summary>Steps until the condition holds; false when <paramref name="maxFrames"/> ran out first.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Engine.RunFrame(FrameSeconds);
        }
        return condition();
    }

    /// <summary>Runs a scenario to its end, one step per frame; a failing step throws
    /// <see cref="ScenarioFailedException"/> naming the step and the frame.</summary>
    public HeadlessHost Run(Scenario scenario)
    {
        var run = scenario.Begin(Engine);
        while (run.Tick()) Engine.RunFrame(FrameSeconds);
        if (run.Failure is { } failure) throw new ScenarioFailedException(failure);
        return this;
    }

    public GameObject? Find(string name) => Engine.ActiveScene.Find(name);
    public T? FindFirst<T>() where T : class => Engine.ActiveScene.FindFirst<T>();
}
