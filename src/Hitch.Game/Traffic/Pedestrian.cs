using System.Numerics;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;

namespace Hitch.Game.World;

/// <summary>
/// A figure walking the pavements, moved by its <see cref="PedestrianCrowd"/>. Its legs and arms swing in step with
/// the distance walked (a stride of about 1.4 m) and come to rest while it waits. Hit by a vehicle it falls out of
/// the crowd: its body turns dynamic and the crowd replaces it later, out of sight.
/// </summary>
public sealed class Pedestrian : Component, ICollisionHandler
{
    /// <summary>Stride length (m): one full swing of the legs.</summary>
    public const float Stride = 1.4f;

    public bool IsFemale;
    /// <summary>Left and right: pivots at hip and shoulder.</summary>
    public Transform[] Legs = [], Arms = [];

    internal PedestrianCrowd? Crowd;
    internal Rigidbody? Body;
    internal int From = -1, To = -1;
    internal Vector3 Target;
    internal float Offset, Pace;
    internal bool Waiting, OnCrossing;
    internal PedestrianCrowd.CrossingInfo? Crossing;
    internal float HiddenFor, KnockedFor, BlockedFor;
    /// <summary>Game time until which it keeps well off vehicles, having been turned back by one.</summary>
    internal float ShyUntil = float.NegativeInfinity;
    internal float Phase;
    private float shownPhase = float.NaN;

    /// <summary>Knocked over by a vehicle: no longer walking.</summary>
    public bool IsKnocked { get; internal set; }
    /// <summary>Standing at a kerb for its turn to cross.</summary>
    public bool IsWaiting => Waiting;
    /// <summary>On a crossing, on the road.</summary>
    public bool IsCrossing => OnCrossing;
    /// <summary>How it moves now (m/s): its walk, or nothing while it waits or lies.</summary>
    public Vector3 Velocity => IsKnocked || Waiting || Body == null ? Vector3.Zero : Body.Velocity;
    /// <summary>The walk's way nodes: from and to.</summary>
    public (int From, int To) Walk => (From, To);

    protected override void Awake() => Body = GetComponent<Rigidbody>();

    protected override void Update()
    {
        if (IsKnocked || Legs.Length < 2 || Arms.Length < 2) return;
        // Swings ease to rest when the walk stops; nothing is written for a figure standing still.
        float swing = Waiting ? 0f : MathF.Sin(Phase * MathF.Tau);
        if (swing == shownPhase) return;
        shownPhase = swing;
        float leg = swing * 0.45f, arm = swing * 0.35f;
        Legs[0].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, leg);
        Legs[1].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -leg);
        Arms[0].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -arm);
        Arms[1].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, arm);
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (IsKnocked || Crowd == null) return;
        var other = collision.Rigidbody;
        if (other == null || other.IsKinematic || other.GetComponent<Pedestrian>() != null) return;
        // A traffic car knocked loose (handed to the physics) that drifts or stands against a walker does not bowl
        // them over; one sliding into them does, and that is the traffic's doing, not the player's.
        bool traffic = other.GetComponentInParent<TrafficCar>() != null;
        if (traffic && collision.OtherPreImpactVelocity.Length() < TrafficKnockSpeed) return;
        Crowd.Knock(this, collision.OtherPreImpactVelocity, byTraffic: traffic);
    }

    public void OnCollisionExit(Collision collision) { }

    /// <summary>Speed (m/s) below which a loose traffic car leaning on a walker leaves them standing.</summary>
    public const float TrafficKnockSpeed = 1.5f;
}
