using System.Numerics;
using Hitch.Platform.Scenes;

namespace Hitch.Game.World;

/// <summary>
/// Spins its object about its own axes (turbines, fans, a turning sign), in the order x, y, z, each a separate
/// turn in the object's local frame. A positive speed turns it right about y (clockwise seen from above), tips its
/// front down about x and lifts its right side about z.
/// </summary>
public class ObjectRotation : Component
{
    /// <summary>Degrees per second of game time, the same for every axis.</summary>
    public float speed;
    public bool x;
    public bool y;
    public bool z;

    protected override void Update()
    {
        float a = speed * Time.DeltaTime;
        // Yaw and pitch flip sign against the engine's own: a positive yaw here turns left.
        if (x) Transform.Rotate(new Vector3(-a, 0, 0));
        if (y) Transform.Rotate(new Vector3(0, -a, 0));
        if (z) Transform.Rotate(new Vector3(0, 0, a));
    }
}
