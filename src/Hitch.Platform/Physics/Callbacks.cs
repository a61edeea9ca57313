using System.Numerics;
using Hitch.Platform.Scenes;

namespace Hitch.Platform.Physics;

/// <summary>
/// Components that implement this get trigger passages: on the trigger's own object (the other is a collider of
/// the entering body) and on the entering body's object (the other is the trigger). Main thread, right after a step.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);
    void OnTriggerExit(Collider other);
}

/// <summary>
/// Components on a rigid body's object (or on a static collider's object) that implement this get the solid
/// contacts of that body. Main thread, right after a step. One collision lasts from the first contact until the
/// parties stand clear (a quarter of a metre apart along the contact's normal, or a second without contact): a
/// crash whose bodies bounce and meet again is one enter, and its exit comes once they are clear.
/// </summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision);
    void OnCollisionExit(Collision collision);
}

/// <summary>One begun or ended solid contact, seen from one side.</summary>
public sealed class Collision
{
    internal Collision(Collider collider, Vector3 relativeVelocity, Vector3 point, Vector3 normal, Vector3 preImpactVelocity)
    {
        Collider = collider;
        PreImpactVelocity = preImpactVelocity;
        RelativeVelocity = relativeVelocity;
        Point = point;
        Normal = normal;
    }

    /// <summary>The other party's collider that was touched.</summary>
    public Collider Collider { get; }
    /// <summary>The other party's rigid body, or null for a static collider.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>The other party: its rigid body's object, or the collider's own object when it is static.</summary>
    public GameObject GameObject => Collider.AttachedRigidbody?.GameObject ?? Collider.GameObject;
    public Transform Transform => GameObject.Transform;
    /// <summary>Velocity of the other party relative to this one just before the contact began (m/s); zero on exit.</summary>
    public Vector3 RelativeVelocity { get; }
    /// <summary>
    /// This party's own velocity before the contact was resolved (m/s): what it hit with. Its body's velocity read
    /// in the callback is already the one after the impact. Zero for a static collider and on exit.
    /// </summary>
    public Vector3 PreImpactVelocity { get; }
    /// <summary>The other party's velocity before the contact was resolved (m/s); zero on exit.</summary>
    public Vector3 OtherPreImpactVelocity => PreImpactVelocity + RelativeVelocity;
    /// <summary>A world point of the contact (m); zero on exit.</summary>
    public Vector3 Point { get; }
    /// <summary>Contact normal, pointing from this party towards the other; zero on exit.</summary>
    public Vector3 Normal { get; }

    public override string ToString() => $"Collision with {GameObject.Name} ({Collider.GetType().Name})";
}

/// <summary>The nearest hit of a ray cast.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public Transform Transform => Collider.Transform;
    public GameObject GameObject => Collider.GameObject;
}

/// <summary>Axis locks of a rigid body, in world axes.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, applied over the next step.</summary>
    Force,
    /// <summary>Newton-seconds, applied at once.</summary>
    Impulse,
    /// <summary>m/s added to the velocity at once, whatever the mass.</summary>
    VelocityChange,
    /// <summary>m/s² applied over the next step, whatever the mass.</summary>
    Acceleration,
}
