using System.Numerics;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;

namespace Hitch.Game.Content.Vehicles;

/// <summary>
/// Leans a vehicle's body on its springs: it rolls out of a corner, dips its nose under braking and squats when it
/// pulls away. The chassis and wheels keep the physics' pose; only <see cref="Body"/> turns, about its own origin,
/// by a damped spring towards the lean the accelerations ask for. Looks only: nothing collides with the body.
/// </summary>
public sealed class BodySway : Component
{
    /// <summary>The leaning part: the "Body" child unless set.</summary>
    public Transform? Body;
    /// <summary>Radians of lean per m/s² of acceleration across and along the vehicle.</summary>
    public float RollPerAcceleration = 0.009f, PitchPerAcceleration = 0.005f;
    /// <summary>Largest lean either way (radians).</summary>
    public float MaxLean = 0.045f;

    private Rigidbody? body;
    private Vector3 lastVelocity;
    private bool primed;
    private float roll, pitch, rollRate, pitchRate;

    /// <summary>Current roll and pitch (radians): positive roll tips the top to the left, positive pitch lifts the front.</summary>
    public (float Roll, float Pitch) Lean => (roll, pitch);

    protected override void Awake()
    {
        body = GetComponent<Rigidbody>();
        Body ??= Transform.Find(TruckBodies.BodyName);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (Body == null || body == null || dt <= 0f) return;
        var v = body.Velocity;
        if (!primed)
        {
            lastVelocity = v;
            primed = true;
            return;
        }
        var a = Transform.InverseTransformDirection((v - lastVelocity) / dt);
        lastVelocity = v;
        // Forward is −Z: a positive forward acceleration is a negative z.
        float wantRoll = Math.Clamp(a.X * RollPerAcceleration, -MaxLean, MaxLean);
        float wantPitch = Math.Clamp(-a.Z * PitchPerAcceleration, -MaxLean, MaxLean);
        // A spring of about 1.6 Hz, a little under critically damped: the body settles with one small rebound.
        const float stiffness = 100f, damping = 14f;
        rollRate += ((wantRoll - roll) * stiffness - rollRate * damping) * dt;
        pitchRate += ((wantPitch - pitch) * stiffness - pitchRate * damping) * dt;
        roll = Math.Clamp(roll + rollRate * dt, -MaxLean, MaxLean);
        pitch = Math.Clamp(pitch + pitchRate * dt, -MaxLean, MaxLean);
        Body.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch);
    }
}
