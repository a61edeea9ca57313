using System.Numerics;
using Hitch.Platform.Physics;
using Hitch.Platform.Rendering;
using Hitch.Platform.Scenes;

namespace Hitch.Platform.Vehicles;

/// <summary>
/// The reversing camera, on a camera object (usually drawing into a render texture shown as an inset): while the
/// player's vehicle backs up, and <see cref="HoldSeconds"/> after, it looks back and down from behind the cab at
/// the coupling point and what is behind it (the kingpin to back onto) or, while a trailer is coupled, from the
/// trailer's tail. The camera is switched off the rest of the time, so it costs nothing while driving forward.
/// </summary>
public sealed class RearViewCamera : Component
{
    /// <summary>Mount on a tractor without a trailer, in its frame (behind the cab, above the coupling point).</summary>
    public Vector3 TractorMount = new(0, 3.3f, -0.9f);
    /// <summary>Mount above a coupled trailer's tail, in the trailer's frame, beyond its last axle.</summary>
    public float TrailerTailBeyondAxle = 2.1f, TrailerMountHeight = 1.2f;
    /// <summary>How far down the camera looks (degrees).</summary>
    public float PitchDegrees = 30f;
    /// <summary>Seconds the view stays on once backing stops.</summary>
    public float HoldSeconds = 1.5f;
    /// <summary>Backing faster than this shows the view (km/h), as does reverse gear.</summary>
    public float ShowBelowKmh = -0.5f;

    private Camera? cam;
    private float shownFor;

    /// <summary>True while the view is on.</summary>
    public bool Showing { get; private set; }

    protected internal override void Awake()
    {
        cam = GetComponent<Camera>();
        if (cam != null) cam.Enabled = false;
    }

    protected internal override void LateUpdate()
    {
        var control = VehicleControl.For(Engine);
        var v = control.PlayerVehicle;
        bool backing = v != null && v.IsEngineRunning && (v.Gear < 0 || v.SpeedKmh < ShowBelowKmh);
        shownFor = backing ? HoldSeconds : MathF.Max(0f, shownFor - Time.UnscaledDeltaTime);
        Showing = v != null && shownFor > 0f;
        if (cam != null && cam.Enabled != Showing) cam.Enabled = Showing;
        if (!Showing) return;

        var trailer = control.IsTrailerAttached() ? CoupledTrailer(v!) : null;
        if (trailer != null)
        {
            var g = geometry!;
            var (pos, rot) = Pose(trailer.Transform, trailerBody);
            // Past the rear end of the trailer and its load: a loading ramp that reaches beyond the mount would fill the picture.
            var mount = new Vector3(0, TrailerMountHeight, MathF.Max(g.Length + TrailerTailBeyondAxle, trailerRearEnd + ClearOfRearEnd));
            Place(pos + Vector3.Transform(mount, rot), rot);
        }
        else
        {
            var (pos, rot) = Pose(v!.Transform, v.Body);
            Place(pos + Vector3.Transform(TractorMount, rot), rot);
        }
    }

    /// <summary>How far (m) behind the rear end of the trailer's drawn shape the trailer mount stays at least.</summary>
    public const float ClearOfRearEnd = 0.3f;

    private TrailerBehaviour? trailerSeen;
    private TrailerGeometry? geometry;
    private Rigidbody? trailerBody;
    private float trailerRearEnd;

    /// <summary>The trailer coupled to <paramref name="v"/>, looked up again only when the coupling changed.</summary>
    private TrailerBehaviour? CoupledTrailer(VehicleController v)
    {
        if (trailerSeen == null || trailerSeen.GameObject.IsDestroyed || trailerSeen.Transform.Parent != v.Transform)
        {
            trailerSeen = v.GameObject.GetComponentInChildren<TrailerBehaviour>();
            geometry = trailerSeen != null ? TrailerGeometry.Of(trailerSeen.Transform) : null;
            trailerBody = trailerSeen?.GameObject.GetComponent<Rigidbody>();
            trailerRearEnd = trailerSeen != null ? VehicleCamera.LocalBox(trailerSeen.Transform, null).Max.Z : 0f;
        }
        return trailerSeen;
    }

    /// <summary>The drawn pose (between physics steps) of a body's object.</summary>
    private static (Vector3, Quaternion) Pose(Transform t, Rigidbody? body) =>
        body is { IsInWorld: true } ? (body.InterpolatedPosition, body.InterpolatedRotation) : (t.Position, t.Rotation);

    /// <summary>Looks back along the vehicle (its +Z) and down.</summary>
    private void Place(Vector3 at, Quaternion vehicle)
    {
        var back = Vector3.Transform(Vector3.UnitZ, vehicle);
        back.Y = 0;
        back = back.LengthSquared() > 1e-6f ? Vector3.Normalize(back) : Vector3.UnitZ;
        float pitch = PitchDegrees * MathX.Deg2Rad;
        var look = back * MathF.Cos(pitch) - Vector3.UnitY * MathF.Sin(pitch);
        Transform.SetPositionAndRotation(at, MathX.LookRotation(look));
    }
}
