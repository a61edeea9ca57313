using Hitch.Game.GameState;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;
using Hitch.Platform.Vehicles;

namespace Hitch.Game.Mission;

/// <summary>
/// A truck's coupling point (its child "Connector", with a trigger volume). A trailer's coupling pin (tag
/// "TrailerConnector") entering it couples that trailer, unless one is already coupled or the mission is done;
/// coupling also re-frames the camera, makes sure the countdown runs and starts the mission's second route.
/// The parking routine uncouples through <see cref="DetachTrailer"/>, and so does the driver's uncouple control at a standstill.
/// </summary>
public class TrailerConnector : Component, ITriggerHandler
{
    public const string PinTag = "TrailerConnector";

    /// <summary>The root object of the trailer coupled last; kept after uncoupling.</summary>
    private GameObject? trailer;

    public GameObject? Trailer => trailer;

    public void OnTriggerEnter(Collider other)
    {
        var gm = GameManager.Instance;
        if (!other.CompareTag(PinTag) || gm.isTrailerAttach || gm.isMissionDone) return;
        var truck = Transform.Root;
        var candidate = other.Transform.Root.GameObject;
        if (candidate == truck.GameObject) return;
        var behaviour = candidate.GetComponent<TrailerBehaviour>();
        if (behaviour == null)
        {
            Log($"\"{candidate.Name}\" has a coupling pin but no trailer behaviour; not coupled");
            return;
        }
        // A pin far off the coupling height, or a truck across the trailer, would swing the trailer through the cab:
        // wait while the pin stays in reach until the truck lines up.
        // Likewise while a truck still backing has the pin in its throat but not yet over the coupling point.
        if (!behaviour.CanCoupleTo(Transform, out _) || !behaviour.IsSeatedOn(Transform))
        {
            waitingPin = other;
            return;
        }
        waitingPin = null;
        trailer = candidate;
        // Draw onto the coupling point, join, wheels and trailer physics on.
        behaviour.CoupleTo(Transform);
        gm.isTrailerAttach = true;
        Scene.FindFirst<VehicleCamera>()?.Reframe();

        var controller = Scene.FindFirst<GameHandler>();
        if (controller == null) return;
        controller.is_time_start = true;
        int no = gm.mission_no;
        if (no >= 0 && no < controller.missions.Length && controller.missions[no].Transform.ChildCount > 1)
            controller.missions[no].Transform.GetChild(1).GameObject.SetActive(true);
        if (gm.isSecondPath)
        {
            truck.GameObject.GetComponent<MissionPathFollower>()?.SecondPath();
            gm.isSecondPath = false;
        }
    }

    public void OnTriggerExit(Collider other)
    {
        if (other == waitingPin) waitingPin = null;
    }

    // A pin in reach that could not be coupled yet (the truck at too great an angle, or the pin off its height).
    private Collider? waitingPin;

    protected override void FixedUpdate()
    {
        if (waitingPin != null) OnTriggerEnter(waitingPin);
        SlowTowardsAPin();
    }

    /// <summary>Metres behind the coupling point, and to either side of it, within which a kingpin slows the reverse.</summary>
    public const float ApproachBehind = 6f, ApproachAcross = 1.5f;

    private GameHandler? handler;
    private bool handlerSought;

    /// <summary>A truck backing up to a standing trailer's kingpin is held to the towing reverse speed for the last metres.</summary>
    private void SlowTowardsAPin()
    {
        var truck = Transform.Root.GameObject.GetComponent<VehicleController>();
        if (truck == null) return;
        bool near = false;
        if (!GameManager.Instance.isTrailerAttach && truck.Gear < 0)
        {
            // Looked up once: a scene without a mission controller (a test rig) is not searched every step.
            if (!handlerSought)
            {
                handler = Scene.FindFirst<GameHandler>();
                handlerSought = true;
            }
            var trailers = handler?.missionHandler?.Trailers;
            if (trailers != null)
            {
                var back = -truck.Transform.Forward;
                var across = truck.Transform.Right;
                var at = Transform.Position;
                for (int i = 0; i < trailers.Count && !near; i++)
                {
                    if (!GameObject.Exists(trailers[i])) continue;
                    var d = trailers[i].Transform.Position - at;
                    float behind = System.Numerics.Vector3.Dot(d, back);
                    near = behind > -0.5f && behind < ApproachBehind && MathF.Abs(System.Numerics.Vector3.Dot(d, across)) < ApproachAcross;
                }
            }
        }
        truck.ApproachingKingpin = near;
    }

    /// <summary>Fastest the truck may roll (km/h) for the driver's uncouple control to drop the trailer.</summary>
    public const float UncoupleBelowKmh = 1f;

    protected override void Update()
    {
        // The driver's uncouple control (T, the pad's B) drops the trailer at a standstill; the mission goes on and
        // the trailer can be backed onto again.
        if (!GameManager.Instance.isTrailerAttach) return;
        var truck = Transform.Root.GameObject.GetComponent<VehicleController>();
        var control = VehicleControl.For(Engine);
        if (truck == null || control.PlayerVehicle != truck || !control.CurrentInput().UncouplePressed) return;
        if (MathF.Abs(truck.SpeedKmh) > UncoupleBelowKmh) return;
        DetachTrailer();
    }

    /// <summary>Uncouples the trailer where it stands; nothing happens while none is coupled.</summary>
    public void DetachTrailer()
    {
        var gm = GameManager.Instance;
        if (!gm.isTrailerAttach) return;
        gm.isTrailerAttach = false;
        if (GameObject.Exists(trailer)) trailer!.GetComponent<TrailerBehaviour>()?.Uncouple();
        Scene.FindFirst<VehicleCamera>()?.Reframe();
    }
}
