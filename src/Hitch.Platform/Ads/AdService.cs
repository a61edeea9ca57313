using System.Globalization;
using Hitch.Platform.Audio;
using Hitch.Platform.Input;
using Hitch.Platform.Scenes;
using Hitch.Platform.UI;

namespace Hitch.Platform.Ads;

/// <summary>
/// The advert service. With no advert network on a desktop it serves the game's own house adverts from its
/// configured placements and draws them through an <see cref="IAdPresenter"/>, and otherwise behaves as a
/// mediation service does towards the game:
/// <list type="bullet">
/// <item>requests are made without asking whether an advert is ready; one that cannot be served shows nothing and
/// reports nothing to the game (a debug-log line says why);</item>
/// <item>a repeated <see cref="Initialize"/> is ignored, and nothing is served before the first;</item>
/// <item>while <see cref="IsSuppressed"/> holds (it starts set) interstitial, banner and native requests are ignored;
/// loading and showing rewarded videos, hiding native adverts and the completed event are not affected;</item>
/// <item>interstitials are frequency-capped (<see cref="AdRules.InterstitialIntervalSeconds"/>, counted from the start
/// too), the first one asked for in a run is never served, and none while a screen marked <see cref="AdQuiet"/> is up;</item>
/// <item>a creative the player should not see (a truck already owned, <see cref="ChooseCreative"/>) is swapped or dropped;</item>
/// <item>with <see cref="HouseAdvertsOn"/> off (the player's setting) no interstitial, banner or native advert is served;
/// rewarded videos, which the player asks for, still are;</item>
/// <item>a rewarded video is ready once loaded (loading takes <see cref="AdRules.VideoLoadSeconds"/>); showing it
/// uses it up and the next one starts loading when it closes;</item>
/// <item><see cref="RewardedVideoCompleted"/> subscribers hear once of each video watched to its end, never of one
/// closed early.</item>
/// </list>
/// While an interstitial or a video covers the window the service holds game time (<see cref="Timing.GameTime.Hold"/>):
/// the game's clock, its physics and its driving input stand still without the time scale changing, as when an
/// advert takes over a phone; the game's sound is muted, and the back key is the advert's: it closes an interstitial once its close control shows.
/// The hold lasts to the end of the frame the advert closes in. The service itself runs on real time. Main thread only.
/// </summary>
public sealed class AdService : IEngineSystem
{
    /// <summary>The advert canvas draws above the game's screens and below the save notice.</summary>
    public const int OverlaySortOrder = 900;
    public const string OverlayName = "Adverts";

    private enum VideoState { None, Loading, Ready }

    private readonly Engine engine;
    private readonly Dictionary<int, AdPlacement> placements = new();
    private readonly List<(object Owner, Action Handler)> completedSubscribers = new();
    private readonly Dictionary<int, GameObject> nativeViews = new();
    // Native adverts shown without a presenter to draw them (headless bookkeeping).
    private readonly HashSet<int> nativeShown = new();
    private IAdPresenter? presenter;
    private GameObject? overlay, coveringView, bannerView;
    private VideoState video;
    private double videoLoadStartedAt;
    private double lastInterstitialAt = double.NaN;
    private bool interstitialAsked;
    private readonly List<AdQuiet> quiet = new();
    private bool houseAdverts = true;
    private bool releasePending;
    private AudioListener? mutedListener;
    private float mutedVolume;

    private AdService(Engine engine) => this.engine = engine;

    /// <summary>The engine's advert service, created and added on first use (unconfigured: it serves nothing).</summary>
    public static AdService Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var s = engine.GetService<AdService>();
        if (s != null) return s;
        s = new AdService(engine);
        engine.AddSystem(s);
        return s;
    }

    /// <summary>The placements served and how they are drawn; replaces any earlier set.</summary>
    public void Configure(IEnumerable<AdPlacement> placementList, IAdPresenter? adPresenter, AdRules? rules = null)
    {
        ArgumentNullException.ThrowIfNull(placementList);
        placements.Clear();
        foreach (var p in placementList) placements[p.Index] = p;
        presenter = adPresenter;
        Rules = rules ?? new AdRules();
    }

    public AdRules Rules { get; private set; } = new();
    public IReadOnlyCollection<AdPlacement> Placements => placements.Values;

    public bool IsInitialized { get; private set; }
    /// <summary>The consent given at the first initialisation.</summary>
    public bool UserConsent { get; private set; }

    /// <summary>Starts the service; a repeated call is ignored.</summary>
    public void Initialize(bool userConsent)
    {
        if (IsInitialized) return;
        IsInitialized = true;
        UserConsent = userConsent;
    }

    /// <summary>True while interstitial, banner and native requests are ignored. Starts set.</summary>
    public bool IsSuppressed { get; private set; } = true;

    /// <summary>Sets the suppression flag: the remote advert switch is its only writer. Setting it takes down a
    /// banner and native adverts already shown.</summary>
    public void SuppressAds()
    {
        IsSuppressed = true;
        HideBanner();
        foreach (int p in nativeViews.Keys.Concat(nativeShown).ToList()) HideNativeAd(p);
    }

    /// <summary>Clears the suppression flag: interstitial, banner and native adverts may be shown.</summary>
    public void AllowAds() => IsSuppressed = false;

    /// <summary>
    /// Picks what an advert shows instead of its slot's creative: the same, another one, or null for nothing (an
    /// interstitial, banner or native advert is then not served; a rewarded video keeps its own). None: as configured.
    /// </summary>
    public Func<string, AdFormat, string?>? ChooseCreative { get; set; }

    /// <summary>The player's "house adverts" setting: off, no interstitial, banner or native advert is served (and a
    /// banner shown goes); rewarded videos stay. Independent of the remote switch's <see cref="IsSuppressed"/>.</summary>
    public bool HouseAdvertsOn
    {
        get => houseAdverts;
        set
        {
            houseAdverts = value;
            if (value) return;
            HideBanner();
            foreach (int p in nativeViews.Keys.Concat(nativeShown).ToList()) HideNativeAd(p);
        }
    }

    internal void Register(AdQuiet q)
    {
        if (!quiet.Contains(q)) quiet.Add(q);
    }

    internal void Unregister(AdQuiet q) => quiet.Remove(q);

    private bool Quiet(bool banner)
    {
        if (!Rules.RespectQuietScreens) return false;
        for (int i = quiet.Count - 1; i >= 0; i--)
        {
            var q = quiet[i];
            if (q.GameObject.IsDestroyed) { quiet.RemoveAt(i); continue; }
            if (q.Enabled && q.GameObject.ActiveInHierarchy && (banner ? q.HidesBanner : q.NoInterstitials)) return true;
        }
        return false;
    }

    private string? Creative(string configured, AdFormat format) => ChooseCreative == null ? configured : ChooseCreative(configured, format);

    // ---- Rewarded videos ----

    public void LoadRewardedVideo(int placement)
    {
        if (!Serviceable(AdFormat.RewardedVideo, placement, "rewarded video load", checkSuppression: false)) return;
        if (video != VideoState.None) return;
        video = VideoState.Loading;
        videoLoadStartedAt = engine.Time.UnscaledTimeAsDouble;
    }

    /// <summary>A video is loaded and the placement shows rewarded videos.</summary>
    public bool IsRewardedVideoReady(int placement) =>
        IsInitialized && video == VideoState.Ready && placements.TryGetValue(placement, out var p) && p.RewardedVideo != null;

    public void ShowRewardedVideo(int placement)
    {
        if (!Serviceable(AdFormat.RewardedVideo, placement, "rewarded video", checkSuppression: false)) return;
        if (video != VideoState.Ready)
        {
            Log($"rewarded video {placement} not shown: {(video == VideoState.Loading ? "still loading" : "none loaded")}");
            return;
        }
        if (Covering != null)
        {
            Log($"rewarded video {placement} not shown: another advert covers the window");
            return;
        }
        var slot = placements[placement].RewardedVideo!;
        // The player asked for this one: it shows even when nothing unowned is left to promote.
        if (Creative(slot.Creative, AdFormat.RewardedVideo) is { } other && other != slot.Creative) slot = slot with { Creative = other };
        video = VideoState.None;
        var ad = new CoveringAd(this, AdFormat.RewardedVideo, placement, 0f, Math.Max(0.1f, slot.Seconds), slot.Creative);
        Cover(ad, p => p.ShowRewardedVideo(Overlay(), slot, ad));
    }

    /// <summary>Subscribes <paramref name="handler"/> of <paramref name="owner"/> to the completed event; subscribing
    /// the same pair again keeps one subscription.</summary>
    public void SubscribeRewardedVideoCompleted(object owner, Action handler)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(handler);
        if (IndexOf(owner, handler) < 0) completedSubscribers.Add((owner, handler));
    }

    /// <summary>Removes exactly that owner's subscription of that handler; safe during delivery.</summary>
    public void UnsubscribeRewardedVideoCompleted(object owner, Action handler)
    {
        int i = IndexOf(owner, handler);
        if (i >= 0) completedSubscribers.RemoveAt(i);
    }

    public int RewardedVideoCompletedSubscriberCount => completedSubscribers.Count;

    private int IndexOf(object owner, Action handler)
    {
        for (int i = 0; i < completedSubscribers.Count; i++)
            if (ReferenceEquals(completedSubscribers[i].Owner, owner) && completedSubscribers[i].Handler.Equals(handler)) return i;
        return -1;
    }

    /// <summary>Raised through the subscriptions, once per video watched to its end.</summary>
    private void RaiseRewardedVideoCompleted()
    {
        // Everyone subscribed when the video ended hears of it, whoever unsubscribes meanwhile.
        var snapshot = completedSubscribers.ToArray();
        Exception? first = null;
        foreach (var (_, handler) in snapshot)
        {
            try { handler(); }
            catch (Exception ex) { first ??= ex; }
        }
        if (first != null) engine.ReportException(first, "a rewarded-video-completed handler");
    }

    // ---- Interstitials ----

    public void ShowInterstitial(int placement)
    {
        if (!Serviceable(AdFormat.Interstitial, placement, "interstitial", checkSuppression: true)) return;
        if (Covering != null)
        {
            Log($"interstitial {placement} not shown: another advert covers the window");
            return;
        }
        if (Quiet(banner: false))
        {
            Log($"interstitial {placement} not shown: not on this screen");
            return;
        }
        double now = engine.Time.UnscaledTimeAsDouble;
        bool first = !interstitialAsked;
        interstitialAsked = true;
        if (first && Rules.SkipFirstInterstitial)
        {
            // The first one asked for (the first Play of a run) lets the player in; the cap counts from here.
            lastInterstitialAt = now;
            Log($"interstitial {placement} not shown: the first of the run");
            return;
        }
        if (!double.IsNaN(lastInterstitialAt) && now - lastInterstitialAt < Rules.InterstitialIntervalSeconds)
        {
            Log(string.Create(CultureInfo.InvariantCulture, $"interstitial {placement} not shown: the last one was {now - lastInterstitialAt:0.#} s ago"));
            return;
        }
        var slot = placements[placement].Interstitial!;
        if (Creative(slot.Creative, AdFormat.Interstitial) is not { } creative)
        {
            Log($"interstitial {placement} not shown: nothing left to promote");
            return;
        }
        lastInterstitialAt = now;
        slot = slot with { Creative = creative };
        var ad = new CoveringAd(this, AdFormat.Interstitial, placement, Math.Max(0f, slot.CloseAfterSeconds), 0f, slot.Creative);
        Cover(ad, p => p.ShowInterstitial(Overlay(), slot, ad));
    }

    /// <summary>The interstitial or video covering the window now, or null.</summary>
    public CoveringAd? Covering { get; private set; }

    private void Cover(CoveringAd ad, Func<IAdPresenter, GameObject> build)
    {
        Covering = ad;
        releasePending = false;
        engine.Time.Hold(this);
        Mute();
        coveringView = Build(build);
    }

    // The advert takes the sound over too: the game's listener is silenced while it covers the window.
    private void Mute()
    {
        if (mutedListener != null) return;
        var listener = engine.ActiveAudioListener;
        if (listener == null || listener.GameObject.IsDestroyed) return;
        mutedListener = listener;
        mutedVolume = listener.Volume;
        listener.Volume = 0f;
    }

    private void Unmute()
    {
        // Only if nobody changed the volume meanwhile; a listener of a scene since left is simply gone.
        if (mutedListener is { } l && !l.GameObject.IsDestroyed && l.Volume == 0f) l.Volume = mutedVolume;
        mutedListener = null;
    }

    private void ReleaseHold()
    {
        engine.Time.Release(this);
        Unmute();
    }

    internal bool CloseCovering(CoveringAd ad)
    {
        if (Covering != ad || !ad.CanClose) return false;
        EndCovering();
        if (ad.Format == AdFormat.RewardedVideo) LoadNextVideo(ad.Placement);
        return true;
    }

    private void EndCovering()
    {
        if (Covering is { } ad) ad.IsOpen = false;
        Covering = null;
        // The frame the advert closes in is still the advert's: the key or finger that closed it does not reach the game.
        if (engine.InFrame) releasePending = true;
        else ReleaseHold();
        DestroyView(ref coveringView);
    }

    // Checked at both ends of the frame: a fade that starts in a frame hides the banner in that frame's picture.
    private void StepBannerAside()
    {
        if (GameObject.Exists(bannerView))
        {
            BannerStepsAside = Quiet(banner: true);
            if (bannerView!.ActiveSelf == BannerStepsAside) bannerView.SetActive(!BannerStepsAside);
        }
        else BannerStepsAside = BannerPlacement != null && Quiet(banner: true);
    }

    void IEngineSystem.EndFrame(Engine e)
    {
        StepBannerAside();
        // The back key closes an interstitial once its close control shows, as on a phone; the game does not see it.
        // Read here, after the frame's input was applied, whatever the order of the systems.
        if (Covering is { Format: AdFormat.Interstitial, CanClose: true } && e.GetService<InputSystem>()?.RawBackKeyDown == true) EndCovering();
        if (!releasePending) return;
        releasePending = false;
        if (Covering == null) ReleaseHold();
    }

    private void LoadNextVideo(int placement)
    {
        video = VideoState.None;
        LoadRewardedVideo(placement);
    }

    // ---- Banners and native adverts ----

    /// <summary>What the banner shown promotes, or null.</summary>
    public string? BannerCreative { get; private set; }

    /// <summary>The banner's placement while one is shown.</summary>
    public int? BannerPlacement { get; private set; }

    /// <summary>Shows the placement's banner, replacing another one; the same one again changes nothing.</summary>
    public void ShowBanner(int placement)
    {
        if (!Serviceable(AdFormat.Banner, placement, "banner", checkSuppression: true)) return;
        if (BannerPlacement == placement && (presenter == null || GameObject.Exists(bannerView))) return;
        HideBanner();
        var slot = placements[placement].Banner!;
        if (Creative(slot.Creative, AdFormat.Banner) is not { } creative)
        {
            Log($"banner {placement} not shown: nothing left to promote");
            return;
        }
        slot = slot with { Creative = creative };
        BannerPlacement = placement;
        BannerCreative = creative;
        bannerView = Build(p => p.ShowBanner(Overlay(), slot));
    }

    public void HideBanner()
    {
        BannerPlacement = null;
        BannerCreative = null;
        DestroyView(ref bannerView);
    }

    /// <summary>Draws the placement's native advert inside <paramref name="placeholder"/>, replacing the one shown before.</summary>
    public void ShowNativeAd(GameObject? placeholder, int placement)
    {
        if (!Serviceable(AdFormat.Native, placement, "native advert", checkSuppression: true)) return;
        if (!GameObject.Exists(placeholder))
        {
            Log($"native advert {placement} not shown: no placeholder to draw it in");
            return;
        }
        HideNativeAd(placement);
        var slot = placements[placement].Native!;
        if (Creative(slot.Creative, AdFormat.Native) is not { } creative) return;
        slot = slot with { Creative = creative };
        var view = Build(p => p.ShowNative(placeholder!.Transform, slot));
        if (view != null) nativeViews[placement] = view;
        else nativeShown.Add(placement);
    }

    public void HideNativeAd(int placement)
    {
        nativeShown.Remove(placement);
        if (nativeViews.Remove(placement, out var view) && GameObject.Exists(view)) view.Destroy();
    }


    /// <summary>True while the placement's native advert is shown (its placeholder still exists).</summary>
    public bool IsNativeShown(int placement) =>
        nativeShown.Contains(placement) || (nativeViews.TryGetValue(placement, out var v) && GameObject.Exists(v));

    // ---- Plumbing ----

    private bool Serviceable(AdFormat format, int placement, string what, bool checkSuppression)
    {
        if (!IsInitialized)
        {
            Log($"{what} {placement} not served: the advert service is not initialised");
            return false;
        }
        if (checkSuppression && (IsSuppressed || !houseAdverts)) return false;
        if (!placements.TryGetValue(placement, out var p) || !p.Serves(format))
        {
            Log($"{what} {placement} not served: no such placement");
            return false;
        }
        return true;
    }

    private GameObject? Build(Func<IAdPresenter, GameObject> build)
    {
        if (presenter == null) return null;
        try { return build(presenter); }
        catch (Exception ex)
        {
            engine.ReportException(ex, "drawing an advert");
            return null;
        }
    }

    /// <summary>The full-window advert canvas, made on first use in the active scene and kept across scene changes.</summary>
    private Transform Overlay()
    {
        if (!GameObject.Exists(overlay))
        {
            overlay = engine.ActiveScene.CreateObject(OverlayName);
            overlay.KeepAcrossScenes();
            overlay.AddComponent<Canvas>().SortOrder = OverlaySortOrder;
        }
        return overlay!.Transform;
    }

    private static void DestroyView(ref GameObject? view)
    {
        if (GameObject.Exists(view)) view!.Destroy();
        view = null;
    }

    private void Log(string line) => engine.Log("Adverts: " + line);

    /// <summary>The banner is shown but stepped aside for a fade or a full-window screen.</summary>
    public bool BannerStepsAside { get; private set; }

    void IEngineSystem.BeginFrame(Engine e)
    {
        float dt = e.Time.UnscaledDeltaTime;
        StepBannerAside();
        if (video == VideoState.Loading && e.Time.UnscaledTimeAsDouble - videoLoadStartedAt >= Rules.VideoLoadSeconds) video = VideoState.Ready;
        if (Covering is not { } ad) return;
        ad.Elapsed += dt;
        // A scene loaded beneath the advert brings its own listener: silence that one instead.
        if (e.ActiveAudioListener != mutedListener)
        {
            Unmute();
            Mute();
        }
        if (ad.Format == AdFormat.RewardedVideo)
        {
            if (ad.Elapsed < ad.DurationSeconds) return;
            // The clip ran to its end: the window is the game's again before anyone hears of the reward.
            EndCovering();
            LoadNextVideo(ad.Placement);
            RaiseRewardedVideoCompleted();
        }
        else if (Rules.InterstitialAutoCloseSeconds is { } auto && ad.Elapsed >= Math.Max(auto, ad.CloseAfterSeconds))
        {
            EndCovering();
        }

    }
}
