using System.Numerics;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;

namespace Hitch.Platform.Vehicles;

/// <summary>The camera rig's views.</summary>
public enum CameraView { Chase, Wheel, Cabin, High }

/// <summary>
/// The vehicle camera rig, on the camera's object: follows a vehicle in one of four views (C or the pad's Y
/// switches), smoothly and without jitter at any frame rate (it follows the vehicle's pose between physics steps
/// and damps by time), and pulls in in front of buildings instead of clipping into them. Its chase view frames a
/// coupled trailer (distance 13, height 5) while the game says a trailer is attached.
/// </summary>
public sealed class VehicleCamera : Component
{
    /// <summary>Chase view's distance behind and height above the vehicle without a trailer (m).</summary>
    public float DefaultDistance = 8f, DefaultHeight = 3f;
    /// <summary>Chase view's distance and height with a trailer coupled (m).</summary>
    public float TrailerDistance = 13f, TrailerHeight = 5f;
    /// <summary>High view's distance and height (m).</summary>
    public float HighDistance = 16f, HighHeight = 22f;
    /// <summary>Seconds for the position and the turn to close half the gap.</summary>
    public float PositionHalfLife = 0.08f, RotationHalfLife = 0.12f;
    /// <summary>Layers the camera does not pass through.</summary>
    public LayerMask ObstacleMask = LayerMask.Everything;
    /// <summary>Keep this far in front of an obstacle (m).</summary>
    public float ObstacleMargin = 0.4f;

    private Transform? target;
    private Rigidbody? targetBody;
    private VehicleController? targetVehicle;
    private float distance, height;
    private bool snap = true;

    public Transform? Target => target;
    public CameraView View { get; private set; } = CameraView.Chase;
    public float Distance => distance;
    public float Height => height;

    protected internal override void Awake()
    {
        distance = DefaultDistance;
        height = DefaultHeight;
    }

    /// <summary>Follows <paramref name="vehicle"/>; with <paramref name="immediately"/> the view switches to the
    /// default chase view and jumps behind it at once.</summary>
    public void SetTarget(Transform? vehicle, bool immediately = false)
    {
        target = vehicle;
        targetBody = vehicle?.GameObject.GetComponent<Rigidbody>();
        targetVehicle = vehicle?.GameObject.GetComponent<VehicleController>();
        if (immediately)
        {
            View = CameraView.Chase;
            Reframe();
            snap = true;
            Place(1f, true);
        }
    }

    /// <summary>The re-frame operation: in the chase view, distance and height for a coupled trailer or the defaults.</summary>
    public void Reframe()
    {
        if (View != CameraView.Chase) return;
        bool trailer = VehicleControl.For(Engine).IsTrailerAttached();
        distance = trailer ? TrailerDistance : DefaultDistance;
        height = trailer ? TrailerHeight : DefaultHeight;
    }

    /// <summary>Next view: chase, wheel, cabin, high, chase.</summary>
    public void SwitchView() => SetView((CameraView)(((int)View + 1) % 4));

    public void SetView(CameraView view)
    {
        View = view;
        if (view == CameraView.Chase) Reframe();
        snap = true;
    }

    protected internal override void Update()
    {
        if (VehicleControl.For(Engine).CurrentInput().CameraPressed) SwitchView();
    }

    protected internal override void LateUpdate() => Place(Time.UnscaledDeltaTime, snap);

    private void Place(float dt, bool jump)
    {
        if (target == null || target.GameObject.IsDestroyed) return;
        snap = false;
        var pos = targetBody is { IsInWorld: true } ? targetBody.InterpolatedPosition : target.Position;
        var rot = targetBody is { IsInWorld: true } ? targetBody.InterpolatedRotation : target.Rotation;
        Vector3 want;
        Quaternion look;
        switch (View)
        {
            case CameraView.Wheel when Mount(targetVehicle?.WheelCameraMount, true) is { } m:
                Transform.SetPositionAndRotation(Attached(m, pos, rot, out var mr), mr);
                return;
            case CameraView.Cabin when targetVehicle?.CabinCameraMount is { } cabin:
                Transform.SetPositionAndRotation(Attached(cabin, pos, rot, out var cr), cr);
                return;
            case CameraView.High:
                want = pos - Flat(Vector3.Transform(MathX.Forward, rot)) * HighDistance + Vector3.UnitY * HighHeight;
                break;
            default:
                want = pos - Flat(Vector3.Transform(MathX.Forward, rot)) * distance + Vector3.UnitY * height;
                break;
        }
        var focus = pos + Vector3.UnitY * 1.5f;
        want = Unblocked(focus, want);
        var p = jump ? want : MathX.Damp(Transform.Position, want, PositionHalfLife, dt);
        look = MathX.LookRotation(focus - p);
        var r = jump ? look : MathX.Damp(Transform.Rotation, look, RotationHalfLife, dt);
        Transform.SetPositionAndRotation(p, r);
    }

    /// <summary>The wheel-camera mount, or its first child while a trailer is coupled.</summary>
    private Transform? Mount(Transform? mount, bool wheel)
    {
        if (mount == null) return null;
        if (wheel && mount.ChildCount > 0 && VehicleControl.For(Engine).IsTrailerAttached()) return mount.GetChild(0);
        return mount;
    }

    /// <summary>A mount's pose carried by the vehicle's drawn pose rather than its last simulated one.</summary>
    private Vector3 Attached(Transform mount, Vector3 vehiclePos, Quaternion vehicleRot, out Quaternion rotation)
    {
        var inv = Quaternion.Inverse(target!.Rotation);
        var local = Vector3.Transform(mount.Position - target.Position, inv);
        rotation = Quaternion.Normalize(vehicleRot * (inv * mount.Rotation));
        return vehiclePos + Vector3.Transform(local, vehicleRot);
    }

    private Vector3 Unblocked(Vector3 focus, Vector3 want)
    {
        var dir = want - focus;
        float len = dir.Length();
        if (len < 1e-3f) return want;
        bool hit = targetBody != null
            ? Physics.RaycastFrom(targetBody, focus, dir, len + ObstacleMargin, ObstacleMask, out var h)
            : Physics.Raycast(focus, dir, len + ObstacleMargin, ObstacleMask, out h);
        if (!hit) return want;
        return focus + dir / len * MathF.Max(0.5f, h.Distance - ObstacleMargin);
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : MathX.Forward;
    }
}
