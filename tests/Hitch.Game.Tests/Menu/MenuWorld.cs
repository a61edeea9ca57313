using Hitch.Game.Content.Menu;
using Hitch.Game.GameState;
using Hitch.Game.Menu;
using Hitch.Platform.Ads;
using Hitch.Platform.Application;
using Hitch.Platform.Hosting;
using Hitch.Platform.Scenes;
using Hitch.Platform.Storage;
using Hitch.Platform.UI;

namespace Hitch.Game.Tests.Menu;

/// <summary>The game started headless in its menu scene, with a fresh shared state and optional saved values set before the menu wakes.</summary>
internal sealed class MenuWorld : IDisposable
{
    public HeadlessHost Host { get; }
    public HitchGame Game { get; }
    public List<string> Log { get; } = new();
    public IValueStore Store => Host.Engine.GetService<IValueStore>()!;
    public MainMenu Menu => Host.FindFirst<MainMenu>()!;
    public RecordingLinkOpener Links { get; }

    private MenuWorld(HeadlessHost host, HitchGame game, RecordingLinkOpener links)
    {
        Host = host;
        Game = game;
        Links = links;
        host.Engine.LogWriter = Log.Add;
    }

    /// <summary>Starts the game; <paramref name="saved"/> are written first; <paramref name="returning"/> marks the first run as done.</summary>
    public static MenuWorld Start(IReadOnlyDictionary<string, int>? saved = null, bool returning = true, string? dataDirectory = null, bool newProcess = true,
        Action<HeadlessHost>? beforeLoad = null)
    {
        if (newProcess) GameManager.ResetForTests();
        HitchGame? game = null;
        var links = new RecordingLinkOpener();
        var host = new HeadlessHost(e => game = HitchGame.Start(e, new GameStartOptions { DataDirectory = dataDirectory, EchoLogToStderr = false, LinkOpener = links, UnattendedAdverts = true }));
        var world = new MenuWorld(host, game!, links);
        if (returning)
        {
            // As a store from an earlier run: no first run greets the player.
            world.Store.SetInt(SavedKeys.IAmRunningFirstTime, SavedKeys.FlagSet);
            if (host.Engine.GetService<FirstRunWelcome>() is { } welcome) welcome.Pending = false;
        }
        if (saved != null)
            foreach (var (k, v) in saved) world.Store.SetInt(k, v);
        beforeLoad?.Invoke(host);
        host.Load(MenuScene.Name);
        // No interstitials in the way of the screens' timing; the advert tests have their own.
        AdService.Of(host.Engine).SuppressAds();
        host.Step(1);
        AdService.Of(host.Engine).SuppressAds();
        return world;
    }

    public T Dialog<T>() where T : class => Host.Scene.FindAll<T>(includeInactive: true)[0];

    public GameObject Object(string name) => Host.Scene.FindIncludingInactive(name) ?? throw new InvalidOperationException($"no object '{name}'");

    /// <summary>Taps the control named <paramref name="name"/> with a finger at its middle: down one frame, up the next.</summary>
    public void Press(string name)
    {
        // The one on top: on the highest canvas, and of those the one made last.
        var button = Host.Scene.FindAll<UIButton>().Where(b => b.Name == name && b.IsInteractable)
            .Select((b, i) => (b, i)).OrderByDescending(p => p.b.GetComponentInParent<Canvas>()?.SortOrder ?? 0).ThenByDescending(p => p.i)
            .Select(p => p.b).FirstOrDefault()
            ?? throw new InvalidOperationException($"no control '{name}' to press");
        var at = button.GetComponent<UIRect>()!.GetScreenRect().Center;
        int clicks = 0;
        void Count(UIButton b) { if (b == button) clicks++; }
        var ui = UISystem.Of(Host.Engine);
        ui.ButtonClicked += Count;
        var input = Hitch.Platform.Input.InputSystem.Of(Host.Engine);
        input.QueueFingerDown(0, at);
        Host.Step(1);
        input.QueueFingerUp(0, at);
        Host.Step(1);
        ui.ButtonClicked -= Count;
        Assert.True(clicks == 1, $"a tap on '{name}' at {at} did not click it (something covers it?)");
    }

    public bool Active(string name) => Object(name).ActiveInHierarchy;

    /// <summary>Waits for a covering interstitial's close control, if one covers the window, and presses it.</summary>
    public void CloseInterstitial()
    {
        var ads = AdService.Of(Host.Engine);
        Assert.True(Host.StepUntil(() => ads.Covering is null || ads.Covering.CanClose, 600), "the interstitial's close control showed");
        if (ads.Covering == null) return;
        Press(Hitch.Game.Content.Ads.HouseAdViews.CloseControlName);
        Assert.Null(ads.Covering);
    }

    public void Dispose() => Game.Dispose();
}
