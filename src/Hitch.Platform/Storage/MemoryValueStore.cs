namespace Hitch.Platform.Storage;

/// <summary>A store that lives only as long as the process: tests, and the fallback when nothing can be saved.</summary>
public sealed class MemoryValueStore : IValueStore
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public MemoryValueStore() { }

    /// <summary>Starts from a copy of <paramref name="initial"/> (values that could still be read from disk).</summary>
    public MemoryValueStore(IEnumerable<KeyValuePair<string, object>> initial)
    {
        foreach (var (k, v) in initial)
            if (v is int or string) values[k] = v;
    }

    public int Count => values.Count;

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
    }

    public string? GetString(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out var v) ? v as string : null;
    }

    public void SetString(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = value ?? "";
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.ContainsKey(key);
    }
}
