using Hitch.Platform.Storage;

namespace Hitch.Game.GameState;

/// <summary>
/// The first run's saved progress: 1000 cash, level 0 open, every truck but the first locked, then the marker.
/// It runs once per store, when the game starts, whichever scene comes first: a store first written by a mission
/// started from the command line gets its truck locks before any cash is earned, and a later menu start finds the
/// marker and leaves the progress alone. The values go in one batch, so a kill part-way leaves none of them (the
/// next start sets them up again) or all of them; the marker is the batch's last entry besides.
/// </summary>
public static class FirstRun
{
    public const string LogLine = "Running First Time";
    public const int StartCash = 1000;

    /// <summary>What <see cref="SetUp"/> found.</summary>
    public enum Outcome
    {
        /// <summary>The marker was set: nothing was written.</summary>
        Done,
        /// <summary>A new store: every first-run value written; the menu then greets the player (language choice).</summary>
        New,
        /// <summary>Progress without the marker (an earlier version played missions before the menu ever ran): kept,
        /// and only the values that were never written were added.</summary>
        Mended,
    }

    /// <summary>
    /// Writes the first-run values that are missing from <paramref name="store"/> and the marker, in one batch.
    /// A value already there is progress and is never overwritten: a truck key of 0 stays owned, cash stays.
    /// </summary>
    public static Outcome SetUp(IValueStore store, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(log);
        if (store.GetInt(SavedKeys.IAmRunningFirstTime) != 0) return Outcome.Done;

        var wanted = new List<KeyValuePair<string, int>>
        {
            new(SavedKeys.PlayerEarning, StartCash),
            new(SavedKeys.LevelLocked, 0),
        };
        // The first truck's key is never written: it reads 0, owned.
        for (int n = 2; n <= SavedKeys.VehicleCount; n++) wanted.Add(new(SavedKeys.VehicleKey(n), 1));

        var kept = wanted.Select(kv => kv.Key).Append(SavedKeys.SelectedVehcile).Where(store.HasKey).ToList();
        bool isNew = kept.Count == 0;
        if (isNew) log(LogLine);
        var batch = wanted.Where(kv => !store.HasKey(kv.Key)).ToList();
        batch.Add(new(SavedKeys.IAmRunningFirstTime, SavedKeys.FlagSet));
        store.SetInts(batch);
        if (!isNew)
            log($"Saved progress without the first-run marker: kept {string.Join(", ", kept)}; added {string.Join(", ", batch.Select(kv => kv.Key))}");
        return isNew ? Outcome.New : Outcome.Mended;
    }
}

/// <summary>
/// Set on the engine when this run's start set up a new store: the menu's first visit then runs the rest of the
/// first run (the default language, the language dialog, the shared state's start values) once.
/// </summary>
public sealed class FirstRunWelcome
{
    public bool Pending { get; set; }
}
