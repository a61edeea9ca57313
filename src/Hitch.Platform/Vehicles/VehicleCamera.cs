using System.Numerics;
using Hitch.Platform.Physics;
using Hitch.Platform.Rendering;
using Hitch.Platform.Scenes;
using Hitch.Platform.Storage;

namespace Hitch.Platform.Vehicles;

/// <summary>The camera rig's views.</summary>
public enum CameraView { Chase, Wheel, Cabin, High }

/// <summary>
/// The player's choice of how far the chase view keeps from the vehicle, as a share of the rig's own distance and
/// height. Every rig reads it each frame, so a change shows at once.
/// </summary>
public sealed class CameraRigSettings
{
    public const float MinScale = 0.8f, MaxScale = 1.4f;
    private float distanceScale = 1f;

    /// <summary>0.8..1.4; a value outside is held to the range, one that is no number means 1.</summary>
    public float DistanceScale
    {
        get => distanceScale;
        set => distanceScale = float.IsFinite(value) ? Math.Clamp(value, MinScale, MaxScale) : 1f;
    }

    public static CameraRigSettings For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var s = engine.GetService<CameraRigSettings>();
        if (s == null) engine.SetService(s = new CameraRigSettings());
        return s;
    }
}

/// <summary>
/// The vehicle camera rig, on the camera's object: follows a vehicle in one of four views (C or the pad's Y
/// switches), smoothly and without jitter at any frame rate (it follows the vehicle's pose between physics steps
/// and damps by time), and in every view pulls in in front of whatever stands between the vehicle and it: solid
/// colliders (buildings, trunks; a bundle of rays, as thick as the near plane's corners) and
/// <see cref="CameraObstacle"/>s (foliage). Its chase view frames a coupled trailer (distance 13, height 5) while
/// the game says a trailer is attached. The player's choice of view is kept in the saved-values store under
/// <see cref="ViewKey"/> and taken up again when a rig starts.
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
    /// <summary>Half the width of the bundle of rays that stands for the camera's near plane (m).</summary>
    public float ProbeRadius = 0.35f;

    /// <summary>Share of the way from the cab to a coupled trailer's middle at which the chase view looks, so that it
    /// frames the whole rig.</summary>
    public float TowFraming = 0.35f;
    /// <summary>How far the outside views keep from the vehicle's and its trailer's drawn parts (m).</summary>
    public float RigMargin = 0.4f;

    /// <summary>Saved-values key of the chosen view (its number in <see cref="CameraView"/>).</summary>
    public const string ViewKey = "CameraView";

    private Transform? target;
    private Rigidbody? targetBody;
    private VehicleController? targetVehicle;
    private float distance, height;
    private bool snap = true;

    public Transform? Target => target;
    public CameraView View { get; private set; } = CameraView.Chase;
    public float Distance => distance;
    public float Height => height;

    private IValueStore? store;
    private CameraRigSettings? rigSettings;
    private bool handedOver;

    // The chase view's distance and height with the player's scale.
    private float ChaseScale => rigSettings?.DistanceScale ?? 1f;

    protected internal override void Awake()
    {
        distance = DefaultDistance;
        height = DefaultHeight;
        store = Engine.GetService<IValueStore>();
        rigSettings = CameraRigSettings.For(Engine);
        if (store != null && store.HasKey(ViewKey))
        {
            int saved = store.GetInt(ViewKey);
            // A value from another version or a damaged store falls back to the chase view.
            View = saved is >= 0 and <= (int)CameraView.High ? (CameraView)saved : CameraView.Chase;
        }
    }

    /// <summary>
    /// Follows <paramref name="vehicle"/>; with <paramref name="immediately"/> it jumps to it at once. The first
    /// vehicle a rig takes up is seen in the saved view; a later hand-over (the next car to park) switches to the
    /// default chase view behind the new vehicle.
    /// </summary>
    public void SetTarget(Transform? vehicle, bool immediately = false)
    {
        bool handOver = target != null && vehicle != target;
        target = vehicle;
        targetBody = vehicle?.GameObject.GetComponent<Rigidbody>();
        targetVehicle = vehicle?.GameObject.GetComponent<VehicleController>();
        if (immediately)
        {
            if (handOver || handedOver) View = CameraView.Chase;
            if (vehicle != null) handedOver = true;
            Reframe();
            snap = true;
            Place(1f, true);
        }
    }

    /// <summary>Jumps to the view's place at the next frame instead of easing there (the vehicle was put somewhere else).</summary>
    public void Snap() => snap = true;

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

    /// <summary>Shows <paramref name="view"/> and keeps it as the player's choice.</summary>
    public void SetView(CameraView view)
    {
        ShowView(view);
        store?.SetInt(ViewKey, (int)view);
    }

    /// <summary>Shows <paramref name="view"/> without keeping it as the player's choice (a scripted shot).</summary>
    public void ShowView(CameraView view)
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
        var centre = pos + Vector3.Transform(Vector3.UnitY * 1.5f, rot);
        var focus = pos + Vector3.UnitY * 1.5f;
        var trailer = targetVehicle?.Trailer;
        UpdateRigBoxes(trailer?.Transform);
        Vector3 trailerPos = default;
        Quaternion trailerRot = Quaternion.Identity;
        if (trailer != null)
        {
            var tb = trailerBody;
            trailerPos = tb is { IsInWorld: true } ? tb.InterpolatedPosition : trailer.Transform.Position;
            trailerRot = tb is { IsInWorld: true } ? tb.InterpolatedRotation : trailer.Transform.Rotation;
        }
        switch (View)
        {
            // Mounted views: the mount rides with the vehicle, but what stands between the vehicle and it (a tree
            // beside the wheel) pushes it in towards the vehicle.
            case CameraView.Wheel when Mount(targetVehicle?.WheelCameraMount, true) is { } m:
                Transform.SetPositionAndRotation(Unblocked(centre, Attached(m, pos, rot, out var mr)), mr);
                return;
            case CameraView.Cabin when targetVehicle?.CabinCameraMount is { } cabin:
                Transform.SetPositionAndRotation(Unblocked(centre, Attached(cabin, pos, rot, out var cr)), cr);
                return;
            case CameraView.High:
                want = pos - Flat(Vector3.Transform(MathX.Forward, rot)) * HighDistance + Vector3.UnitY * HighHeight;
                break;
            case CameraView.Chase when trailer != null:
            {
                // Behind the truck (so it swings round with the cab after a turn), looking at a point between the cab
                // and the trailer's middle, and high enough to see the cab over the load.
                var middle = trailerPos + Vector3.Transform(trailerBox.Center, trailerRot);
                focus = Vector3.Lerp(focus, middle + Vector3.UnitY * 1.5f, TowFraming);
                want = TowingPlace(focus, pos, rot, trailerPos, trailerRot);
                break;
            }
            default:
                want = pos - Flat(Vector3.Transform(MathX.Forward, rot)) * (distance * ChaseScale) + Vector3.UnitY * (height * ChaseScale);
                break;
        }
        want = OutOfRig(Unblocked(focus, want), pos, rot, trailer != null, trailerPos, trailerRot);
        // Damping eases the camera along a straight line that could cut through what it was pulled in front of, or
        // through the trailer as the rig turns: the eased position is checked again.
        var p = jump ? want : OutOfRig(Unblocked(focus, MathX.Damp(Transform.Position, want, PositionHalfLife, dt)), pos, rot, trailer != null, trailerPos, trailerRot);
        look = MathX.LookRotation(focus - p);
        var r = jump ? look : MathX.Damp(Transform.Rotation, look, RotationHalfLife, dt);
        Transform.SetPositionAndRotation(p, r);
    }

    // The drawn parts of the followed vehicle and of its coupled trailer, as boxes in their own frames (m).
    private Bounds vehicleBox, trailerBox;
    private Transform? boxedVehicle, boxedTrailer;
    private Rigidbody? trailerBody;

    // Every trailer of the scene with the box of its parts, looked up again once a second of frames: a standing
    // trailer the truck backs up to is no place for the camera either.
    private readonly List<(Transform Root, Bounds Box)> trailers = new();
    private int trailersFrame = -1_000_000;
    /// <summary>Trailers farther than this from the vehicle are not checked (m).</summary>
    private const float TrailerReach = 30f;

    private void UpdateTrailers()
    {
        if (Time.FrameCount - trailersFrame < 60) return;
        trailersFrame = Time.FrameCount;
        var found = Scene.FindAll<TrailerBehaviour>(includeInactive: true);
        // Boxed anew each time: a mission puts the cargo on its trailer after the trailer itself appears.
        trailers.Clear();
        foreach (var f in found)
            if (f.GameObject.ActiveInHierarchy) trailers.Add((f.Transform, LocalBox(f.Transform, null)));
    }

    private void UpdateRigBoxes(Transform? trailer)
    {
        UpdateTrailers();
        if (boxedVehicle != target)
        {
            boxedVehicle = target;
            vehicleBox = LocalBox(target!, trailer);
        }
        if (trailer != boxedTrailer)
        {
            boxedTrailer = trailer;
            trailerBody = trailer?.GameObject.GetComponent<Rigidbody>();
            if (trailer != null) trailerBox = LocalBox(trailer, null);
        }
    }

    /// <summary>
    /// The box round every mesh drawn and every solid box below <paramref name="root"/> (but not below
    /// <paramref name="skip"/>), in the root's frame; an empty box at the root when it has neither.
    /// </summary>
    internal static Bounds LocalBox(Transform root, Transform? skip)
    {
        var toRoot = root.WorldToLocalMatrix;
        Bounds? box = null;
        foreach (var r in root.GameObject.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Mesh is not { VertexCount: > 0 } mesh || (skip != null && r.Transform.IsChildOf(skip))) continue;
            var b = mesh.Bounds.Transform(r.Transform.LocalToWorldMatrix * toRoot);
            box = box?.Encapsulate(b) ?? b;
        }
        foreach (var c in root.GameObject.GetComponentsInChildren<BoxCollider>())
        {
            if (c.IsTrigger || (skip != null && c.Transform.IsChildOf(skip))) continue;
            var b = new Bounds(c.Center - c.Size / 2f, c.Center + c.Size / 2f).Transform(c.Transform.LocalToWorldMatrix * toRoot);
            box = box?.Encapsulate(b) ?? b;
        }
        return box ?? new Bounds(new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 0f));
    }

    // Where the towing chase view may stand, in order of preference: across (m, left negative) and up (m) from the
    // straight chase place. A tall load hides the cab from straight behind; a little to one side or higher it shows.
    private static readonly (float Across, float Up)[] TowingPlaces =
    [
        (0f, 0f), (0f, 2f), (-3f, 0f), (3f, 0f), (-3f, 2f), (3f, 2f), (-5f, 2f), (5f, 2f), (0f, 4f), (-5f, 4f), (5f, 4f),
    ];
    private int towingPlace;

    /// <summary>
    /// The towing chase view's place: behind the truck (so that it swings round with the cab after a turn), at the
    /// first of <see cref="TowingPlaces"/> from which the trailer does not hide the cab, keeping the one it had while
    /// that still sees it.
    /// </summary>
    private Vector3 TowingPlace(Vector3 focus, Vector3 pos, Quaternion rot, Vector3 trailerPos, Quaternion trailerRot)
    {
        var back = Flat(Vector3.Transform(MathX.Forward, rot));
        var across = Vector3.Cross(back, MathX.Up);
        var straight = focus - back * (distance * ChaseScale) + Vector3.UnitY * (height * ChaseScale);
        Vector3 At(int i) => straight + across * TowingPlaces[i].Across + Vector3.UnitY * TowingPlaces[i].Up;
        bool SeesCab(Vector3 eye)
        {
            // The cab's roof: its middle and its two front corners; one in sight is enough.
            var b = vehicleBox;
            for (int k = 0; k < 3; k++)
            {
                var local = new Vector3(k == 0 ? b.Center.X : k == 1 ? b.Min.X + 0.2f : b.Max.X - 0.2f, b.Max.Y - 0.2f, b.Min.Z + (k == 0 ? 0.8f : 0.3f));
                if (!Crosses(trailerPos, trailerRot, trailerBox, eye, pos + Vector3.Transform(local, rot))) return true;
            }
            return false;
        }
        if (towingPlace > 0 && towingPlace < TowingPlaces.Length && SeesCab(At(towingPlace)))
        {
            // Back to a better place as soon as it sees again, but not back and forth between two.
            for (int i = 0; i < towingPlace; i++)
                if (SeesCab(At(i))) { towingPlace = i; break; }
            return At(towingPlace);
        }
        for (int i = 0; i < TowingPlaces.Length; i++)
            if (SeesCab(At(i))) { towingPlace = i; return At(i); }
        towingPlace = TowingPlaces.Length - 1;
        return At(towingPlace);
    }

    /// <summary>Whether the line from <paramref name="a"/> to <paramref name="b"/> passes through the box standing at the pose.</summary>
    private static bool Crosses(Vector3 at, Quaternion rot, Bounds box, Vector3 a, Vector3 b)
    {
        var inv = Quaternion.Inverse(rot);
        var o = Vector3.Transform(a - at, inv);
        var d = Vector3.Transform(b - at, inv) - o;
        float t0 = 0f, t1 = 1f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z, di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = i == 0 ? box.Min.X : i == 1 ? box.Min.Y : box.Min.Z, hi = i == 0 ? box.Max.X : i == 1 ? box.Max.Y : box.Max.Z;
            if (MathF.Abs(di) < 1e-6f)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            float u = (lo - oi) / di, v = (hi - oi) / di;
            if (u > v) (u, v) = (v, u);
            t0 = MathF.Max(t0, u);
            t1 = MathF.Min(t1, v);
            if (t0 > t1) return false;
        }
        return true;
    }

    private bool InStandingTrailer(Vector3 p, Vector3 vehicle)
    {
        foreach (var (root, box) in trailers)
        {
            if (root == boxedTrailer || root.GameObject.IsDestroyed || !root.GameObject.ActiveInHierarchy) continue;
            var at = root.Position;
            if (Vector3.DistanceSquared(at, vehicle) > TrailerReach * TrailerReach) continue;
            if (Inside(p, at, root.Rotation, box)) return true;
        }
        return false;
    }

    private bool Inside(Vector3 p, Vector3 at, Quaternion rot, Bounds box)
    {
        var l = Vector3.Transform(p - at, Quaternion.Inverse(rot));
        var m = new Vector3(RigMargin);
        return Vector3.Clamp(l, box.Min - m, box.Max + m) == l;
    }

    /// <summary>
    /// <paramref name="p"/>, or the point above it clear of the vehicle's and its trailer's parts: the outside views
    /// never look out from inside the cab or the trailer (the obstacle rays pass through vehicles). It climbs no
    /// further than what hangs above it (a crown, a roof) allows.
    /// </summary>
    private Vector3 OutOfRig(Vector3 p, Vector3 pos, Quaternion rot, bool towing, Vector3 trailerPos, Quaternion trailerRot)
    {
        const float step = 0.25f;
        for (int i = 0; i < 60; i++)
        {
            bool inTrailer = (towing && Inside(p, trailerPos, trailerRot, trailerBox)) || InStandingTrailer(p, pos);
            if (!inTrailer && !Inside(p, pos, rot, vehicleBox)) break;
            float reach = step + ObstacleMargin;
            bool overhead = targetBody != null
                ? Physics.RaycastFrom(targetBody, p, MathX.Up, reach, ObstacleMask, out _)
                : Physics.Raycast(p, MathX.Up, reach, ObstacleMask, out _);
            // Inside a trailer's box the roof overhead is most likely its own upper deck (a car trailer's): the view
            // rises through it rather than stopping among the load.
            if ((overhead && !inTrailer) || CameraObstacles.For(Engine).Cast(p, MathX.Up, reach, ProbeRadius, out _)) break;
            p.Y += step;
        }
        return p;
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

    /// <summary>
    /// The point on the way from <paramref name="focus"/> to <paramref name="want"/> short of the first obstacle:
    /// the centre ray and four rays offset across it (the near plane's corners must not dip into a wall either),
    /// and the camera obstacles cast as a ball.
    /// </summary>
    private Vector3 Unblocked(Vector3 focus, Vector3 want)
    {
        var dir = want - focus;
        float len = dir.Length();
        if (len < 1e-3f) return want;
        var unit = dir / len;
        var side = Vector3.Cross(unit, MathX.Up);
        side = side.LengthSquared() > 1e-6f ? Vector3.Normalize(side) : MathX.Right;
        var up = Vector3.Cross(side, unit);
        float reach = len + ObstacleMargin;
        float free = reach;
        for (int i = 0; i < 5; i++)
        {
            var offset = i switch { 1 => side, 2 => -side, 3 => up, 4 => -up, _ => Vector3.Zero } * ProbeRadius;
            bool hit = targetBody != null
                ? Physics.RaycastFrom(targetBody, focus + offset, unit, reach, ObstacleMask, out var h)
                : Physics.Raycast(focus + offset, unit, reach, ObstacleMask, out h);
            if (hit) free = MathF.Min(free, h.Distance);
        }
        if (CameraObstacles.For(Engine).Cast(focus, unit, reach, ProbeRadius, out float d)) free = MathF.Min(free, d);
        if (free >= reach) return want;
        return focus + unit * MathF.Max(0.5f, MathF.Min(len, free - ObstacleMargin));
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : MathX.Forward;
    }
}
