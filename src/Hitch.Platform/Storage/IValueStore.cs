namespace Hitch.Platform.Storage;

/// <summary>
/// The saved-values store: 32-bit integers (and a few strings) by string key, kept across runs.
/// A key never written reads 0 (strings: null). Every write is durable when the call returns.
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
}
