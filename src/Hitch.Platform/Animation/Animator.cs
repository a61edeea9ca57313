using Hitch.Platform.Scenes;

namespace Hitch.Platform.Animation;

/// <summary>
/// An animation controller reduced to what the game drives: named flag and number parameters.
/// Renderers and procedural animation (walk cycles, wheel spin) read them; nothing else is implied.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> flags = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> numbers = new(StringComparer.Ordinal);

    /// <summary>Playback speed multiplier for whatever animates from these parameters.</summary>
    public float Speed { get; set; } = 1f;

    public void SetBool(string name, bool value) => flags[name] = value;

    /// <summary>A flag never set reads false.</summary>
    public bool GetBool(string name) => flags.TryGetValue(name, out var v) && v;

    public void SetFloat(string name, float value) => numbers[name] = value;

    public float GetFloat(string name) => numbers.TryGetValue(name, out var v) ? v : 0f;
}
