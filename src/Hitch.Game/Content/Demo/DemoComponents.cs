using System.Numerics;
using Hitch.Platform;
using Hitch.Platform.Rendering;
using Hitch.Platform.Scenes;

namespace Hitch.Game.Content.Demo;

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
