namespace Hitch.Platform.Scenes;

/// <summary>
/// Scenes by name, built in code. A load takes effect at the end of the frame it was asked in:
/// every object of the old scene is destroyed except those kept across scenes.
/// A load through the loader then builds the new scene one step per frame while
/// <see cref="Loading"/> reports progress for the loading screen.
/// Either way, creation waits for the whole build: the builder makes every object and fills every field first,
/// and only then are the components of the active objects created (Awake, then OnEnable), in scene order.
/// A scene built in one step or in several, loaded directly or through the loader, wakes the same way.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine engine;
    private readonly Dictionary<string, Func<Scene, IEnumerable<float>>> builders = new(StringComparer.Ordinal);
    private (string Name, bool ThroughLoader)? pending;
    private IEnumerator<float>? loaderSteps;

    internal SceneManager(Engine engine) => this.engine = engine;

    /// <summary>Registers a scene built in one go.</summary>
    public void Register(string name, Action<Scene> build) =>
        builders[name] = s => { build(s); return Array.Empty<float>(); };

    /// <summary>Registers a scene built in steps; each yielded value is the progress (0..1) reached.</summary>
    public void Register(string name, Func<Scene, IEnumerable<float>> buildSteps) => builders[name] = buildSteps;

    public bool Has(string name) => builders.ContainsKey(name);
    public IEnumerable<string> Names => builders.Keys;

    /// <summary>Loads directly: the change happens at the end of this frame (at once outside a frame).</summary>
    public void Load(string name) => Request(name, false);

    /// <summary>Loads through the loader: a loading screen with progress over several frames.</summary>
    public void LoadThroughLoader(string name) => Request(name, true);

    /// <summary>The loader's state while it builds a scene, otherwise null.</summary>
    public LoadingState? Loading { get; private set; }

    /// <summary>Shortest time the loading screen stays up, in real seconds, so it does not flash.</summary>
    public float MinimumLoaderSeconds { get; set; } = 0.4f;

    public event Action<Scene>? SceneLoaded;

    private void Request(string name, bool throughLoader)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException($"No scene named '{name}' is registered", nameof(name));
        pending = (name, throughLoader);
        if (!engine.InFrame) ProcessPending();
    }

    internal void ProcessPending()
    {
        if (pending is not { } p) return;
        pending = null;
        // A load asked while the loader still builds abandons that build.
        loaderSteps?.Dispose();
        loaderSteps = null;
        Loading = null;
        var scene = engine.SwapScene(p.Name);
        scene.IsBuilding = true;
        if (!p.ThroughLoader)
        {
            try
            {
                foreach (var _ in builders[p.Name](scene)) { }
            }
            finally
            {
                // A builder that throws still leaves a live scene of what it made, not a scene that never wakes.
                FinishBuild(scene);
            }
            return;
        }
        loaderSteps = builders[p.Name](scene).GetEnumerator();
        Loading = new LoadingState(p.Name, engine.Time.UnscaledTime);
    }

    /// <summary>One loader step per frame; the scene's objects wake when the last step and the minimum time are done.</summary>
    internal void StepLoader()
    {
        if (Loading is not { } state || loaderSteps == null) return;
        if (!state.BuildDone)
        {
            bool more;
            try
            {
                more = loaderSteps.MoveNext();
            }
            catch
            {
                EndLoader();
                throw;
            }
            if (more) state.Progress = Math.Clamp(loaderSteps.Current, state.Progress, 0.99f);
            else state.BuildDone = true;
            if (!state.BuildDone) return;
        }
        state.Progress = 1f;
        if (engine.Time.UnscaledTime - state.StartedAt < MinimumLoaderSeconds) return;
        EndLoader();
    }

    private void EndLoader()
    {
        loaderSteps?.Dispose();
        loaderSteps = null;
        Loading = null;
        FinishBuild(engine.ActiveScene);
    }

    private void FinishBuild(Scene scene)
    {
        if (!scene.IsBuilding) return;
        scene.IsBuilding = false;
        engine.WakeScene(scene);
        SceneLoaded?.Invoke(scene);
    }
}

/// <summary>What the loading screen shows.</summary>
public sealed class LoadingState
{
    internal LoadingState(string sceneName, float startedAt)
    {
        SceneName = sceneName;
        StartedAt = startedAt;
    }

    public string SceneName { get; }
    /// <summary>0..1.</summary>
    public float Progress { get; internal set; }
    internal float StartedAt { get; }
    internal bool BuildDone { get; set; }
}
