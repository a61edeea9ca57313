using System.Numerics;
using Hitch.Platform.Scenes;

namespace Hitch.Platform.Rendering;

/// <summary>
/// A flat polished surface that mirrors what moves on it (a showroom's turntable). The window draws the moving
/// things within <see cref="Radius"/> of the object's position upside down under the horizontal plane through it,
/// fading out <see cref="FadeHeight"/> above the plane, then <see cref="Surface"/> over them in its material: the
/// colour's alpha is how much of the surface covers the reflection. The surface is drawn only by this component.
/// </summary>
public sealed class MirrorSurface : Component
{
    public Mesh? Surface { get; set; }
    public Material? Material { get; set; }
    public float Radius { get; set; } = 8f;
    public float FadeHeight { get; set; } = 4f;

    /// <summary>The mirror's plane height and its centre in the world.</summary>
    public Vector3 Center => Transform.Position;

    protected internal override void OnEnable() => Engine.Rendering.Add(this);
    protected internal override void OnDisable() => Engine.Rendering.Remove(this);
}
