using Hitch.Game.Ads;
using Hitch.Game.Autoplay;
using Hitch.Game.Content;
using Hitch.Game.Content.Demo;
using Hitch.Game.Content.Dialogs;
using Hitch.Game.Content.GamePlay;
using Hitch.Game.Content.Localisation;
using Hitch.Game.Content.Menu;
using Hitch.Game.Content.Town;
using Hitch.Game.GameState;
using Hitch.Game.Content.Vehicles;
using Hitch.Platform;
using Hitch.Platform.Application;
using Hitch.Platform.Audio;
using Hitch.Platform.Hosting;

namespace Hitch.Game;

/// <summary>How a host starts the game.</summary>
public sealed record GameStartOptions
{
    /// <summary>Where saved values and the log go; null keeps values in memory and the log on stderr.</summary>
    public string? DataDirectory { get; init; }
    /// <summary>Opens store and web links; headless runs record them instead.</summary>
    public ILinkOpener? LinkOpener { get; init; }
    /// <summary>The sound device; none runs silent.</summary>
    public IAudioBackend? Audio { get; init; }
    /// <summary>Where the mix goes each frame (a sound device's stream, a recording); none when the backend plays by itself.</summary>
    public IEngineSystem? AudioOutput { get; init; }
    public bool EchoLogToStderr { get; init; } = true;
    /// <summary>The autopilot plays the missions of the gameplay scene, from the current one on.</summary>
    public bool Autoplay { get; init; }
    /// <summary>With <see cref="Autoplay"/>: it drives with on/off keys and a person's reaction time.</summary>
    public bool KeysOnly { get; init; }
    /// <summary>Address of the remote advert switch; none sends no request.</summary>
    public string? AdConfigUrl { get; init; }
    /// <summary>Nobody watches (headless and autoplay runs): interstitials close by themselves.</summary>
    public bool UnattendedAdverts { get; init; }
    /// <summary>Opens this in-mission dialog or advert early in the gameplay scene, for a look (one of <see cref="DialogPreview.Names"/>).</summary>
    public string? ShowDialog { get; init; }
    /// <summary>A menu screen or dialog to open at start (one of <see cref="MenuPreview.Screens"/>), for a look at it.</summary>
    public string? MenuScreen { get; init; }
    /// <summary>The display language for this run (a language's name or code); none keeps the saved choice.</summary>
    public string? Language { get; init; }
    /// <summary>The game's identifier in the stores: the rate dialog opens its page.</summary>
    public string AppIdentifier { get; init; } = ApplicationServices.DefaultIdentifier;
    /// <summary>The maker's page in the store, for "More games". A web address, so that a desktop can open it too.</summary>
    public string MoreAppsLink { get; init; } = DefaultMoreAppsLink;

    public const string DefaultMoreAppsLink = "https://play.google.com/store/apps/developer?id=Hitch+and+Haul";
}

/// <summary>
/// The game's one entry: it sets up the platform's services and the engine's systems in their order (the debug
/// log, the saved-values store, application services and localisation, then input, vehicle controls, UI,
/// physics, tweens and audio) and registers the game's scenes and templates. The window, the headless run and the
/// tests all start the game here, so all three build the same engine. Dispose at exit: it closes the store and the log.
/// </summary>
public sealed class HitchGame : IDisposable
{
    /// <summary>The scene a plain start opens.</summary>
    public const string FirstScene = MenuScene.Name;

    private HitchGame(Engine engine, PlatformServices services)
    {
        Engine = engine;
        Services = services;
    }

    public Engine Engine { get; }
    public PlatformServices Services { get; }

    public static HitchGame Start(Engine engine, GameStartOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        options ??= new GameStartOptions();
        var services = PlatformServices.Create(engine, options.DataDirectory, options.LinkOpener ?? new RecordingLinkOpener(),
            echoLogToStderr: options.EchoLogToStderr, identifier: options.AppIdentifier);
        // The store links follow the identifier, so that the rate controls open this game's own page.
        var gm = GameManager.Instance;
        gm.rateUsLink = "market://details?id=" + options.AppIdentifier;
        gm.moreAppsLink = options.MoreAppsLink;
        // A saved store gets its first run before any scene can earn or spend: the menu may never be the first scene.
        // Values kept in memory start empty every run, and the menu sets them up when it opens.
        var welcome = new FirstRunWelcome();
        if (options.DataDirectory != null) welcome.Pending = FirstRun.SetUp(services.Store, services.Log.WriteLine) == FirstRun.Outcome.New;
        engine.SetService(welcome);
        EngineSetup.AddSystems(engine, services.Store, options.Audio, options.AudioOutput);
        Content.Sounds.GameAudio.Install(engine);
        GameLanguages.Install(services.Localisation, engine.Log);
        if (options.Language is { } language)
        {
            // After the first scene woke: a first run sets its default language then, and this run's choice wins.
            void Apply(Platform.Scenes.Scene _)
            {
                engine.Scenes.SceneLoaded -= Apply;
                if (!services.Localisation.SetLanguage(language)) engine.Log($"No language '{language}'; the saved choice stays");
            }
            engine.Scenes.SceneLoaded += Apply;
        }
        // Every text is drawn in the current language: the UI asks the localiser as it draws.
        var localiser = new TextLocaliser(services.Localisation);
        engine.SetService(localiser);
        engine.SetService<Platform.UI.ITextTranslator>(localiser);
        if (options.MenuScreen != null) engine.SetService(new MenuPreview(options.MenuScreen));
        AdStartup.Configure(engine, options.AdConfigUrl, options.UnattendedAdverts);
        Menu.SettingsCatalogue.AddGameChoices(engine);
        engine.SetService(new Replay.ReplayPlayback());
        if (options.DataDirectory != null) engine.SetService(new Replay.ReplayFolder(Path.Combine(options.DataDirectory, "replays")));
        Register(engine, options);
        SaveNotice.AddTo(engine.ActiveScene);
        return new HitchGame(engine, services);
    }

    /// <summary>A headless host running the game (tests); without a data directory in the options nothing needs disposing.</summary>
    public static HeadlessHost Headless(GameStartOptions? options = null, bool rethrowExceptions = true) =>
        new(e => Start(e, options), rethrowExceptions);

    /// <summary>
    /// Chooses mission <paramref name="mission"/> (0-14) with showroom truck <paramref name="truckNumber"/> (1-6), as the
    /// level list does, and returns the scene to load for it.
    /// </summary>
    public static string PrepareMission(int mission, int truckNumber)
    {
        if (mission < 0 || mission >= MissionSites.Count) throw new ArgumentOutOfRangeException(nameof(mission), mission, $"missions are 0 to {MissionSites.Count - 1}");
        if (truckNumber < 1 || truckNumber > VehicleTemplates.TruckCount) throw new ArgumentOutOfRangeException(nameof(truckNumber), truckNumber, $"trucks are 1 to {VehicleTemplates.TruckCount}");
        var gm = GameManager.Instance;
        gm.mission_no = mission;
        gm.vehicle_number = truckNumber - 1;
        gm.isCarTransportMission = GameManager.IsCarTransport(mission);
        return GamePlayScene.Name;
    }

    /// <summary>The names of the game's scenes, without starting it (the command line checks --scene before anything opens).</summary>
    public static IReadOnlyList<string> SceneNames
    {
        get
        {
            var probe = new Engine();
            Register(probe);
            return probe.Scenes.Names.ToList();
        }
    }

    /// <summary>The game's scenes and templates.</summary>
    private static void Register(Engine engine, GameStartOptions? options = null)
    {
        bool autoplay = options?.Autoplay == true;
        VehicleTemplates.Register(engine);
        DemoScenes.Register(engine);
        engine.Scenes.Register(VehicleLineup.SceneName, VehicleLineup.Build);
        engine.Scenes.Register(MenuScene.Name, MenuScene.Build);
        engine.Scenes.Register(GamePlayScene.Name, scene =>
        {
            // First, so that it wakes before anything else in the scene: it seeds the draws and, for a replay, sets the
            // clock and the shared state back to where the drive started.
            Replay.DriveRecorder.AddTo(scene);
            GamePlayScene.Build(scene);
            if (scene.Find("Dialogs") is { } dialogs && scene.FindFirst<Mission.GameHandler>()?.missionCompleteDialog is { } completed)
                UnlockOffer.AddTo(scene, dialogs.Transform, completed);
            Replay.BestRunGhost.AddTo(scene);
            if (autoplay) MissionAutoplay.AddTo(scene, options!.KeysOnly);
            if (options?.ShowDialog is { } show) DialogPreview.AddTo(scene, show);
        });
    }

    public void Dispose()
    {
        // A replay still being written at exit is given a moment to reach the disk.
        Engine.GetService<Replay.ReplayFolder>()?.Flush(TimeSpan.FromSeconds(3));
        Services.Dispose();
    }
}
