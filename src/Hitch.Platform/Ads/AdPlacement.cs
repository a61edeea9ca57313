namespace Hitch.Platform.Ads;

/// <summary>The kinds of advert the service serves.</summary>
public enum AdFormat { Interstitial, Banner, Native, RewardedVideo }

/// <summary>Where a banner sits.</summary>
public enum BannerEdge { Top, Bottom }

/// <summary>
/// One configured placement: the number the game passes, and for each format it serves, how that advert looks.
/// A request for a format the placement does not configure is not served. <see cref="Creative"/> names what the
/// advert promotes (for the house adverts: a showroom truck's template); the presenter decides how to draw it.
/// </summary>
public sealed record AdPlacement(int Index)
{
    public InterstitialSlot? Interstitial { get; init; }
    public BannerSlot? Banner { get; init; }
    public NativeSlot? Native { get; init; }
    public RewardedVideoSlot? RewardedVideo { get; init; }

    public bool Serves(AdFormat format) => format switch
    {
        AdFormat.Interstitial => Interstitial != null,
        AdFormat.Banner => Banner != null,
        AdFormat.Native => Native != null,
        _ => RewardedVideo != null,
    };
}

/// <summary>A full-window card. Its close control appears after <see cref="CloseAfterSeconds"/> of real time.</summary>
public sealed record InterstitialSlot(string Creative, float CloseAfterSeconds = 2f);

/// <summary>A strip at one edge of the window, <see cref="Width"/> by <see cref="Height"/> canvas units, offset
/// <see cref="OffsetX"/> from the edge's left end (negative: centred).</summary>
public sealed record BannerSlot(string Creative, BannerEdge Edge, float Width, float Height, float OffsetX = -1f);

/// <summary>A card drawn inside the placeholder the game passes.</summary>
public sealed record NativeSlot(string Creative);

/// <summary>A clip of <see cref="Seconds"/> real seconds that pays when watched to its end.</summary>
public sealed record RewardedVideoSlot(string Creative, float Seconds = 6f);

/// <summary>Service-wide rules: all times are real seconds.</summary>
public sealed record AdRules
{
    /// <summary>Shortest real time between the starts of two interstitials; a request sooner is not served.</summary>
    public float InterstitialIntervalSeconds { get; init; } = 45f;
    /// <summary>The first interstitial asked for in a run is not served (the first Play lets the player in); the
    /// interval counts from that request.</summary>
    public bool SkipFirstInterstitial { get; init; }
    /// <summary>No interstitial while a screen marked <see cref="AdQuiet"/> is shown, and the banner steps aside for those that ask.</summary>
    public bool RespectQuietScreens { get; init; } = true;
    /// <summary>How long loading a rewarded video takes.</summary>
    public float VideoLoadSeconds { get; init; } = 1.5f;
    /// <summary>Closes an interstitial by itself after this long, for unattended runs (headless, autoplay); null: only
    /// its close control does. Videos end by themselves.</summary>
    public float? InterstitialAutoCloseSeconds { get; init; }
}
