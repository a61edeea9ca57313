using System.Numerics;
using Hitch.Platform.Audio;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;

namespace Hitch.Platform.Vehicles;

/// <summary>
/// A kinematic car driving a closed lane at a steady speed, slowing for whatever stands in its lane ahead: the
/// player's truck and trailer and the other traffic. It turns its wheels as it rolls.
/// </summary>
public sealed class TrafficDriver : Component
{
    /// <summary>Everything traffic keeps its distance from, shared by the cars of one scene.</summary>
    public sealed class Road
    {
        public readonly List<TrafficDriver> Cars = new();
        public Transform? Truck, Trailer;
    }

    public Road? Shared;
    /// <summary>The lane's points, a closed loop, in driving order.</summary>
    public Vector3[] Lane = [];
    /// <summary>Where along the lane the car starts (m).</summary>
    public float Distance;
    /// <summary>Cruising speed (m/s).</summary>
    public float Cruise = 9f;
    /// <summary>Gap kept to what is ahead (m, bumper to centre).</summary>
    public float Gap = 7f;

    private float[] along = [];
    private float length;
    private int segment;
    private float speed;
    private Rigidbody? body;
    private readonly List<Transform> wheels = new();

    public float Speed => speed;

    // Set up on the first frame: the builder fills the fields after adding the component.
    protected internal override void Start()
    {
        body = GetComponent<Rigidbody>();
        along = new float[Lane.Length + 1];
        for (int i = 0; i < Lane.Length; i++) along[i + 1] = along[i] + Vector3.Distance(Lane[i], Lane[(i + 1) % Lane.Length]);
        length = along[^1];
        foreach (var c in Transform.Children)
            if (c.Name == "Wheel" && c.Find("Visual") is { } v) wheels.Add(v);
        speed = Cruise;
        var (p, d) = Sample(Distance);
        Transform.SetPositionAndRotation(p, MathX.LookRotation(d));
        Shared?.Cars.Add(this);
    }

    protected internal override void OnDestroy() => Shared?.Cars.Remove(this);

    protected internal override void FixedUpdate()
    {
        if (body == null || Lane.Length < 2 || length <= 0f) return;
        float dt = Time.FixedDeltaTime;
        float ahead = ClearAhead();
        float want = MathF.Min(Cruise, MathF.Max(0f, ahead - Gap) * 0.9f);
        speed = want < speed ? MathX.MoveTowards(speed, want, 7f * dt) : MathX.MoveTowards(speed, want, 2.2f * dt);
        Distance = (Distance + speed * dt) % length;
        var (p, d) = Sample(Distance);
        body.MovePosition(p);
        body.MoveRotation(MathX.LookRotation(d));
    }

    protected internal override void Update()
    {
        float turn = speed * Time.DeltaTime / 0.33f;
        foreach (var w in wheels) w.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, -turn);
    }

    /// <summary>Metres to the nearest thing in this car's lane ahead (a large number when clear).</summary>
    private float ClearAhead()
    {
        float best = 1000f;
        if (Shared == null) return best;
        var pos = Transform.Position;
        var fwd = Transform.Forward;
        var right = Transform.Right;
        void Consider(Vector3 point)
        {
            var d = point - pos;
            float a = Vector3.Dot(d, fwd);
            if (a <= 0.5f || a > 25f) return;
            if (MathF.Abs(Vector3.Dot(d, right)) > 2.4f) return;
            best = MathF.Min(best, a);
        }
        foreach (var car in Shared.Cars)
            if (car != this) Consider(car.Transform.Position);
        if (Shared.Truck is { } truck)
            for (float z = -3.3f; z <= 3.7f; z += 3.5f) Consider(truck.TransformPoint(new Vector3(0, 0, z)));
        if (Shared.Trailer is { } trailer)
            for (float z = 0f; z <= 11f; z += 2.75f) Consider(trailer.TransformPoint(new Vector3(0, 0, z)));
        return best;
    }

    private (Vector3 Position, Vector3 Direction) Sample(float s)
    {
        s = ((s % length) + length) % length;
        // The car moves forward a little each step, so the search starts from the last segment.
        if (s < along[segment]) segment = 0;
        while (segment < Lane.Length - 1 && along[segment + 1] < s) segment++;
        var a = Lane[segment];
        var b = Lane[(segment + 1) % Lane.Length];
        float segLen = MathF.Max(along[segment + 1] - along[segment], 1e-4f);
        float t = (s - along[segment]) / segLen;
        return (Vector3.Lerp(a, b, t), Vector3.Normalize(b - a));
    }
}
