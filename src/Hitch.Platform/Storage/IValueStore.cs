namespace Hitch.Platform.Storage;

/// <summary>
/// The saved-values store: 32-bit integers (and a few strings) by string key, kept across runs.
/// A key never written reads 0 (strings: null). A write is seen by every read at once and goes to the disk without
/// the caller waiting for it; it counts as unsaved (<see cref="UnsavedWrites"/>) until it is on disk, and one the disk
/// refuses is tried again until it lands or the store closes (<see cref="Flush"/> waits for it).
/// Main thread only.
/// </summary>
public interface IValueStore
{
    /// <summary>The integer under <paramref name="key"/>; 0 when never written or when it holds a string.</summary>
    int GetInt(string key);
    void SetInt(string key, int value);
    /// <summary>The string under <paramref name="key"/>; null when never written or when it holds an integer.</summary>
    string? GetString(string key);
    /// <summary>Stores a string; null is stored as the empty string.</summary>
    void SetString(string key, string? value);
    /// <summary>True once anything was written under <paramref name="key"/>.</summary>
    bool HasKey(string key);

    /// <summary>
    /// Writes several integers as one: they reach the disk together or not at all (one transaction), so a kill
    /// part-way never leaves some of them written. Reads see all of them at once.
    /// </summary>
    void SetInts(IReadOnlyList<KeyValuePair<string, int>> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        foreach (var (key, value) in values) SetInt(key, value);
    }

    /// <summary>Keys written in this run whose value is not on disk: 0 while saving works (and for a store that keeps nothing by design).</summary>
    int UnsavedWrites => 0;

    /// <summary>Waits until the unsaved values were tried once more (blocks: never from the frame); true when nothing is left unsaved.</summary>
    bool Flush() => UnsavedWrites == 0;

    /// <summary>Like <see cref="SetInt"/>, then waits for the disk (blocks: for tools and tests); true when this value and every earlier one are on disk.</summary>
    bool TrySetInt(string key, int value)
    {
        SetInt(key, value);
        return Flush();
    }

    /// <summary>Like <see cref="SetString"/>, then waits for the disk; true when this value and every earlier one are on disk.</summary>
    bool TrySetString(string key, string? value)
    {
        SetString(key, value);
        return Flush();
    }
}
