namespace Hitch.Game.Tests.Ads;

/// <summary>The advert tests share <see cref="Hitch.Game.Ads.AdManager.Instance"/>, so they run one at a time.</summary>
[CollectionDefinition(Collection)]
public sealed class AdvertTests
{
    public const string Collection = "Adverts";
}
