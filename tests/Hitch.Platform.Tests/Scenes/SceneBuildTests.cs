using Hitch.Platform.Hosting;
using Hitch.Platform.Scenes;

namespace Hitch.Platform.Tests.Scenes;

/// <summary>A scene built in code wakes only once it is whole, the same way however it is built and loaded.</summary>
public class SceneBuildTests
{
    /// <summary>Every creation step goes to the engine's journal (a service), so a component needs no field set by the builder to report.</summary>
    private abstract class Journaled : Component
    {
        protected void Note(string what) => Engine.RequireService<List<string>>().Add($"{Name}.{what}");
        protected internal override void Awake() => Note("Awake" + Detail());
        protected internal override void OnEnable() => Note("OnEnable" + Detail());
        protected virtual string Detail() => "";
    }

    private sealed class Probe : Journaled { }

    /// <summary>Like the game's handler: its creation reads arrays the builder fills after adding it.</summary>
    private sealed class Handler : Journaled
    {
        public string[] Missions = [];
        public Transform[] SpawnPoints = [];
        protected override string Detail() => $" missions={Missions.Length} spawns={SpawnPoints.Length}";
    }

    /// <summary>Shows an inactive object while it is created.</summary>
    private sealed class Activator : Journaled
    {
        public GameObject? Target;
        protected internal override void Awake()
        {
            base.Awake();
            Target?.SetActive(true);
        }
    }

    /// <summary>Four steps; the one-step builder runs the same code without the pauses.</summary>
    private static IEnumerable<float> Build(Scene s)
    {
        var handlerObject = s.CreateObject("GameHandler");
        var handler = handlerObject.AddComponent<Handler>();
        yield return 0.25f;

        var dialog = s.CreateObject("Dialog");
        dialog.AddComponent<Probe>();
        dialog.SetActive(false);
        var spawns = new[] { s.CreateObject("Spawn0"), s.CreateObject("Spawn1") };
        foreach (var p in spawns) p.AddComponent<Probe>();
        yield return 0.5f;

        var activatorObject = s.CreateObject("Activator");
        var activator = activatorObject.AddComponent<Activator>();
        s.CreateObject("Late", handlerObject.Transform).AddComponent<Probe>();
        yield return 0.75f;

        // A root made now and moved under an earlier object later in the build.
        var floating = s.CreateObject("Floating");
        floating.AddComponent<Probe>();
        floating.Transform.SetParent(activatorObject.Transform);
        activator.Target = dialog;
        handler.Missions = ["deliver", "tow", "park"];
        handler.SpawnPoints = spawns.Select(static o => o.Transform).ToArray();
    }

    private static readonly string[] Expected =
    [
        "GameHandler.Awake missions=3 spawns=2", "GameHandler.OnEnable missions=3 spawns=2",
        "Spawn0.Awake", "Spawn0.OnEnable", "Spawn1.Awake", "Spawn1.OnEnable",
        // The activator's creation runs the dialog's at once, between its own Awake and OnEnable.
        "Activator.Awake", "Dialog.Awake", "Dialog.OnEnable", "Activator.OnEnable",
        "Late.Awake", "Late.OnEnable",
        "Floating.Awake", "Floating.OnEnable",
    ];

    /// <summary>A button that loads the level from inside a frame, as "Restart" and the level buttons do.</summary>
    private sealed class LevelButton : Component
    {
        public bool ThroughLoader;
        protected internal override void Update()
        {
            if (ThroughLoader) Engine.Scenes.LoadThroughLoader("Level");
            else Engine.Scenes.Load("Level");
        }
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, false)]
    [InlineData(false, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, true)]
    public void Creation_waits_for_the_whole_build_and_runs_in_scene_order(bool stepped, bool throughLoader, bool fromAFrame)
    {
        var journal = new List<string>();
        var host = new HeadlessHost(e =>
        {
            e.SetService(journal);
            e.Scenes.Register("Menu", s => s.CreateObject("Button").AddComponent<LevelButton>().ThroughLoader = throughLoader);
            if (stepped) e.Scenes.Register("Level", Build);
            else e.Scenes.Register("Level", s => { foreach (var _ in Build(s)) { } });
        });
        host.Load("Menu");
        var button = host.FindFirst<LevelButton>()!;
        if (!fromAFrame) button.Enabled = false;

        if (fromAFrame) host.Step(1);
        else if (throughLoader) host.Engine.Scenes.LoadThroughLoader("Level");
        else host.Load("Level");
        if (throughLoader) Assert.True(host.StepUntil(() => host.Engine.Scenes.Loading == null, 20));

        Assert.Equal("Level", host.Scene.Name);
        Assert.True(Expected.SequenceEqual(journal), $"expected: {string.Join(", ", Expected)}\nactual:   {string.Join(", ", journal)}");
        Assert.False(host.Scene.IsBuilding);
        Assert.True(host.Scene.FindIncludingInactive("Floating")!.ActiveInHierarchy);

        // Once woken, the scene runs: every component starts and the handler still holds what the builder gave it.
        host.Step(1);
        Assert.Equal(3, host.FindFirst<Handler>()!.Missions.Length);
    }

    private sealed class Cloner : Component
    {
        public Template? Template;
        public Probe? CloneProbe, Added;

        protected internal override void Update()
        {
            if (Template == null || CloneProbe != null) return;
            CloneProbe = Instantiate(Template).GetComponent<Probe>();
            Added = GameObject.AddComponent<Probe>();
        }
    }

    [Fact]
    public void Objects_made_at_runtime_are_created_at_once()
    {
        var journal = new List<string>();
        var host = new HeadlessHost(e =>
        {
            e.SetService(journal);
            var template = e.Templates.Register("Vehicles/Car", root => root.AddComponent<Probe>());
            e.Scenes.Register("Level", s => s.CreateObject("Spawner").AddComponent<Cloner>().Template = template);
        });
        host.Load("Level").Step(1);

        var cloner = host.FindFirst<Cloner>()!;
        Assert.True(cloner.CloneProbe!.IsActiveAndEnabled);
        Assert.True(cloner.Added!.IsActiveAndEnabled);
        Assert.Equal(["Car(Clone).Awake", "Car(Clone).OnEnable", "Spawner.Awake", "Spawner.OnEnable"], journal);
    }
}
