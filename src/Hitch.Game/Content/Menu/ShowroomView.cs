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
    /// <summary>"You need more cash:" and the amount, for a truck the cash does not buy yet.</summary>
    public GameObject? NeedMore;
    public UIText? Shortfall;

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

    protected override void LateUpdate()
    {
        if (Menu == null || NeedMore == null) return;
        // Cash comes in while the showroom is open (a free-cash video): the line follows it.
        var store = Engine.GetService<Hitch.Platform.Storage.IValueStore>();
        int index = Menu.BusIndex;
        int price = index < Menu.bus_prizes.Length ? Menu.bus_prizes[index] : 0;
        int cash = store?.GetInt(Hitch.Game.GameState.SavedKeys.PlayerEarning) ?? 0;
        bool locked = store?.GetInt(Hitch.Game.GameState.SavedKeys.VehicleKey(index + 1)) == 1;
        // The buy control needs cash above the price: the shortfall is what brings it one dollar over.
        bool needsMore = locked && index != 0 && cash <= price;
        if (NeedMore.ActiveSelf != needsMore) NeedMore.SetActive(needsMore);
        if (needsMore && Shortfall != null)
        {
            string amount = (price - cash + 1).ToString(CultureInfo.InvariantCulture);
            if (Shortfall.Text != amount) Shortfall.Text = amount;
        }
    }

    private void Show(int index)
    {
        if (Menu?.vehicles[index] is { } truck && truck.GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = true;
            // A kinematic body goes on at the speed it had: stopped here, or the truck its springs were pushing up as it
            // was placed drifts up off the stage and tips nose-up, a few centimetres a second.
            body.Velocity = System.Numerics.Vector3.Zero;
            body.AngularVelocity = System.Numerics.Vector3.Zero;
        }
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

/// <summary>Asks before a purchase: the truck on show, its price, buy or cancel.</summary>
public sealed class BuyConfirmation : Component
{
    public MainMenu? Menu;
    public UIText? TruckName, Price;

    public void Open()
    {
        if (Menu == null) return;
        int i = Menu.BusIndex;
        if (TruckName != null) TruckName.Text = VehicleTemplates.TruckStyles[i].Label;
        if (Price != null) Price.Text = (i < Menu.bus_prizes.Length ? Menu.bus_prizes[i] : 0).ToString(CultureInfo.InvariantCulture) + "$";
        GameObject.SetActive(true);
    }

    public void Confirm()
    {
        GameObject.SetActive(false);
        if (Menu == null || Menu.buy_bus_button is not { ActiveSelf: true }) return;
        Menu.BuyBusButton();
        // The panel says "Owned" at once rather than keeping the price until the next page.
        Menu.IsLocked();
        // A banner for the truck just bought gives way to one for a truck still for sale.
        if (Engine.GetService<Hitch.Platform.Ads.AdService>() is { BannerPlacement: { } banner } ads)
        {
            ads.HideBanner();
            ads.ShowBanner(banner);
        }
        if (Menu.select_bus_button?.GetComponent<UIButton>() is { } select) UISystem.Of(Engine).Focus(select);
    }

    public void Cancel() => GameObject.SetActive(false);
}
