using System.Numerics;
using Hitch.Game.GameState;
using Hitch.Game.Mission;
using Hitch.Platform;
using Hitch.Platform.Application;
using Hitch.Platform.Rendering;
using Hitch.Platform.Scenes;
using Hitch.Platform.Vehicles;

namespace Hitch.Game.Replay;

/// <summary>
/// The player's best run of the mission, raced as a translucent ghost: at each mission's start it reads that
/// mission's best replay (off the frame loop) and moves a see-through copy of the player's vehicle along the poses
/// of that run, by the time since the mission started. Nothing collides with it. No best run, another build's, or a
/// replay playing: no ghost.
/// </summary>
public sealed class BestRunGhost : Component
{
    public const string ObjectName = "Best run ghost";
    /// <summary>A pale blue that reads as "not really there" against the town and the sky.</summary>
    public static readonly Color Tint = new(0.55f, 0.8f, 1f, 0.45f);

    private GameHandler? handler;
    private ReplayFolder? folder;
    private MeshRenderer? shape;
    private VehicleController? shapeOf;
    private int forMission = -1;
    private volatile Loaded? loaded;
    private List<PoseSample>? poses;
    private int cursor;

    /// <summary>The ghost's poses for this mission, once read (null: none).</summary>
    public IReadOnlyList<PoseSample>? Poses => poses;

    /// <summary>Whether the ghost is on show this frame.</summary>
    public bool Showing => shape is { GameObject.ActiveSelf: true };

    public static BestRunGhost AddTo(Scene scene) => scene.CreateObject(ObjectName).AddComponent<BestRunGhost>();

    protected override void Start()
    {
        handler = Scene.FindFirst<GameHandler>();
        folder = Engine.GetService<ReplayFolder>();
        if (Scene.FindFirst<DriveRecorder>() is { Replaying: true }) folder = null;
        var body = Scene.CreateObject("Ghost body", Transform);
        shape = body.AddComponent<MeshRenderer>();
        shape.HideOnMap = true;
        shape.SharedMaterial = new Material("Ghost", Tint) { Unlit = true, Transparent = true };
        body.SetActive(false);
    }

    /// <summary>The read of the mission's best run now under way or done (tests wait on it).</summary>
    public Task? Reading { get; private set; }

    protected override void LateUpdate()
    {
        if (handler == null || folder == null || shape == null) return;
        int mission = GameManager.Instance.mission_no;
        if (mission != forMission)
        {
            forMission = mission;
            poses = null;
            loaded = null;
            cursor = 0;
            string build = Engine.GetService<IApplicationServices>()?.Version ?? "";
            var from = folder;
            var log = Engine.Log;
            // PERF: reading and unpacking a replay is a few milliseconds that a mission's first frame cannot spare.
            Reading = Task.Run(() => loaded = from.TryLoadBest(mission, build, log) is { Poses.Count: > 1 } best ? new Loaded(mission, best.Poses) : null);
        }
        if (poses == null && loaded is { } ready && ready.Mission == forMission) poses = ready.Poses;
        var vehicle = VehicleControl.For(Engine).PlayerVehicle;
        bool show = poses != null && vehicle != null && Follow((float)(Time.TimeAsDouble - handler.MissionStartedAt));
        if (show && vehicle != shapeOf) ShapeLike(vehicle!);
        if (shape.GameObject.ActiveSelf != show) shape.GameObject.SetActive(show);
    }

    private sealed record Loaded(int Mission, List<PoseSample> Poses);

    /// <summary>Puts the ghost where the best run was <paramref name="t"/> seconds into the mission; false once that
    /// run had ended (or before it began).</summary>
    private bool Follow(float t)
    {
        var p = poses!;
        if (t < p[0].Time || t > p[^1].Time) return false;
        while (cursor + 1 < p.Count && p[cursor + 1].Time < t) cursor++;
        while (cursor > 0 && p[cursor].Time > t) cursor--;
        var a = p[cursor];
        var b = p[Math.Min(cursor + 1, p.Count - 1)];
        float k = b.Time > a.Time ? Math.Clamp((t - a.Time) / (b.Time - a.Time), 0f, 1f) : 0f;
        float yaw = a.Yaw + WrapPi(b.Yaw - a.Yaw) * k;
        Transform.Position = Vector3.Lerp(a.Position, b.Position, k);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        return true;
    }

    private static float WrapPi(float a) => MathF.IEEERemainder(a, MathF.Tau);

    /// <summary>One mesh of every visible part of the vehicle, as it stands in the vehicle's own frame: one draw call.</summary>
    private void ShapeLike(VehicleController vehicle)
    {
        shapeOf = vehicle;
        var root = vehicle.Transform;
        Matrix4x4.Invert(root.LocalToWorldMatrix, out var toRoot);
        var builder = new MeshBuilder();
        foreach (var r in vehicle.GameObject.GetComponentsInChildren<MeshRenderer>())
            if (r.Mesh is { } mesh && r.GameObject.ActiveInHierarchy)
                builder.Append(mesh, r.Transform.LocalToWorldMatrix * toRoot, Color.White);
        shape!.Mesh = builder.ToMesh("Ghost of " + vehicle.GameObject.Name);
    }
}
