using System.Numerics;
using Hitch.Platform.Scenes;

namespace Hitch.Platform.Rendering;

/// <summary>A polyline drawn in the world (route previews, debug lines). Points are world positions.</summary>
public sealed class LineRenderer : Component
{
    public List<Vector3> Points { get; } = new();
    /// <summary>Width in metres.</summary>
    public float Width { get; set; } = 0.3f;
    public Color Color { get; set; } = Color.Yellow;
}
