using System.Numerics;
using Hitch.Game.Content;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;

namespace Hitch.Game.Mission;

/// <summary>
/// On the root of every truck template: turns the truck's solid contacts into mission consequences. A pedestrian
/// tagged "Pedestrain" costs 0.2 health at any speed, one tagged "FemalePedestrain" only above 10 m/s; both play a
/// voice and are moved out of the world, so each is hit once. Traffic above 10 m/s costs 0.3. Water fails the
/// mission at once. Health is the controller's <see cref="GameHandler.truckHealth"/>; at 0 or less the failed dialog
/// opens. On its first frame it points the minimap at the object tagged "Truck". In any scene but the gameplay scene
/// (the showroom) it does nothing.
/// </summary>
public class TruckController : Component, ICollisionHandler
{
    public const string MaleTag = "Pedestrain";
    /// <summary>The log's line when the truck hits a male pedestrian.</summary>
    public const string MaleHitLogLine = "Truck hit a pedestrian: Male";
    public const string FemaleTag = "FemalePedestrain";
    public const string TrafficTag = "TrafficCar";
    public const string WaterTag = "Water";
    public const string TruckTag = "Truck";
    /// <summary>Above this speed (m/s, strictly) traffic and "FemalePedestrain" figures cost health.</summary>
    public const float HitSpeed = 10f;
    public const float PedestrianHit = -0.2f;
    public const float TrafficHit = -0.3f;
    /// <summary>Where a hit pedestrian is put: far out of the world, so it cannot be hit again.</summary>
    public static readonly Vector3 OutOfTheWorld = new(50000f, 50000f, 50000f);

    private GameHandler? gameHandler;
    private Rigidbody? truckRigidBody;

    protected override void Start()
    {
        if (Scene.Name != GameHandler.GamePlayScene) return;
        truckRigidBody = GetComponent<Rigidbody>();
        gameHandler = Scene.FindFirst<GameHandler>();
        if (Scene.FindWithTag(TruckTag) is { } truck && Scene.FindFirst<TopDownFollow>() is { } minimap)
            minimap.Target = truck.Transform;
    }

    public void OnCollisionEnter(Collision collision)
    {
        // Only the gameplay scene's truck, once it has found its controller.
        if (gameHandler == null) return;
        var other = collision.GameObject;
        if (other.CompareTag(MaleTag))
        {
            Log(MaleHitLogLine);
            gameHandler.PlayPedestrainVoices("Male");
            Hit(PedestrianHit);
            other.Transform.Position = OutOfTheWorld;
        }
        else if (other.CompareTag(FemaleTag) && TruckSpeed(collision) > HitSpeed)
        {
            gameHandler.PlayPedestrainVoices("Female");
            Hit(PedestrianHit);
            other.Transform.Position = OutOfTheWorld;
        }
        else if (other.CompareTag(TrafficTag) && TruckSpeed(collision) > HitSpeed)
        {
            Hit(TrafficHit);
        }
        else if (other.CompareTag(WaterTag))
        {
            Scene.FindFirst<RevivePlace>()?.Drowned();
            gameHandler.missionFailedDialog?.SetActive(true);
        }
    }

    public void OnCollisionExit(Collision collision) { }

    /// <summary>Opens the failed dialog when the health is 0 or less; checked after every hit.</summary>
    public void IsHealthZero()
    {
        if (gameHandler != null && gameHandler.truckHealth <= 0f) gameHandler.missionFailedDialog?.SetActive(true);
    }

    private void Hit(float change)
    {
        var handler = gameHandler!;
        // Single precision on purpose: five pedestrian hits from 1 leave 2.98e-8, not 0, and the mission goes on.
        handler.truckHealth = handler.truckHealth + change;
        if (handler.healthBar != null) handler.healthBar.FillAmount = handler.truckHealth;
        IsHealthZero();
    }

    /// <summary>
    /// The truck's speed (m/s) as the contact began: the body's velocity read in the callback is already the one
    /// after the impact (an 80 km/h crash into a parked car would read about 10 km/h and never cost health).
    /// </summary>
    private static float TruckSpeed(Collision collision) => collision.PreImpactVelocity.Length();
}
