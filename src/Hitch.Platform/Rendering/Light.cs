using System.Numerics;
using Hitch.Platform.Scenes;

namespace Hitch.Platform.Rendering;

/// <summary>
/// The sun: a directional light shining along its object's forward, plus the scene's ambient light and fog.
/// The first enabled light of the scene is the one used. Fog blends towards <see cref="FogColor"/> as
/// 1 - exp(-(distance * density)^2), distance in metres.
/// </summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);
    public float Intensity { get; set; } = 1f;
    /// <summary>Light from the sky on surfaces facing up; surfaces facing down get 60 % of it.</summary>
    public Color AmbientColor { get; set; } = new(0.45f, 0.50f, 0.58f);
    public bool Fog { get; set; } = true;
    public Color FogColor { get; set; } = new(0.72f, 0.80f, 0.88f);
    /// <summary>Per metre; 0.004 hides the world at about 500 m.</summary>
    public float FogDensity { get; set; } = 0.004f;

    /// <summary>The direction the light travels (unit).</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => Engine.Rendering.Add(this);
    protected internal override void OnDisable() => Engine.Rendering.Remove(this);
}

/// <summary>
/// Marks its object as the sky: drawn behind everything, centred on the camera, never fogged or lit.
/// The colour runs from <see cref="HorizonColor"/> to <see cref="ZenithColor"/>; a <see cref="MeshRenderer"/>
/// on the same object adds its material's texture on top (clouds), blended by the texture's alpha, so scrolling that
/// material's offset drifts the clouds. Without a mesh the window draws its own dome.
/// </summary>
public sealed class SkyDome : Component
{
    public Color ZenithColor { get; set; } = new(0.30f, 0.52f, 0.86f);
    public Color HorizonColor { get; set; } = new(0.72f, 0.80f, 0.88f);
    /// <summary>Metres; only needs to be inside the camera's far plane.</summary>
    public float Radius { get; set; } = 400f;

    protected internal override void OnEnable() => Engine.Rendering.Add(this);
    protected internal override void OnDisable() => Engine.Rendering.Remove(this);
}

/// <summary>
/// A soft dark spot on the ground under its object (vehicles). It lies flat at <see cref="Offset"/> from the object
/// (in the object's frame; its y is usually minus the height of the origin above the ground) and turns with the object's heading.
/// </summary>
public sealed class BlobShadow : Component
{
    /// <summary>Width (x) and length (z) in metres.</summary>
    public Vector2 Size { get; set; } = new(2.2f, 4.5f);
    public Vector3 Offset { get; set; } = new(0, -0.5f, 0);
    /// <summary>0..1.</summary>
    public float Opacity { get; set; } = 0.55f;

    protected internal override void OnEnable() => Engine.Rendering.Add(this);
    protected internal override void OnDisable() => Engine.Rendering.Remove(this);

    /// <summary>Centre and heading (radians about +Y) of the spot in the world.</summary>
    public (Vector3 Center, float Yaw) Placement()
    {
        var center = Transform.TransformPoint(Offset);
        var f = Transform.Forward;
        float yaw = MathF.Atan2(-f.X, -f.Z);
        return (center, yaw);
    }
}
