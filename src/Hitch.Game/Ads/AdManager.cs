using Hitch.Platform.Ads;
using Hitch.Platform.Scenes;

namespace Hitch.Game.Ads;

/// <summary>
/// Starts the advert service: initialises it with the user's consent when created, keeps its object across scene
/// changes, and pre-loads a rewarded video (placement 0) on its first frame. It does not look for an earlier one;
/// the service ignores a repeated initialisation.
/// </summary>
public sealed class AdManager : Component
{
    /// <summary>The most recently created one.</summary>
    public static AdManager? Instance;

    protected override void Awake()
    {
        AdService.Of(Engine).Initialize(true);
        Instance = this;
        GameObject.KeepAcrossScenes();
    }

    protected override void Start() => AdService.Of(Engine).LoadRewardedVideo(0);
}
