using System.Numerics;
using Hitch.Game.Cameras;
using Hitch.Platform;
using Hitch.Platform.Rendering;
using Hitch.Platform.Scenes;
using Hitch.Platform.UI;
using Hitch.Platform.Vehicles;
using static Hitch.Game.Content.UiKit;

namespace Hitch.Game.Replay;

/// <summary>
/// The free camera of a replay watched in the window: the mouse (or a finger, or the pad's right stick) swings it
/// round the vehicle being driven, and it follows that vehicle. The game's own camera stays in the scene and goes on
/// following the vehicle as it did when the drive was recorded, since what it sees decides where traffic may appear;
/// it only stops drawing. A strip at the foot of the screen says that this is a replay; the back key leaves it.
/// </summary>
public sealed class ReplayCamera : Component
{
    public const string ObjectName = "Replay camera";
    public const string Notice = "Replay: drag to look around";
    private OrbitCamera? orbit;
    private Camera? gameCamera;
    private Transform? following;

    public static ReplayCamera AddTo(Scene scene)
    {
        var camera = scene.CreateObject(ObjectName).AddComponent<ReplayCamera>();
        var root = scene.CreateObject("Replay notice");
        root.AddComponent<Canvas>().SortOrder = 900;
        var strip = Element(scene, "Strip", root.Transform, new Vector2(0.5f, 1f), new Vector2(0, -8), new Vector2(420, 34), new Vector2(0.5f, 1f));
        var bg = strip.AddComponent<UIImage>();
        bg.Color = new Color(0.08f, 0.1f, 0.14f, 0.8f);
        bg.CornerRadius = 8;
        bg.RaycastTarget = false;
        Label(Element(scene, "Text", strip.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 30)), Notice, 17, TextAlignment.Center, Color.White);
        return camera;
    }

    protected override void Start()
    {
        gameCamera = Camera.MainOf(Engine);
        var view = GameObject.AddComponent<Camera>();
        if (gameCamera != null)
        {
            view.FieldOfView = gameCamera.FieldOfView;
            view.NearClipPlane = gameCamera.NearClipPlane;
            view.FarClipPlane = gameCamera.FarClipPlane;
            view.ClearMode = gameCamera.ClearMode;
            view.BackgroundColor = gameCamera.BackgroundColor;
            view.Depth = gameCamera.Depth;
            gameCamera.Draws = false;
        }
        orbit = GameObject.AddComponent<OrbitCamera>();
        orbit.distance = 16f;
        orbit.xOffSet = 0f;
        orbit.yOffSet = 0f;
        orbit.y = 22f;
        orbit.yMinLimit = 5f;
        orbit.yMaxLimit = 80f;
    }

    protected override void Update()
    {
        // The back key leaves the replay. A pause would run frames the drive never had, and what the town does in a
        // frame (a car appearing) does not always wait for game time to pass.
        if (Engine.GetService<Platform.Input.InputSystem>()?.RawBackKeyDown != true || left) return;
        left = true;
        if (Scene.FindFirst<DriveRecorder>()?.Session is { } session) session.CarryOn();
        else Engine.GetService<Platform.Application.IApplicationServices>()?.Quit();
    }
    private bool left;

    protected override void LateUpdate()
    {
        if (orbit == null) return;
        var vehicle = VehicleControl.For(Engine).PlayerVehicle?.Transform;
        if (vehicle != following)
        {
            following = vehicle;
            // A new vehicle is first seen from behind, as the game's own camera sees it.
            if (vehicle != null)
            {
                var f = vehicle.Forward;
                orbit.x = -MathF.Atan2(-f.X, -f.Z) * 180f / MathF.PI;
            }
        }
        orbit.target = vehicle;
        // The orbit itself moves only while dragged; a replay's vehicle drives on, so it is followed every frame.
        orbit.Place();
    }

    protected override void OnDestroy()
    {
        if (gameCamera != null) gameCamera.Draws = true;
    }
}
