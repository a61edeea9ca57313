using System.Numerics;
using Hitch.Game.Content;
using Hitch.Platform;
using Hitch.Platform.Rendering;
using Hitch.Platform.Scenes;

namespace Hitch.Game.World;

/// <summary>One road meeting a lit junction: its direction out from the centre, where its traffic stops and its kerb.</summary>
/// <param name="Direction">From the junction's centre out along the road (ground plane; the height is ignored).</param>
/// <param name="StopDistance">Metres from the centre to the stop line, where the signal stands.</param>
/// <param name="HalfWidth">Metres from the road's centre line to its kerb.</param>
public readonly record struct TrafficLightArm(Vector3 Direction, float StopDistance, float HalfWidth);

/// <summary>
/// Builds the signals of one lit junction: a pole with a three-lamp head at each arm's stop line on the kerb to the
/// right of the arriving traffic (driving on the right), facing it; eight light-state objects that hold the lit
/// lamps; and the <see cref="TrafficLightSystem"/> that cycles them. Opposite arms go together (see
/// <see cref="JunctionSignals"/>). Build while the scene is being built, or at runtime: the cycle starts on the
/// next frame either way.
/// </summary>
public static class TrafficLightJunction
{
    public const string RootName = "Traffic lights";
    public const string StateName = "Light state ";

    /// <summary>The pole stands this far outside the kerb, on the pavement (m).</summary>
    private const float PoleOutset = 0.7f;
    private const float PoleHeight = 3.6f;
    private const float HeadHeight = 3.1f;
    /// <summary>Vertical distance between lamp centres in a head (m).</summary>
    private const float LampPitch = 0.38f;

    private static readonly Color Housing = new(0.12f, 0.12f, 0.12f);
    private static readonly Color Metal = new(0.45f, 0.46f, 0.48f);
    private static readonly Color Dark = new(0.05f, 0.05f, 0.05f);
    private static readonly Color RedLamp = new(1f, 0.15f, 0.1f);
    private static readonly Color AmberLamp = new(1f, 0.7f, 0.1f);
    private static readonly Color GreenLamp = new(0.2f, 1f, 0.35f);

    /// <summary>
    /// The signals of a junction centred at <paramref name="centre"/> (on the road surface) with the given arms.
    /// <paramref name="kerbHeight"/> lifts the poles onto the pavement. Returns the cycling component; its object
    /// is named <see cref="RootName"/> and holds "Light state 0" to "Light state 7" (state 0 shown).
    /// </summary>
    public static TrafficLightSystem Build(Scene scene, Vector3 centre, IReadOnlyList<TrafficLightArm> arms,
        float kerbHeight = 0.15f, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(arms);
        var signals = new JunctionSignals(arms.Select(static a => a.Direction).ToArray(), arms.Select(static a => a.StopDistance).ToArray());

        var root = scene.CreateObject(RootName, parent);
        root.Transform.Position = centre;

        var heads = new List<(Vector3 Lens, Vector3 Face)>();
        for (int i = 0; i < arms.Count; i++)
        {
            var outward = signals.Arms[i];
            // Traffic arriving on this arm travels against it; its right-hand kerb is where the pole stands.
            var travel = -outward;
            var right = Vector3.Cross(travel, MathX.Up);
            var foot = centre + outward * arms[i].StopDistance + right * (arms[i].HalfWidth + PoleOutset) + new Vector3(0, kerbHeight, 0);
            var facing = MathX.LookRotation(outward);
            var head = scene.CreateObject($"Signal {i}", root.Transform);
            head.Transform.SetPositionAndRotation(foot, facing);
            Part(head, "Pole", MeshKit.Cylinder(0.1f, PoleHeight, 6, Metal), new Vector3(0, PoleHeight / 2f, 0));
            Part(head, "Head", MeshKit.Box(new Vector3(0.45f, 1.2f, 0.3f), Housing), new Vector3(0, HeadHeight, 0));
            // Dark lenses, covered by the lit lamps of the state shown. Local -Z is the head's front.
            for (int k = 0; k < 3; k++)
                Part(head, "Lens", MeshKit.Box(new Vector3(0.3f, 0.3f, 0.04f), Dark), new Vector3(0, HeadHeight + LampPitch - k * LampPitch, -0.16f));
            heads.Add((foot + new Vector3(0, HeadHeight, 0) + outward * 0.2f, outward));
        }

        var states = new GameObject[8];
        for (int s = 0; s < 8; s++)
        {
            var state = scene.CreateObject(StateName + s, root.Transform);
            for (int i = 0; i < heads.Count; i++)
            {
                var (mesh, dy) = signals.SignalOf(i, s) switch
                {
                    TrafficSignal.Green => (MeshKit.Sphere(0.15f, 4, 8, GreenLamp), -LampPitch),
                    TrafficSignal.Amber => (MeshKit.Sphere(0.15f, 4, 8, AmberLamp), 0f),
                    _ => (MeshKit.Sphere(0.15f, 4, 8, RedLamp), LampPitch),
                };
                var lamp = scene.CreateObject("Lamp", state.Transform);
                lamp.Transform.Position = heads[i].Lens + new Vector3(0, dy, 0);
                var r = lamp.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.SharedMaterial = SceneKit.Mats.Glow;
                r.HideOnMap = true;
            }
            state.SetActive(s == 0);
            states[s] = state;
        }

        var system = root.AddComponent<TrafficLightSystem>();
        system.trafficLights = states;
        system.Signals = signals;
        return system;
    }

    /// <summary>
    /// The signals of a junction whose arms all stop <paramref name="stopDistance"/> from the centre and whose roads
    /// are <paramref name="halfWidth"/> from centre line to kerb.
    /// </summary>
    public static TrafficLightSystem Build(Scene scene, Vector3 centre, IReadOnlyList<Vector3> armDirections, float stopDistance,
        float halfWidth, float kerbHeight = 0.15f, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(armDirections);
        return Build(scene, centre, armDirections.Select(d => new TrafficLightArm(d, stopDistance, halfWidth)).ToArray(), kerbHeight, parent);
    }

    /// <summary>
    /// Cycles light-state objects that a builder already made: the children of <paramref name="lightsRoot"/> named
    /// "Light state 0" to "Light state 7" (state 0 shown, the others hidden). Returns null, adding nothing, when
    /// one of the eight is missing.
    /// </summary>
    public static TrafficLightSystem? AttachTo(GameObject lightsRoot, JunctionSignals? signals = null)
    {
        ArgumentNullException.ThrowIfNull(lightsRoot);
        var states = new GameObject[8];
        for (int s = 0; s < 8; s++)
        {
            var t = lightsRoot.Transform.Find(StateName + s);
            if (t == null)
            {
                lightsRoot.Engine.Log($"'{lightsRoot.Name}' has no child '{StateName}{s}'; its lamps stay as they are");
                return null;
            }
            states[s] = t.GameObject;
        }
        var system = lightsRoot.AddComponent<TrafficLightSystem>();
        system.trafficLights = states;
        system.Signals = signals;
        return system;
    }

    /// <summary>A part of a signal that never moves: merged with its neighbours by the renderer.</summary>
    private static void Part(GameObject parent, string name, Mesh mesh, Vector3 localPosition) =>
        SceneKit.Render(parent.Scene, name, mesh, SceneKit.Mats.Plain, localPosition, isStatic: true, parent: parent.Transform);
}
