namespace Hitch.Game.Ads;

/// <summary>
/// Where the remote advert switch fetches its document and the limits it puts on the request; set on the engine
/// as a service by the host before the first scene is built. With no address nothing is fetched and adverts are
/// shown, as after a network error.
/// </summary>
public sealed record AdSwitchSettings
{
    /// <summary>An absolute http or https address (the command line's --ad-config-url or the settings file); none by default.</summary>
    public string? ConfigUrl { get; init; }
    /// <summary>Real seconds before an unanswered request counts as a network error.</summary>
    public float TimeoutSeconds { get; init; } = 15f;
    /// <summary>The largest document taken; a longer body counts as a network error.</summary>
    public int MaxBodyBytes { get; init; } = 64 * 1024;
}
