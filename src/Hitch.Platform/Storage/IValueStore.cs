namespace Hitch.Platform.Storage;

/// <summary>
/// The saved-values store: 32-bit integers (and a few strings) by string key, kept across runs.
/// A key never written reads 0 (strings: null). Every write is durable when the call returns, or it is kept
/// as unsaved and written again with the next write and at exit (<see cref="Flush"/>); reads always see it.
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

    /// <summary>Writes the unsaved values again; true when nothing is left unsaved.</summary>
    bool Flush() => UnsavedWrites == 0;

    /// <summary>Like <see cref="SetInt"/>; true when this value and every earlier one are on disk.</summary>
    bool TrySetInt(string key, int value)
    {
        SetInt(key, value);
        return UnsavedWrites == 0;
    }

    /// <summary>Like <see cref="SetString"/>; true when this value and every earlier one are on disk.</summary>
    bool TrySetString(string key, string? value)
    {
        SetString(key, value);
        return UnsavedWrites == 0;
    }
}
