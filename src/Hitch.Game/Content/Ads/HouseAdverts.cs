using Hitch.Game.Content.Vehicles;
using Hitch.Platform;
using Hitch.Platform.Ads;

namespace Hitch.Game.Content.Ads;

/// <summary>One house advert's copy: the showroom truck it promotes (1..6) and its lines.</summary>
public sealed record HouseAdCopy(int Truck, string Headline, string Line);

/// <summary>
/// The house adverts: which placements exist and in which formats, and what each one promotes. A creative is a
/// showroom truck's template path; <see cref="Copy"/> gives its lines. The game passes placements 0, 1, 2 and 4:
/// <list type="bullet">
/// <item>0: interstitial (menu, showroom, exit and language dialogs, mission failed), banner (menu), native card
/// (in-mission dialogs), rewarded video (free cash, revive);</item>
/// <item>1: banner (leaving a completed mission for the menu);</item>
/// <item>2: interstitial (pause dialog);</item>
/// <item>4: interstitial and rewarded video (mission completed).</item>
/// </list>
/// Banners sit on the top edge, left of the countdown and right of the pause control: the driving screen keeps
/// its bottom 200 units for the pedals and the dash, and its top centre for the timer.
/// </summary>
public static class HouseAdverts
{
    /// <summary>At most one interstitial in any three minutes.</summary>
    public static readonly AdRules Rules = new() { InterstitialIntervalSeconds = 180f, VideoLoadSeconds = 1.5f, SkipFirstInterstitial = true };

    /// <summary>Unattended runs (headless, autoplay) close an interstitial by itself after this many real seconds.</summary>
    public const float UnattendedCloseSeconds = 3f;

    private static string Truck(int number) => VehicleTemplates.TruckPath(number);

    private static BannerSlot TopBanner(int truck) => new(Truck(truck), BannerEdge.Top, Width: 320, Height: 50, OffsetX: 104);

    public static readonly AdPlacement[] Placements =
    [
        new(0)
        {
            Interstitial = new InterstitialSlot(Truck(2), CloseAfterSeconds: 2f),
            Banner = TopBanner(3),
            Native = new NativeSlot(Truck(4)),
            RewardedVideo = new RewardedVideoSlot(Truck(6), Seconds: 6f),
        },
        new(1) { Banner = TopBanner(5) },
        new(2) { Interstitial = new InterstitialSlot(Truck(3), CloseAfterSeconds: 2f) },
        new(4)
        {
            Interstitial = new InterstitialSlot(Truck(5), CloseAfterSeconds: 2f),
            RewardedVideo = new RewardedVideoSlot(Truck(4), Seconds: 6f),
        },
    ];

    /// <summary>The lines of each truck's adverts, by truck number.</summary>
    public static IReadOnlyList<HouseAdCopy> Copy => copy ??= Data.GameContent.Current.Trucks
        .Select((t, i) => new HouseAdCopy(i + 1, t.Advert.Headline, t.Advert.Line)).ToArray();
    private static HouseAdCopy[]? copy;

    /// <summary>The truck number (from 1) a creative promotes; 1 when it names none.</summary>
    public static int TruckOf(string creative)
    {
        if (creative.StartsWith(VehicleTemplates.TruckPathPrefix, StringComparison.Ordinal)
            && int.TryParse(creative.AsSpan(VehicleTemplates.TruckPathPrefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)
            && n >= 1 && n <= VehicleTemplates.TruckCount)
            return n;
        return 1;
    }

    public static HouseAdCopy CopyOf(string creative) => Copy[TruckOf(creative) - 1];

    public static TruckStyle StyleOf(string creative) => VehicleTemplates.TruckStyles[TruckOf(creative) - 1];

    /// <summary>Configures the engine's advert service with the house adverts, drawn by <see cref="HouseAdViews"/>.</summary>
    public static void Install(Engine engine, bool unattended)
    {
        var rules = unattended ? Rules with { InterstitialAutoCloseSeconds = UnattendedCloseSeconds } : Rules;
        var service = AdService.Of(engine);
        service.Configure(Placements, new HouseAdViews(), rules);
        var rotation = new Rotation(engine);
        service.ChooseCreative = rotation.Choose;
    }

    /// <summary>
    /// The adverts promote only trucks the player does not own yet, taking turns: each advert shows the next unowned
    /// truck after the one shown last. With every truck owned there is nothing to promote: no interstitial, banner
    /// or native advert (a rewarded video keeps its own, since the player asked for it).
    /// </summary>
    public sealed class Rotation(Engine engine)
    {
        private int last;

        public string? Choose(string configured, AdFormat format)
        {
            var store = engine.GetService<Platform.Storage.IValueStore>();
            for (int step = 1; step <= VehicleTemplates.TruckCount; step++)
            {
                int n = (last + step - 1) % VehicleTemplates.TruckCount + 1;
                // A key of 1 marks a truck still for sale; the first truck, never written, is owned from the start.
                if (store != null && store.GetInt(Hitch.Game.GameState.SavedKeys.VehicleKey(n)) == 1)
                {
                    last = n;
                    return Truck(n);
                }
            }
            return format == AdFormat.RewardedVideo ? configured : null;
        }
    }

    public static bool IsInstalled(Engine engine) => engine.GetService<AdService>()?.Placements.Count > 0;
}
