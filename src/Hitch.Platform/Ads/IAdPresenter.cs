using Hitch.Platform.Scenes;

namespace Hitch.Platform.Ads;

/// <summary>
/// Draws the house adverts on the UI model. Each method builds one advert's objects under the given parent and
/// returns their root; the service destroys that root when the advert closes or is hidden. Covering adverts and
/// banners go under the service's own full-window canvas, which survives scene changes; a native advert goes under
/// the game's placeholder and ends with it. Views read <see cref="CoveringAd"/> for their real-time state and call
/// <see cref="CoveringAd.Close"/> from their close control. Main thread only.
/// </summary>
public interface IAdPresenter
{
    GameObject ShowInterstitial(Transform overlay, InterstitialSlot slot, CoveringAd ad);
    GameObject ShowRewardedVideo(Transform overlay, RewardedVideoSlot slot, CoveringAd ad);
    GameObject ShowBanner(Transform overlay, BannerSlot slot);
    GameObject ShowNative(Transform placeholder, NativeSlot slot);
}

/// <summary>An interstitial or a rewarded video that covers the window now. Times are real seconds.</summary>
public sealed class CoveringAd
{
    private readonly AdService service;

    internal CoveringAd(AdService service, AdFormat format, int placement, float closeAfter, float duration, string creative)
    {
        this.service = service;
        Creative = creative;
        Format = format;
        Placement = placement;
        CloseAfterSeconds = closeAfter;
        DurationSeconds = duration;
    }

    public AdFormat Format { get; }
    /// <summary>What it promotes.</summary>
    public string Creative { get; }
    public int Placement { get; }
    /// <summary>Real seconds since it appeared.</summary>
    public float Elapsed { get; internal set; }
    /// <summary>When its close control appears (0 for a video: it can be closed early, unpaid).</summary>
    public float CloseAfterSeconds { get; }
    /// <summary>Length of a video; 0 for an interstitial.</summary>
    public float DurationSeconds { get; }
    public bool CanClose => Elapsed >= CloseAfterSeconds;
    /// <summary>How much of a video has played, 0..1 (an interstitial reads 1).</summary>
    public float Progress => DurationSeconds <= 0f ? 1f : Math.Clamp(Elapsed / DurationSeconds, 0f, 1f);
    public bool IsOpen { get; internal set; } = true;

    /// <summary>The close control: ends it if it may be closed now. A video closed before its end pays nothing.</summary>
    public bool Close() => service.CloseCovering(this);
}
