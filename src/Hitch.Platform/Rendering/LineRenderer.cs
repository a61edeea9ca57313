using System.Numerics;
using Hitch.Platform.Scenes;

namespace Hitch.Platform.Rendering;

/// <summary>
/// A polyline drawn in the world as a flat ribbon a little above the points (route guides on the road, previews).
/// Points are world positions; the window redraws the ribbon when they, <see cref="Width"/> or <see cref="Lift"/> change.
/// </summary>
public sealed class LineRenderer : Component
{
    private bool registered;

    public List<Vector3> Points { get; } = new();
    /// <summary>Width in metres.</summary>
    public float Width { get; set; } = 0.3f;
    /// <summary>Metres the ribbon floats above its points, so it never fights the road it lies on.</summary>
    public float Lift { get; set; } = 0.06f;
    /// <summary>The ribbon's colour, drawn unlit; an alpha below 1 makes it see-through.</summary>
    public Color Color { get; set; } = Color.Yellow;

    protected internal override void OnEnable()
    {
        Engine.Rendering.Add(this);
        registered = true;
    }

    protected internal override void OnDisable()
    {
        if (!registered) return;
        Engine.Rendering.Remove(this);
        registered = false;
    }
}
