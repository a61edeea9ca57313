using System.Numerics;
using Hitch.Platform;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;
using Hitch.Platform.Vehicles;

namespace Hitch.Game.Mission;

/// <summary>
/// Remembers the last place where the player's vehicle, with its coupled trailer, stood safely: upright on all its
/// wheels and, straightened along the road, wholly on ground a vehicle may stand on with nothing solid in the way.
/// A revive after a failure by water or by a wreck sets the rig down there, straight and facing along the road, at
/// rest; after a time-out it stays where it is. Checked every <see cref="Interval"/> seconds of game time. The town's
/// shape comes in through <see cref="IsClear"/> and <see cref="RoadAxis"/>, which the gameplay scene wires to its
/// layout; without them every place counts as clear and the vehicle keeps its heading.
/// </summary>
public sealed class RevivePlace : Component
{
    /// <summary>Whether a footprint stands wholly on drivable ground, clear of anything solid: its centre on the
    /// plan (world x, z), half its width and length (m) and its yaw (degrees, as the engine turns).</summary>
    public Func<Vector2, Vector2, float, bool>? IsClear;
    /// <summary>The axis of the road at a point of the plan (a unit vector in world x, z), or null off the roads
    /// (a yard, a junction), where the vehicle keeps its own heading.</summary>
    public Func<Vector2, Vector2?>? RoadAxis;
    /// <summary>Seconds of game time between looks at where the vehicle stands.</summary>
    public float Interval = 0.5f;

    // A truck's body from its front bumper to its frame's end, and a trailer's deck, about their roots (m).
    private const float TruckHalfWidth = 1.3f, TruckFront = 3.4f, TruckRear = 3.65f;
    private const float TrailerHalfWidth = 1.3f, TrailerFront = 1.1f, TrailerRear = 11.2f;

    private float nextLook;
    private VehicleController? vehicle;
    private Vector3 position;
    private Quaternion rotation;
    private bool known;

    /// <summary>Whether a safe place has been seen for the vehicle now driven.</summary>
    public bool HasPlace => known && vehicle != null && vehicle == VehicleControl.For(Engine).PlayerVehicle;
    /// <summary>Where the vehicle's root goes when it is put back (m), and how it then stands.</summary>
    public Vector3 Position => position;
    public Quaternion Rotation => rotation;

    protected override void Update()
    {
        if (Time.Time < nextLook) return;
        nextLook = Time.Time + Interval;
        var v = VehicleControl.For(Engine).PlayerVehicle;
        if (v == null || v.GameObject.IsDestroyed) return;
        if (v != vehicle)
        {
            vehicle = v;
            known = false;
        }
        if (Safe(v, out var at, out var turned))
        {
            position = at;
            rotation = turned;
            known = true;
        }
    }

    /// <summary>The vehicle stands safely where it is: the pose it would be put back in, straightened along the road.</summary>
    private bool Safe(VehicleController v, out Vector3 at, out Quaternion turned)
    {
        at = v.Transform.Position;
        turned = v.Transform.Rotation;
        var up = v.Transform.Up;
        if (up.Y < 0.9f || v.Wheels is not { } wheels || wheels.GroundedWheels < wheels.Wheels.Length) return false;
        var heading = new Vector2(v.Transform.Forward.X, v.Transform.Forward.Z);
        if (heading.LengthSquared() < 1e-4f) return false;
        heading = Vector2.Normalize(heading);
        var plan = new Vector2(at.X, at.Z);
        if (RoadAxis?.Invoke(plan) is { } axis) heading = Vector2.Dot(axis, heading) >= 0f ? axis : -axis;
        float yaw = MathF.Atan2(-heading.X, -heading.Y) * MathX.Rad2Deg;
        if (IsClear != null)
        {
            if (!IsClear(plan - heading * ((TruckRear - TruckFront) / 2f), new Vector2(TruckHalfWidth, (TruckFront + TruckRear) / 2f), yaw)) return false;
            if (v.Trailer is { } trailer)
            {
                var pin = v.Transform.Find("Connector")?.Position ?? trailer.Transform.Position;
                var pinPlan = plan + heading * Vector2.Dot(new Vector2(pin.X - at.X, pin.Z - at.Z), heading);
                if (!IsClear(pinPlan - heading * ((TrailerRear - TrailerFront) / 2f), new Vector2(TrailerHalfWidth, (TrailerFront + TrailerRear) / 2f), yaw)) return false;
            }
        }
        // The heading along the road, tilted as the ground under the vehicle is.
        var forward = new Vector3(heading.X, 0f, heading.Y);
        forward -= up * Vector3.Dot(forward, up);
        turned = MathX.LookRotation(Vector3.Normalize(forward), up);
        return true;
    }

    private bool drowned;

    /// <summary>The truck has touched water (its hazards call this as they fail the mission).</summary>
    public void Drowned() => drowned = true;

    /// <summary>
    /// The revive's part: after a failure by water or a wreck (<paramref name="wrecked"/>, the health at 0 or less)
    /// the rig goes back to the last safe place; after a time-out it stays. True when it was moved.
    /// </summary>
    public bool Revive(bool wrecked)
    {
        bool back = (wrecked || drowned) && PutBack();
        drowned = false;
        return back;
    }

    /// <summary>
    /// Sets the vehicle, and a coupled trailer straight behind it, down at the last safe place, at rest; false (and
    /// nothing moved) when no safe place has been seen.
    /// </summary>
    public bool PutBack()
    {
        if (!HasPlace) return false;
        var v = vehicle!;
        var trailer = v.Trailer;
        var connector = v.Transform.Find("Connector");
        var pinLocal = connector != null ? v.Transform.InverseTransformPoint(connector.Position) : Vector3.Zero;
        // A hand's breadth up: the wheels settle onto the ground instead of starting in it.
        var lift = Vector3.Transform(MathX.Up, rotation) * 0.1f;
        v.Transform.SetPositionAndRotation(position + lift, rotation);
        if (trailer != null) trailer.Transform.SetPositionAndRotation(position + lift + Vector3.Transform(pinLocal, rotation), rotation);
        foreach (var body in v.GameObject.GetComponentsInChildren<Rigidbody>())
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        Scene.FindFirst<VehicleCamera>()?.Snap();
        return true;
    }
}
