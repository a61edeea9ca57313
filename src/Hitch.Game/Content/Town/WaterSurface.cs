using Hitch.Platform.Scenes;
using Hitch.Platform.Vehicles;

namespace Hitch.Game.World;

/// <summary>
/// On the river's solid water (tagged "Water"): puts it on <see cref="WaterLayer"/> and keeps the wheels of the
/// vehicle the player drives from standing on that layer. Wheels that stood on the surface would carry a truck across
/// the river like a road; this way it sinks onto the water with its body, and that contact is what fails the mission.
/// </summary>
public sealed class WaterSurface : Component
{
    public const int WaterLayer = 4;

    private VehicleController? seen;

    protected override void Awake()
    {
        SetLayer(Transform);
    }

    private static void SetLayer(Transform t)
    {
        t.GameObject.Layer = WaterLayer;
        foreach (var c in t.Children) SetLayer(c);
    }

    protected override void FixedUpdate()
    {
        var v = VehicleControl.For(Engine).PlayerVehicle;
        if (v == seen) return;
        seen = v;
        if (v == null) return;
        foreach (var p in v.GameObject.GetComponentsInChildren<VehiclePhysics>(includeInactive: true)) p.GroundMask = p.GroundMask.Without(WaterLayer);
    }
}
