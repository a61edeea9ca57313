using System.Numerics;
using Hitch.Platform;
using Hitch.Platform.Application;
using Hitch.Platform.Input;
using Hitch.Platform.Rendering;
using Hitch.Platform.Scenes;
using Hitch.Platform.UI;

namespace Hitch.Desktop.Diagnostics;

/// <summary>
/// "input-probe": a plain screen with one large button that prints a line for every click and every key that goes
/// down, so a script driving the window with real X events can check that none is lost. Escape ends the run.
/// </summary>
internal static class InputProbe
{
    public const string Scene = "input-probe";
    /// <summary>The button's rectangle on the 1280x720 reference canvas: most of the screen, so any window size hits it.</summary>
    public static readonly RectF ButtonRect = new(240, 160, 800, 400);

    public static void Register(Engine engine) => engine.Scenes.Register(Scene, Build);

    private static void Build(Scene scene)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        var c = cam.AddComponent<Camera>();
        c.ClearMode = CameraClearMode.SolidColor;
        c.BackgroundColor = new Color(0.12f, 0.14f, 0.18f);

        var root = scene.CreateObject("Canvas");
        root.AddComponent<Canvas>();
        var probe = root.AddComponent<InputProbeCounter>();
        var button = scene.CreateObject("Probe", root.Transform);
        button.AddComponent<UIRect>().Place(Vector2.Zero, new Vector2(ButtonRect.X, ButtonRect.Y), ButtonRect.Size, Vector2.Zero);
        var img = button.AddComponent<UIImage>();
        img.Color = Color.FromBytes(242, 140, 30);
        img.CornerRadius = 24;
        button.AddComponent<UIButton>().PressedTint = new Color(0.8f, 0.65f, 0.5f);
        var label = scene.CreateObject("Label", button.Transform);
        label.AddComponent<UIRect>().Place(Vector2.Zero, Vector2.Zero, ButtonRect.Size, Vector2.Zero);
        var text = label.AddComponent<UIText>();
        text.Text = "Click or press keys";
        text.FontSize = 40;
        text.Alignment = TextAlignment.Center;
        text.Color = Color.White;
        text.RaycastTarget = false;
        probe.Label = text;
    }
}

/// <summary>Counts clicks of the probe's button and keys that went down, one output line each.</summary>
internal sealed class InputProbeCounter : Component, IButtonHandler
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k > Key.None).Distinct().ToArray();
    public UIText? Label;
    private int clicks, keyDowns;
    private bool announced;

    public void Buttons(string name)
    {
        if (name != "Probe") return;
        clicks++;
        Report($"probe click {clicks}");
    }

    protected override void Update()
    {
        if (!announced)
        {
            // The first frame that runs: the window is up and the game is taking input.
            Report("probe ready");
            announced = true;
        }
        var input = Input;
        foreach (var k in AllKeys)
        {
            // Held is reported too: a tap shorter than a frame must still be held for the frame it went down in.
            if (input.GetKeyDown(k))
            {
                keyDowns++;
                Report($"probe key {k} down {keyDowns} held={input.GetKey(k)}");
            }
        }
        if (input.GetKeyDown(Key.Escape)) Engine.GetService<IApplicationServices>()?.Quit();
    }

    private void Report(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
        if (Label != null) Label.Text = $"{clicks} clicks, {keyDowns} keys";
    }
}
