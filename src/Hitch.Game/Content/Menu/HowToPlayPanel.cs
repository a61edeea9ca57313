using System.Numerics;
using Hitch.Game.Tutorial;
using Hitch.Platform;
using Hitch.Platform.Scenes;
using Hitch.Platform.UI;
using static Hitch.Game.Content.Menu.MenuKit;
using static Hitch.Game.Content.UiKit;

namespace Hitch.Game.Content.Menu;

/// <summary>
/// The how-to-play panel in flat shapes: a road strip with the truck at its left, the trailer in the middle under
/// the red pick-up point, the green drop point at the right, the pedal and wheel images below, and the
/// information box with the step's text.
/// </summary>
public static class HowToPlayPanel
{
    public static readonly Vector2 TruckStart = new(20, 0), PickPoint = new(-155, 0), DropPoint = new(300, 0);
    /// <summary>Centre of the trailer at the start, and where the markers stand: its kingpin, and its place at the end.</summary>
    private const float TrailerX = -300f, PinX = -215f, DropMarkX = 155f;

    public static HowToPlay Build(Scene scene, Transform canvas, Action? openControls = null)
    {
        var (root, panel) = Dialog(scene, canvas, "HowToPlayDialog", new Vector2(980, 680), "How to play");
        // The component sits on the panel, whose children the images are: the trailer goes back under it on replay.
        var howTo = panel.AddComponent<HowToPlay>();

        var road = Shape(scene, panel.Transform, "Road", new Vector2(0.5f, 0f), new Vector2(0, 252), new Vector2(900, 56), new Color(0.25f, 0.26f, 0.29f), 10);
        for (int i = 0; i < 9; i++)
            Shape(scene, road.Transform, "Lane mark", new Vector2(0.5f, 0.5f), new Vector2(-400 + i * 100, 0), new Vector2(46, 5), new Color(0.95f, 0.9f, 0.6f));
        var lane = Element(scene, "Lane", panel.Transform, new Vector2(0.5f, 0f), new Vector2(0, 222), new Vector2(0, 0));

        var pick = Shape(scene, lane.Transform, "PickPoint", new Vector2(0.5f, 0.5f), new Vector2(PinX, -48), new Vector2(36, 36), new Color(0.95f, 0.2f, 0.18f), 18);
        var drop = Shape(scene, lane.Transform, "DropPoint", new Vector2(0.5f, 0.5f), new Vector2(DropMarkX, -48), new Vector2(36, 36), new Color(0.2f, 0.9f, 0.3f), 18);
        drop.GameObject.SetActive(false);

        var tyres = new List<Transform>();
        // The trailer: a flatbed with two wheels, a direct child of the panel.
        var trailer = Element(scene, "Trailer", panel.Transform, new Vector2(0.5f, 0f), new Vector2(TrailerX, 214), new Vector2(170, 40), new Vector2(0.5f, 0f));
        Shape(scene, trailer.Transform, "Deck", Vector2.Zero, new Vector2(0, 10), new Vector2(170, 18), new Color(0.85f, 0.85f, 0.88f), 3, Vector2.Zero);
        Shape(scene, trailer.Transform, "Beams", Vector2.Zero, new Vector2(14, 0), new Vector2(130, 10), new Color(0.55f, 0.35f, 0.2f), 2, Vector2.Zero);
        tyres.Add(Wheel(scene, trailer.Transform, new Vector2(24, 34)));
        tyres.Add(Wheel(scene, trailer.Transform, new Vector2(54, 34)));

        // The truck: cab and chassis with two wheels; it drives along the lane's anchored x.
        var truck = Element(scene, "Truck", lane.Transform, new Vector2(0.5f, 0.5f), TruckStart, new Vector2(120, 64));
        Shape(scene, truck.Transform, "Chassis", Vector2.Zero, new Vector2(0, 36), new Vector2(120, 14), new Color(0.2f, 0.2f, 0.24f), 3, Vector2.Zero);
        Shape(scene, truck.Transform, "Cab", Vector2.Zero, new Vector2(70, 0), new Vector2(50, 40), new Color(0.82f, 0.18f, 0.12f), 8, Vector2.Zero);
        Shape(scene, truck.Transform, "Window", Vector2.Zero, new Vector2(96, 6), new Vector2(18, 14), new Color(0.6f, 0.8f, 0.95f), 3, Vector2.Zero);
        tyres.Insert(0, Wheel(scene, truck.Transform, new Vector2(94, 58)));
        tyres.Insert(1, Wheel(scene, truck.Transform, new Vector2(24, 58)));

        // The driving controls and the information box; the pedals and the wheel sit above the row of buttons, clear
        // of them while they pulse and turn.
        var race = Shape(scene, panel.Transform, "Accelerator", new Vector2(1f, 1f), new Vector2(-70, -190), new Vector2(70, 110), new Color(0.25f, 0.7f, 0.3f), 12, new Vector2(0.5f, 0.5f));
        Text(scene, race.Transform, "Label", "Accelerate", new Vector2(0.5f, 1f), new Vector2(0, 6), new Vector2(150, 26), 16, pivot: new Vector2(0.5f, 0f));
        var brakeImage = Shape(scene, panel.Transform, "Brake", new Vector2(1f, 1f), new Vector2(-210, -180), new Vector2(90, 80), new Color(0.8f, 0.25f, 0.2f), 12, new Vector2(0.5f, 0.5f));
        Text(scene, brakeImage.Transform, "Label", "Brake", new Vector2(0.5f, 1f), new Vector2(0, 6), new Vector2(150, 26), 16, pivot: new Vector2(0.5f, 0f));
        var steering = Shape(scene, panel.Transform, "Steering", new Vector2(0f, 1f), new Vector2(110, -200), new Vector2(110, 110), new Color(0.3f, 0.33f, 0.4f), 55, new Vector2(0.5f, 0.5f));
        Shape(scene, steering.Transform, "Spoke", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 12), new Color(0.85f, 0.85f, 0.9f), 6);
        Shape(scene, steering.Transform, "Hub", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30, 30), new Color(0.85f, 0.85f, 0.9f), 15);
        Text(scene, panel.Transform, "Steer label", "Steer", new Vector2(0f, 1f), new Vector2(110, -116), new Vector2(150, 26), 16, pivot: new Vector2(0.5f, 0f));

        var info = Shape(scene, panel.Transform, "Info", new Vector2(0.5f, 0f), new Vector2(0, 378), new Vector2(440, 60), new Color(0.12f, 0.14f, 0.2f), 12, new Vector2(0.5f, 0.5f));
        var infoText = Text(scene, info.Transform, "InfoText", HowToPlay.PickText, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 52), 22, new Color(1f, 0f, 0f), bold: true);
        Text(scene, panel.Transform, "Goal", "Couple the trailer, tow it to the green bay and stop there. In car missions, park each car in its bay.",
            new Vector2(0.5f, 0f), new Vector2(0, 84), new Vector2(880, 64), 19, new Color(0.85f, 0.9f, 0.95f), pivot: new Vector2(0.5f, 0f));

        Button(scene, panel.Transform, "Replay", "Replay", new Vector2(0.5f, 1f), new Vector2(-220, -28), new Vector2(200, 60), Slate, howTo.Reset, 22, new Vector2(0.5f, 1f));
        // The keyboard and the pad beside the touch pictures: the controls page lists the keys bound now.
        Button(scene, panel.Transform, "Controls", "Controls", new Vector2(0.5f, 1f), new Vector2(0, -28), new Vector2(200, 60), Slate, openControls, 22, new Vector2(0.5f, 1f));
        Button(scene, panel.Transform, "GotIt", "Got it", new Vector2(0.5f, 1f), new Vector2(220, -28), new Vector2(200, 60), Orange, () => Close(howTo), 22, new Vector2(0.5f, 1f)).PreferFocus = true;

        howTo.trailer = trailer.GetComponent<UIRect>();
        howTo.truck = truck.GetComponent<UIRect>();
        howTo.pickPoint = pick.GetComponent<UIRect>();
        howTo.dropPoint = drop.GetComponent<UIRect>();
        howTo.info = info.GetComponent<UIRect>();
        howTo.race = race.GetComponent<UIRect>();
        howTo.brake = brakeImage.GetComponent<UIRect>();
        howTo.steering = steering.GetComponent<UIRect>();
        // The truck backs onto the trailer's kingpin, then the pair rolls on to the drop point.
        howTo.trailerPickPoint = new Vector3(PickPoint, 0);
        howTo.trailerDropPoint = new Vector3(DropPoint, 0);
        howTo.tyres = tyres.ToArray();
        howTo.infoText = infoText;
        root.AddComponent<PanelCloser>().Panel = howTo;
        Closable(root, "how-to-play", () => Close(howTo));
        Hitch.Platform.Ads.AdQuiet.On(root, noInterstitials: false, hidesBanner: true);
        return howTo;
    }

    private static Transform Wheel(Scene scene, Transform parent, Vector2 centre)
    {
        var tyre = Shape(scene, parent, "Tyre", Vector2.Zero, centre, new Vector2(22, 22), new Color(0.08f, 0.08f, 0.1f), 11, new Vector2(0.5f, 0.5f));
        Shape(scene, tyre.Transform, "Spoke", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(16, 4), new Color(0.7f, 0.7f, 0.75f), 2);
        return tyre.Transform;
    }

    /// <summary>Shows the panel from the start; <paramref name="then"/> runs when the player has got it.</summary>
    public static void Open(HowToPlay howTo, Action? then = null)
    {
        var root = howTo.Transform.Parent!.Parent!.GameObject;
        var closer = root.GetComponent<PanelCloser>()!;
        closer.Then = then;
        bool started = closer.Shown;
        closer.Shown = true;
        howTo.GameObject.SetActive(true);
        root.SetActive(true);
        // Its first frame plays the sequence; a later opening replays it.
        if (started) howTo.Reset();
    }

    private static void Close(HowToPlay howTo)
    {
        howTo.GotIt();
        var closer = howTo.Transform.Parent!.Parent!.GameObject.GetComponent<PanelCloser>()!;
        closer.GameObject.SetActive(false);
        var then = closer.Then;
        closer.Then = null;
        then?.Invoke();
    }

    /// <summary>Remembers what the panel's opener wants next.</summary>
    public sealed class PanelCloser : Component
    {
        public HowToPlay? Panel;
        public Action? Then;
        public bool Shown;
    }
}
