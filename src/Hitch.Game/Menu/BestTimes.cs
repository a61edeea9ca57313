using Hitch.Game.Content.GamePlay;
using Hitch.Platform.Storage;

namespace Hitch.Game.Menu;

/// <summary>
/// The quickest completion of each level, in whole seconds, kept under keys of the menu's own beside the game's
/// saved progress; 0 means none yet. Written when a mission is completed, read by the level list. Each difficulty
/// keeps its own; Normal's keys are the ones kept before there was a choice, so those times still count.
/// </summary>
public static class BestTimes
{
    public const string KeyPrefix = "HitchBestSeconds";

    public static string Key(int mission, Difficulty difficulty = Difficulty.Normal) =>
        KeyPrefix + mission.ToString(System.Globalization.CultureInfo.InvariantCulture) + (difficulty == Difficulty.Normal ? "" : difficulty.ToString());

    /// <summary>Keeps <paramref name="seconds"/> when it beats the saved best. Nonsense times (0 or less) are ignored.</summary>
    public static void Record(IValueStore? store, int mission, int seconds, Difficulty difficulty = Difficulty.Normal)
    {
        if (store == null || seconds <= 0 || mission < 0) return;
        string key = Key(mission, difficulty);
        int best = store.GetInt(key);
        if (best <= 0 || seconds < best) store.SetInt(key, seconds);
    }

    public static int Get(IValueStore? store, int mission, Difficulty difficulty = Difficulty.Normal) => store?.GetInt(Key(mission, difficulty)) ?? 0;

    /// <summary>"MM:SS".</summary>
    public static string Format(int seconds) =>
        (seconds / 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture);
}
