using Hitch.Platform.Scenes;

namespace Hitch.Platform.Ads;

/// <summary>
/// Marks a screen or dialog where the house adverts keep quiet while it is shown (its object active in the
/// hierarchy): no interstitial is served there (a pause, the settings, the language choice, the exit question), and
/// with <see cref="HidesBanner"/> the banner steps aside (a fade, a full-window screen). The service decides; the
/// game's advert calls stay where they are.
/// </summary>
public sealed class AdQuiet : Component
{
    public bool NoInterstitials = true;
    public bool HidesBanner;

    protected internal override void Awake() => AdService.Of(Engine).Register(this);

    protected internal override void OnDestroy() => AdService.Of(Engine).Unregister(this);

    /// <summary>Adds one to <paramref name="go"/>.</summary>
    public static AdQuiet On(GameObject go, bool noInterstitials = true, bool hidesBanner = false)
    {
        var q = go.AddComponent<AdQuiet>();
        q.NoInterstitials = noInterstitials;
        q.HidesBanner = hidesBanner;
        // Known to the service at once: a dialog built inactive wakes its components only when first shown.
        AdService.Of(go.Engine).Register(q);
        return q;
    }
}
