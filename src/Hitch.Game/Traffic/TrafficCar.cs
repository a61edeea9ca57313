using System.Numerics;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;

namespace Hitch.Game.World;

/// <summary>
/// One car of the town's traffic. Its <see cref="TrafficSpawner"/> drives it: along its lane at a steady speed, through
/// junctions it has been let into, keeping its distance. The car turns its wheels and lights its brake lamps. Rammed
/// by the player's vehicle it stops being traffic: its body turns dynamic, is shoved and tumbles where physics puts
/// it, and the spawner clears it away once nobody sees it.
/// </summary>
public sealed class TrafficCar : Component, ICollisionHandler
{
    /// <summary>Closing speed (m/s) above which a touch of the player's vehicle shoves the car: any real push, so that
    /// a truck leaning on a car never stands against an immovable body.</summary>
    public const float KnockSpeed = 0.2f;

    /// <summary>Body length and width (m).</summary>
    public float Length = 4.2f, Width = 1.8f;
    public Transform[] Wheels = [];
    public GameObject? BrakeLamps;

    internal TrafficSpawner? Spawner;
    internal Rigidbody? Body;
    internal TrafficSegment? Segment, Previous;
    /// <summary>Metres of the car's centre along <see cref="Segment"/>.</summary>
    internal float S;
    internal float Speed, Cruise;
    internal readonly TrafficSegment?[] Plan = new TrafficSegment?[4];
    internal int PlanCount;
    /// <summary>The junction connection this car has been let into, held until its tail is out of it.</summary>
    internal TrafficSegment? Held;
    internal float BlockedFor, LastHorn = float.NegativeInfinity;
    internal float HiddenFor, StillFor, TouchedFor;
    internal bool BlockedByPlayer, BackingOff;
    /// <summary>Seconds the car has stood still on its lane.</summary>
    public float StandingFor { get; internal set; }
    /// <summary>What the car slowed or stopped for last (empty when the way was free), for traces.</summary>
    public string WaitReason { get; internal set; } = "";
    /// <summary>The car it waits behind when that is what it waits for, for traces.</summary>
    public TrafficCar? WaitingFor { get; internal set; }

    /// <summary>Knocked out of the traffic by the player; physics moves it now.</summary>
    public bool IsKnocked { get; internal set; }
    /// <summary>Metres per second along its lane.</summary>
    public float CurrentSpeed => Speed;
    /// <summary>Metres of its centre along <see cref="CurrentSegment"/>.</summary>
    public float Along => S;
    /// <summary>The piece of lane it drives now (null while knocked or parked in the pool).</summary>
    public TrafficSegment? CurrentSegment => Segment;

    protected override void Awake() => Body = GetComponent<Rigidbody>();

    protected override void Update()
    {
        if (IsKnocked || Wheels.Length == 0) return;
        // Wheels of 0.32 m radius roll with the car.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -Speed * Time.DeltaTime / 0.32f);
        foreach (var w in Wheels) w.LocalRotation *= turn;
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (IsKnocked || Spawner == null) return;
        var other = collision.Rigidbody;
        if (other == null || other.IsKinematic || other.GetComponent<TrafficCar>() != null) return;
        if (collision.RelativeVelocity.Length() < KnockSpeed) return;
        Spawner.Knock(this, collision.OtherPreImpactVelocity);
    }

    public void OnCollisionExit(Collision collision) { }
}
