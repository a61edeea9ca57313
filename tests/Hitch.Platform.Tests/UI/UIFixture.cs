using System.Numerics;
using Hitch.Platform.Hosting;
using Hitch.Platform.Input;
using Hitch.Platform.Scenes;
using Hitch.Platform.UI;

namespace Hitch.Platform.Tests.UI;

/// <summary>A scene with one canvas, and helpers to lay out elements and to click like the window does.</summary>
public sealed class UIFixture
{
    public readonly HeadlessHost Host;
    public readonly UISystem UI;
    public readonly InputSystem Input;
    public readonly Canvas Canvas;

    public UIFixture(int width = 1280, int height = 720)
    {
        Host = new HeadlessHost(e => { e.Scenes.Register("s", _ => { }); e.Scenes.Register("t", _ => { }); });
        Host.Load("s");
        UI = UISystem.Of(Host.Engine);
        Input = InputSystem.Of(Host.Engine);
        UI.SetScreenSize(width, height);
        Canvas = Scene.CreateObject("Canvas").AddComponent<Canvas>();
    }

    public Scene Scene => Host.Scene;

    public UIRect Rect(string name, Transform? parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        Scene.CreateObject(name, parent ?? Canvas.Transform).AddComponent<UIRect>().Place(anchor, position, size, pivot);

    /// <summary>A 200x80 button with an image, centred at a canvas point (canvas units from the top-left).</summary>
    public UIButton Button(string name, Vector2 center, Transform? parent = null)
    {
        var r = Rect(name, parent, Vector2.Zero, center, new Vector2(200, 80), new Vector2(0.5f, 0.5f));
        r.GameObject.AddComponent<UIImage>();
        return r.GameObject.AddComponent<UIButton>();
    }

    public void Press(Vector2 screen, int finger = 0)
    {
        Input.QueueFingerDown(finger, screen);
        Host.Step(1);
    }

    public void Release(Vector2 screen, int finger = 0)
    {
        Input.QueueFingerUp(finger, screen);
        Host.Step(1);
    }

    public void Tap(Vector2 screen, int finger = 0)
    {
        Press(screen, finger);
        Release(screen, finger);
    }

    public List<UIDrawItem> Draw()
    {
        var list = new List<UIDrawItem>();
        UI.CollectDrawList(list);
        return list;
    }
}

/// <summary>A dialog that records the names its controls report.</summary>
public sealed class RecordingDialog : Component, IButtonHandler
{
    public readonly List<string> Pressed = new();
    public void Buttons(string name) => Pressed.Add(name);
}
