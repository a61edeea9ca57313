using System.Numerics;
using Hitch.Platform;
using Hitch.Platform.Rendering;
using Hitch.Platform.Scenes;

namespace Hitch.Desktop.Scenes;

/// <summary>Drives its object round a circle in the XZ plane, facing along the way (game time).</summary>
internal sealed class CircleDriver : Component
{
    public Vector3 Center;
    public float Radius = 20f;
    /// <summary>Metres per second; negative drives the other way round.</summary>
    public float Speed = 8f;
    public float Phase;
    public float Height;

    protected override void Update()
    {
        float angle = Phase + Time.Time * Speed / MathF.Max(Radius, 0.1f);
        var pos = Center + new Vector3(MathF.Cos(angle) * Radius, Height, MathF.Sin(angle) * Radius);
        var ahead = Center + new Vector3(MathF.Cos(angle + 0.05f * MathF.Sign(Speed)) * Radius, Height, MathF.Sin(angle + 0.05f * MathF.Sign(Speed)) * Radius);
        Transform.Position = pos;
        Transform.LookAt(ahead);
    }
}

/// <summary>Drives along -Z in a lane at x = <see cref="Lane"/> from <see cref="From"/> to <see cref="To"/>, then starts over (game time).</summary>
internal sealed class LaneDriver : Component
{
    public float Lane, From = 40f, To = -160f, Speed = 9f;

    protected override void Update()
    {
        float length = MathF.Max(From - To, 1f);
        float z = From - (Time.Time * Speed) % length;
        Transform.Position = new Vector3(Lane, 0, z);
        Transform.Rotation = Quaternion.Identity;
    }
}

/// <summary>Spins about its own Y axis in degrees per second.</summary>
internal sealed class Spinner : Component
{
    public float DegreesPerSecond = 45f;

    protected override void Update() => Transform.Rotate(new Vector3(0, DegreesPerSecond * Time.DeltaTime, 0));
}

/// <summary>Scrolls its renderer's own material, in texture units per second.</summary>
internal sealed class TextureScroller : Component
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

/// <summary>Keeps a camera above a target, looking straight down (the minimap).</summary>
internal sealed class TopDownFollow : Component
{
    public Transform? Target;
    public float Height = 120f;

    protected override void LateUpdate()
    {
        var p = Target?.Position ?? Vector3.Zero;
        Transform.Position = new Vector3(p.X, p.Y + Height, p.Z);
        // Looking down with north (-Z) at the top of the picture.
        Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0, -MathF.PI / 2, 0);
    }
}

/// <summary>Flies slowly round a point at a height, looking at it (the benchmark's camera).</summary>
internal sealed class OrbitFlyer : Component
{
    public Vector3 Center;
    public float Radius = 150f, Height = 60f, DegreesPerSecond = 6f;

    protected override void LateUpdate()
    {
        float a = Time.Time * DegreesPerSecond * MathX.Deg2Rad;
        Transform.Position = Center + new Vector3(MathF.Cos(a) * Radius, Height, MathF.Sin(a) * Radius);
        Transform.LookAt(Center);
    }
}
