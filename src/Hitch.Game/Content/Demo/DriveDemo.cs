using System.Collections;
using System.Globalization;
using System.Numerics;
using Hitch.Platform;
using Hitch.Platform.Audio;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;
using Hitch.Platform.Timing;
using Hitch.Platform.UI;
using Hitch.Platform.Vehicles;

namespace Hitch.Game.Content.Demo;

// Demo behaviour of the drive scene. The game's missions bring their own coupling rules later; nothing here is
// meant to outlive the demo scenes.

/// <summary>
/// Demo coupling, on the truck's "Connector" trigger: when it meets a kingpin ("TrailerConnector") the trailer is
/// snapped onto the coupling point, parented to the truck and joined; T (or the pad's B) uncouples. A trailer just
/// dropped is not picked up again until the coupling point has left its pin.
/// </summary>
internal sealed class DemoCoupling : Component, ITriggerHandler
{
    /// <summary>Largest angle between truck and trailer that still couples (degrees).</summary>
    public float MaxCouplingAngle = 60f;
    public VehicleCamera? Rig;

    private Collider? droppedPin;

    public TrailerBehaviour? Coupled { get; private set; }
    public int Couplings { get; private set; }


    public void OnTriggerEnter(Collider other)
    {
        if (Coupled != null || other.Tag != "TrailerConnector" || other == droppedPin) return;
        var trailer = other.AttachedRigidbody?.GetComponent<TrailerBehaviour>();
        if (trailer == null) return;
        var a = Transform.Root.Forward with { Y = 0 };
        var b = trailer.Transform.Forward with { Y = 0 };
        float cos = Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b));
        if (cos < MathF.Cos(MaxCouplingAngle * MathX.Deg2Rad)) return;
        Couple(trailer);
    }

    public void OnTriggerExit(Collider other)
    {
        if (other == droppedPin) droppedPin = null;
    }

    public void Couple(TrailerBehaviour trailer)
    {
        trailer.CoupleTo(Transform);
        Coupled = trailer;
        Couplings++;
        Rig?.Reframe();
        Log($"Coupled {trailer.Name}");
    }

    public void Uncouple()
    {
        var trailer = Coupled;
        if (trailer == null) return;
        trailer.Uncouple();
        droppedPin = trailer.Transform.Find("Kingpin")?.GameObject.GetComponent<Collider>();
        Coupled = null;
        Rig?.Reframe();
        Log($"Uncoupled {trailer.Name}");
    }

    protected override void Update()
    {
        var control = VehicleControl.For(Engine);
        if (control.PlayerVehicle?.Transform == Transform.Root && control.CurrentInput().UncouplePressed) Uncouple();
    }
}

/// <summary>Speed, gear and coupling state on the HUD; texts change only when what they show changes.</summary>
internal sealed class DriveHud : Component
{
    public VehicleController? Vehicle;
    public DemoCoupling? Coupling;
    public UIText? Speed, Gear, Status;
    public UIImage? RevBar;

    private int shownSpeed = int.MinValue, shownGear = int.MinValue;
    private bool? shownCoupled;

    protected override void LateUpdate()
    {
        if (Vehicle == null) return;
        int kmh = (int)MathF.Round(MathF.Abs(Vehicle.SpeedKmh));
        if (kmh != shownSpeed && Speed != null)
        {
            shownSpeed = kmh;
            Speed.Text = kmh.ToString(CultureInfo.InvariantCulture);
        }
        if (Vehicle.Gear != shownGear && Gear != null)
        {
            shownGear = Vehicle.Gear;
            Gear.Text = shownGear < 0 ? "R" : shownGear.ToString(CultureInfo.InvariantCulture);
        }
        if (RevBar != null)
        {
            var h = Vehicle.Handling;
            RevBar.FillAmount = Math.Clamp(Vehicle.EngineRpm / h.MaxRpm, 0f, 1f);
        }
        bool coupled = Coupling?.Coupled != null;
        if (coupled != shownCoupled && Status != null)
        {
            shownCoupled = coupled;
            Status.Text = coupled ? "Trailer coupled" : "Back onto the trailer's kingpin to couple";
            Status.Color = coupled ? new Color(0.55f, 0.95f, 0.55f) : new Color(1f, 0.85f, 0.4f);
        }
    }
}

/// <summary>
/// The drive-auto variant's driver: the autopilot backs the truck onto the trailer's kingpin, then tows it round
/// the block lap after lap.
/// </summary>
internal sealed class DemoAutoDriver : Component
{
    public Autopilot? Pilot;
    public DemoCoupling? Coupling;
    public Transform? Pin;
    public Vector3[] Loop = [];
    public float CruiseKmh = 28f;
    /// <summary>Metres to back the trailer straight down the lane once coupled, before the laps (0: none).</summary>
    public float BackAfterCoupling;

    /// <summary>Laps set out on since the trailer was coupled.</summary>
    public int Laps { get; private set; }

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        if (Pilot == null || Coupling == null || Pin == null || Loop.Length == 0) yield break;
        yield return new WaitForSeconds(0.6f);
        // Back onto the kingpin, lining up first if need be.
        Pilot.Couple(Pin, Coupling.Transform, () => Coupling.Coupled != null);
        yield return new WaitUntil(() => Pilot.Result != ManoeuvreResult.Running);
        if (Coupling.Coupled == null) { Log($"The autopilot did not couple: {Pilot.FailReason}"); yield break; }
        yield return new WaitForSeconds(0.8f);
        var trailer = Coupling.Coupled.Transform;
        if (BackAfterCoupling > 0f)
        {
            // Straight back down the lane, steering on the hitch angle; the reversing view shows the way.
            var behind = Vector3.Normalize(-trailer.Forward with { Y = 0 });
            var from = trailer.Position with { Y = 0 };
            var line = new List<Vector3>();
            for (float d = 12f; d <= 12f + BackAfterCoupling; d += 2f) line.Add(from + behind * d);
            Pilot.ReverseTowing(line, trailer);
            yield return new WaitUntil(() => Pilot.Arrived);
            yield return new WaitForSeconds(0.8f);
        }
        while (true)
        {
            // Three laps from the lane point ahead of the truck, wide through the corners; the autopilot slows for
            // the end of its route.
            var truck = Pilot.Vehicle!.Transform;
            int start = 0;
            float bestAhead = float.MaxValue;
            for (int i = 0; i < Loop.Length; i++)
            {
                var d = Loop[i] - truck.Position;
                float a = Vector3.Dot(d, truck.Forward);
                if (a > 8f && d.Length() < bestAhead) { bestAhead = d.Length(); start = i; }
            }
            var route = new List<Vector3>(Loop.Length * 3 + 1);
            for (int k = 0; k <= Loop.Length * 3; k++) route.Add(Loop[(start + k) % Loop.Length]);
            Pilot.Tow(route, trailer, CruiseKmh);
            Laps += 3;
            yield return new WaitUntil(() => Pilot.Arrived);
        }
    }
}
