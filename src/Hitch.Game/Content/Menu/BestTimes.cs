using System.Globalization;
using Hitch.Game.Content.GamePlay;
using Hitch.Platform.Storage;

namespace Hitch.Game.Menu;

/// <summary>
/// The quickest completion of each level in tenths of a second of game time, played from the mission's start to its
/// completion (a revive goes on counting), kept under keys of the menu's own beside the game's saved progress; 0 means
/// none yet. Written when a mission is completed, read by the level list. Each difficulty keeps its own; Normal's
/// keys are those kept before there was a choice, so those times still count.
/// </summary>
public static class BestTimes
{
    /// <summary>Whole tenths of a second. Earlier builds kept whole seconds worked out from the countdown, a minute out
    /// at a time, under another prefix; those values are wrong and not read.</summary>
    public const string KeyPrefix = "HitchBestTenths";

    /// <summary>The one place that names a level's key.</summary>
    public static string Key(int mission, Difficulty difficulty = Difficulty.Normal) =>
        KeyPrefix + mission.ToString(CultureInfo.InvariantCulture) + (difficulty == Difficulty.Normal ? "" : difficulty.ToString());

    /// <summary>Seconds as the whole tenths kept, rounded to the nearest (as a time is printed with one decimal).</summary>
    public static int ToTenths(double seconds) => (int)Math.Clamp(Math.Round(seconds * 10, MidpointRounding.AwayFromZero), 0, int.MaxValue);

    /// <summary>
    /// Whether <paramref name="seconds"/> beats the saved best of <paramref name="mission"/>; then the key and value to
    /// write (the caller writes them with the rest of the completion). Nonsense times (under a tenth, not a number) never do.
    /// </summary>
    public static bool Improves(IValueStore store, int mission, double seconds, out string key, out int tenths, Difficulty difficulty = Difficulty.Normal)
    {
        ArgumentNullException.ThrowIfNull(store);
        key = Key(mission, difficulty);
        tenths = double.IsFinite(seconds) ? ToTenths(seconds) : 0;
        if (mission < 0 || tenths <= 0) return false;
        int best = store.GetInt(key);
        return best <= 0 || tenths < best;
    }

    /// <summary>The best time in tenths of a second; 0 when there is none.</summary>
    public static int Get(IValueStore? store, int mission, Difficulty difficulty = Difficulty.Normal) => store?.GetInt(Key(mission, difficulty)) ?? 0;

    /// <summary>Tenths of a second as "MM:SS.t".</summary>
    public static string Format(int tenths) =>
        (tenths / 600).ToString("00", CultureInfo.InvariantCulture) + ":" + (tenths / 10 % 60).ToString("00", CultureInfo.InvariantCulture)
        + "." + (tenths % 10).ToString(CultureInfo.InvariantCulture);
}
