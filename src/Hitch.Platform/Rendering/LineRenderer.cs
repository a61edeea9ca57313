using System.Numerics;
using Hitch.Platform.Scenes;

namespace Hitch.Platform.Rendering;

/// <summary>
/// A polyline drawn in the world as a flat ribbon a little above the points (route guides on the road, previews).
/// Points are world positions; the window redraws the ribbon when they, <see cref="StrokeStarts"/>, <see cref="Width"/>
/// or <see cref="Lift"/> change. One line is one draw call however many strokes it has (a route and its arrows).
/// </summary>
public sealed class LineRenderer : Component
{
    private bool registered;

    public List<Vector3> Points { get; } = new();
    /// <summary>Indices into <see cref="Points"/> where a new stroke begins, ascending; the points before the first form the first stroke.</summary>
    public List<int> StrokeStarts { get; } = new();
    /// <summary>Left out of top-down map cameras (a road guide the map shows in its own width).</summary>
    public bool HideOnMap { get; set; }
    /// <summary>Drawn only by top-down map cameras.</summary>
    public bool MapOnly { get; set; }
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
