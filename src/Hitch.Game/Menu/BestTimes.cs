using Hitch.Platform.Storage;

namespace Hitch.Game.Menu;

/// <summary>
/// The quickest completion of each level, in whole seconds, kept under keys of the menu's own beside the game's
/// saved progress; 0 means none yet. Written when a mission is completed, read by the level list.
/// </summary>
public static class BestTimes
{
    public const string KeyPrefix = "HitchBestSeconds";

    public static string Key(int mission) => KeyPrefix + mission.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Keeps <paramref name="seconds"/> when it beats the saved best. Nonsense times (0 or less) are ignored.</summary>
    public static void Record(IValueStore? store, int mission, int seconds)
    {
        if (store == null || seconds <= 0 || mission < 0) return;
        int best = store.GetInt(Key(mission));
        if (best <= 0 || seconds < best) store.SetInt(Key(mission), seconds);
    }

    public static int Get(IValueStore? store, int mission) => store?.GetInt(Key(mission)) ?? 0;

    /// <summary>"MM:SS".</summary>
    public static string Format(int seconds) =>
        (seconds / 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture);
}
