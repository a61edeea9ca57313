using System.Numerics;
using Hitch.Game.Content.Ads;
using Hitch.Game.GameState;
using Hitch.Game.Mission;
using Hitch.Platform;
using Hitch.Platform.Ads;
using Hitch.Platform.Audio;
using Hitch.Platform.Hosting;
using Hitch.Platform.Input;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;
using Hitch.Platform.Storage;
using Hitch.Platform.UI;

namespace Hitch.Game.Tests.Dialogs;

/// <summary>
/// The game's gameplay scene started headless as --mission does, with real physics and the house adverts. Every
/// interstitial request is served (no interval between them), so each one a dialog asks for shows. Buttons are
/// pressed with a finger at their place on the screen; adverts are closed through their own close control.
/// </summary>
internal sealed class DialogGame
{
    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public AdService Ads => AdService.Of(Engine);
    public InputSystem Input => InputSystem.Of(Engine);
    public IValueStore Store => Engine.GetService<IValueStore>()!;
    public GameHandler Handler => Host.FindFirst<GameHandler>()!;
    public GameTimeView Time => new(Engine);
    public List<string> Log { get; } = new();
    /// <summary>Keeps time without a device: <see cref="NullAudioBackend.Played"/> lists what was played.</summary>
    public NullAudioBackend Audio { get; } = new();
    /// <summary>Every interstitial shown, by placement, in order.</summary>
    public List<int> Interstitials { get; } = new();

    private DialogGame(int mission, int truck, int? cash, Action<Engine>? configure)
    {
        GameManager.ResetForTests();
        Host = HitchGame.Headless(new GameStartOptions { EchoLogToStderr = false, Audio = Audio });
        Engine.LogWriter = Log.Add;
        // Every call the dialogs make is served, so that the tests see where the calls are; the player's rules have their own tests.
        Ads.Configure(HouseAdverts.Placements, new HouseAdViews(), HouseAdverts.Rules with { InterstitialIntervalSeconds = 0f, SkipFirstInterstitial = false, RespectQuietScreens = false });
        Ads.ChooseCreative = null;
        configure?.Invoke(Engine);
        if (cash is int c) Store.SetInt(SavedKeys.PlayerEarning, c);
        Host.Load(HitchGame.PrepareMission(mission, truck));
        PhysicsWorld.For(Engine).Deterministic = true;
        Step(2);
    }

    public static DialogGame Start(int mission = 1, int truck = 1, int? cash = null, Action<Engine>? configure = null) => new(mission, truck, cash, configure);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Observe();
            Host.Step();
            Observe();
        }
    }

    private CoveringAd? seen;

    // Requests made outside a frame (a test calling the controller) are seen before the next one.
    private void Observe()
    {
        if (Ads.Covering is { Format: AdFormat.Interstitial } now && now != seen) Interstitials.Add(now.Placement);
        seen = Ads.Covering;
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Host.FrameSeconds - 1e-4f));

    public bool StepUntil(Func<bool> condition, int maxFrames = 20_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public GameObject Object(string name) => Host.Find(name) ?? throw new InvalidOperationException($"no active object named \"{name}\"");

    public T Dialog<T>(string name) where T : class =>
        Host.Scene.FindIncludingInactive(name)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on \"{name}\"");

    /// <summary>Presses and releases the active button named <paramref name="name"/> with a finger; the click lands in the second frame.</summary>
    public void Press(string name)
    {
        var button = Object(name).GetComponent<UIButton>() ?? throw new InvalidOperationException($"\"{name}\" is not a button");
        var r = button.GetComponent<UIRect>()!.GetScreenRect();
        var at = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        Input.QueueFingerDown(0, at);
        Step();
        Input.QueueFingerUp(0, at);
        Step();
    }

    public void PressKey(Key key)
    {
        Input.SetKey(key, true);
        Step();
        Input.SetKey(key, false);
        Step();
    }

    /// <summary>Waits for the covering interstitial's close control and presses it.</summary>
    public void CloseInterstitial()
    {
        Assert.True(StepUntil(() => Ads.Covering is null || Ads.Covering.CanClose, 600), "the interstitial's close control showed");
        if (Ads.Covering == null) return;
        Press(HouseAdViews.CloseControlName);
        Assert.Null(Ads.Covering);
    }

    /// <summary>Waits for a rewarded video to be ready, presses the watch control and watches the video to its end.</summary>
    public void WatchVideo(string watchControl, int placement)
    {
        Assert.True(StepUntil(() => Ads.IsRewardedVideoReady(placement), 600), "a video was loaded");
        Press(watchControl);
        Assert.Equal(AdFormat.RewardedVideo, Ads.Covering?.Format);
        Assert.True(StepUntil(() => Ads.Covering == null, 60 * 30), "the video ran to its end");
    }

    public int Cash => Store.GetInt(SavedKeys.PlayerEarning);
}

/// <summary>The clock as the tests read it.</summary>
internal readonly record struct GameTimeView(Engine Engine)
{
    public float Scale => Engine.Time.TimeScale;
    public double Now => Engine.Time.TimeAsDouble;
}
