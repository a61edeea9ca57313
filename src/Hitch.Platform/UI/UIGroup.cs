using Hitch.Platform.Scenes;

namespace Hitch.Platform.UI;

/// <summary>
/// An opacity group: its alpha multiplies into every graphic on its object and below (groups nest by multiplying).
/// It can also make everything below non-interactable (buttons show their disabled tint and do not click) or
/// let input pass through (its graphics stop blocking fingers). A disabled group has no effect.
/// </summary>
public sealed class UIGroup : Component
{
    private float alpha = 1f;

    /// <summary>0 (invisible) .. 1 (as drawn); values outside are clamped.</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Buttons below take clicks. False greys them out; they still block the input they catch.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Graphics below catch fingers. False makes them transparent to input (a fading overlay that should not block).</summary>
    public bool BlocksInput { get; set; } = true;
}
