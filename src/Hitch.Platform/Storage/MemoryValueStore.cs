namespace Hitch.Platform.Storage;

/// <summary>
/// A store that lives only as long as the process: tests and scripted runs (which keep nothing by design), and
/// the fallback when nothing can be saved (which counts every key written as unsaved).
/// </summary>
public sealed class MemoryValueStore : IValueStore
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly HashSet<string>? unsaved;

    public MemoryValueStore() { }

    /// <summary>Starts from a copy of <paramref name="initial"/> (values that could still be read from disk).</summary>
    /// <param name="isFallback">True when this stands in for a store that could not be written: writes count as unsaved.</param>
    public MemoryValueStore(IEnumerable<KeyValuePair<string, object>> initial, bool isFallback = false)
    {
        foreach (var (k, v) in initial)
            if (v is int or string) values[k] = v;
        if (isFallback) unsaved = new HashSet<string>(StringComparer.Ordinal);
    }

    public int Count => values.Count;

    /// <summary>True when this stands in for a store that could not be written.</summary>
    public bool IsFallback => unsaved != null;

    public int UnsavedWrites => unsaved?.Count ?? 0;

    public bool Flush() => UnsavedWrites == 0;

    public int GetInt(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out var v) && v is int i ? i : 0;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // PERF: reuse the existing box when the value did not change (menus rewrite the same cash every start).
        if (values.TryGetValue(key, out var old) && old is int i && i == value) return;
        values[key] = value;
        unsaved?.Add(key);
    }

    public bool TrySetInt(string key, int value)
    {
        SetInt(key, value);
        return UnsavedWrites == 0;
    }

    public string? GetString(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out var v) ? v as string : null;
    }

    public void SetString(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= "";
        if (values.TryGetValue(key, out var old) && old is string s && s == value) return;
        values[key] = value;
        unsaved?.Add(key);
    }

    public bool TrySetString(string key, string? value)
    {
        SetString(key, value);
        return UnsavedWrites == 0;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.ContainsKey(key);
    }
}
