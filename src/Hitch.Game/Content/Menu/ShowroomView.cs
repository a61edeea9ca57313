using System.Globalization;
using Hitch.Game.Cameras;
using Hitch.Game.Content.Vehicles;
using Hitch.Game.Menu;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;
using Hitch.Platform.UI;
using Hitch.Platform.Vehicles;

namespace Hitch.Game.Content.Menu;

/// <summary>
/// What the showroom shows beside the controller's own controls: the truck's name and its handling figures as
/// bars. It also lets the orbit camera turn only while the showroom is on screen, and holds the trucks on the
/// stage still (a showroom truck is never driven).
/// </summary>
public sealed class ShowroomView : Component
{
    public MainMenu? Menu;
    public OrbitCamera? Orbit;
    public UIText? TruckName;
    public (UIImage Bar, UIText Value)[] Bars = [];

    /// <summary>Power (kW), top speed (km/h) and mass (t) of truck <paramref name="index"/>.</summary>
    public static (float PowerKw, float TopKmh, float MassT) Figures(int index)
    {
        var h = HandlingPresets.TruckAt(index);
        // Peak power from the torque curve: torque times engine speed at the best point.
        float best = 0f;
        foreach (var (rpmFraction, torque) in h.TorqueCurve)
        {
            float rpm = h.IdleRpm + rpmFraction * (h.MaxRpm - h.IdleRpm);
            best = MathF.Max(best, h.MaxTorque * torque * rpm * MathF.Tau / 60f / 1000f);
        }
        return (best, h.TopSpeedKmh, h.Mass / 1000f);
    }

    protected override void Awake()
    {
        if (Menu != null) Menu.VehicleShown += Show;
    }

    protected override void OnDestroy()
    {
        if (Menu != null) Menu.VehicleShown -= Show;
    }

    protected override void OnEnable()
    {
        if (Orbit != null) Orbit.Enabled = true;
        if (Menu != null) Show(Menu.BusIndex);
    }

    protected override void OnDisable()
    {
        if (Orbit != null)
        {
            Orbit.draggingFinger = null;
            Orbit.Enabled = false;
        }
    }

    private void Show(int index)
    {
        if (Menu?.vehicles[index] is { } truck && truck.GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
        if (TruckName != null) TruckName.Text = VehicleTemplates.TruckStyles[index].Label;
        if (Bars.Length < 3) return;
        var (power, top, mass) = Figures(index);
        var (maxPower, maxTop, maxMass) = Figures(VehicleTemplates.TruckCount - 1);
        Set(0, power / maxPower, "{0} kW", MathF.Round(power).ToString(CultureInfo.InvariantCulture));
        Set(1, top / maxTop, "{0} km/h", MathF.Round(top).ToString(CultureInfo.InvariantCulture));
        Set(2, mass / maxMass, "{0} t", mass.ToString("0.0", CultureInfo.InvariantCulture));
    }

    private void Set(int row, float fraction, string pattern, string value)
    {
        Bars[row].Bar.FillAmount = Math.Clamp(fraction, 0.05f, 1f);
        Bars[row].Value.SetMessage(pattern, value);
    }
}
