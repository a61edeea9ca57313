using Hitch.Game.Content.Ads;
using Hitch.Platform;
using Hitch.Platform.Scenes;

namespace Hitch.Game.Ads;

/// <summary>
/// Puts the advert start-up into the scene the game starts in: <see cref="AdManager"/> (kept across scene changes)
/// and <see cref="MDownload"/> with the address of the <see cref="AdSwitchSettings"/> service. Any scene may call
/// it; only the first call of an engine adds them, so the switch runs once per start of the game.
/// </summary>
public static class AdStartup
{
    public const string AdManagerName = "AdManager", DownloadName = "MDownload";

    /// <summary>What the host does once, before the first scene: the house adverts and the switch's address.
    /// <paramref name="unattended"/> (headless and autoplay runs) lets interstitials close by themselves.</summary>
    public static void Configure(Engine engine, string? configUrl, bool unattended = false)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.SetService(new AdSwitchSettings { ConfigUrl = configUrl });
        HouseAdverts.Install(engine, unattended);
    }

    /// <summary>Adds the start-up objects to <paramref name="scene"/> unless this engine has them already; returns
    /// the new <see cref="MDownload"/>, or null when nothing was added.</summary>
    public static MDownload? AddTo(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var engine = scene.Engine;
        if (engine.GetService<StartedMarker>() != null) return null;
        engine.SetService(new StartedMarker());
        if (!HouseAdverts.IsInstalled(engine)) HouseAdverts.Install(engine, unattended: false);
        var settings = engine.GetService<AdSwitchSettings>() ?? new AdSwitchSettings();

        scene.CreateObject(AdManagerName).AddComponent<AdManager>();
        var download = scene.CreateObject(DownloadName).AddComponent<MDownload>();
        download.url = settings.ConfigUrl ?? "";
        download.timeoutSeconds = settings.TimeoutSeconds;
        download.maxBodyBytes = settings.MaxBodyBytes;
        return download;
    }

    private sealed class StartedMarker;
}
