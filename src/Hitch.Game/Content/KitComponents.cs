using System.Numerics;
using Hitch.Platform;
using Hitch.Platform.Rendering;
using Hitch.Platform.Scenes;

namespace Hitch.Game.Content;

/// <summary>Spins about its own Y axis in degrees per second.</summary>
public sealed class Spinner : Component
{
    public float DegreesPerSecond = 45f;

    protected override void Update() => Transform.Rotate(new Vector3(0, DegreesPerSecond * Time.DeltaTime, 0));
}

/// <summary>Scrolls its renderer's own material, in texture units per second.</summary>
public sealed class TextureScroller : Component
{
    public Vector2 Speed = new(0, 0.5f);
    private MeshRenderer? rend;

    protected override void Start() => rend = GetComponent<MeshRenderer>();

    protected override void Update()
    {
        if (rend == null) return;
        var m = rend.Material;
        var o = m.TextureOffset + Speed * Time.DeltaTime;
        m.TextureOffset = new Vector2(o.X % 1f, o.Y % 1f);
    }
}

/// <summary>Keeps a camera above a target, looking straight down (the minimap), at <see cref="Height"/> over the town.</summary>
public sealed class TopDownFollow : Component
{
    public Transform? Target;
    public float Height = 120f;

    protected override void LateUpdate()
    {
        var p = Target?.Position ?? Vector3.Zero;
        // Not with the target up and down a ramp: the map's picture of the town is kept only while the camera's height
        // stays the same, and looking straight down the view is the same from any height.
        Transform.Position = new Vector3(p.X, Height, p.Z);
        // Looking down with north (-Z) at the top of the picture.
        Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0, -MathF.PI / 2, 0);
    }
}
