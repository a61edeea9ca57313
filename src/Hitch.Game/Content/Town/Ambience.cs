using System.Collections.Concurrent;
using System.Numerics;
using Hitch.Game.Content;
using Hitch.Game.Content.Town;
using Hitch.Platform;
using Hitch.Platform.Rendering;
using Hitch.Platform.Scenes;

namespace Hitch.Game.World;

/// <summary>
/// Puts the ambient components into a scene being built: drifting clouds on the sky dome, spinning parts,
/// billboards and a big screen that change, and the under-water look. Each returns the component it added.
/// Yaws are in degrees, positive turns left, 0 faces north (−Z), as the town's poses.
/// </summary>
public static class Ambience
{
    /// <summary>Texture widths per second: the cloud texture is tiled three times round the dome, so a slow drift.</summary>
    public const float CloudSpeed = 0.004f;

    /// <summary>Scrolls the clouds of the scene's sky dome; null when the scene has no dome with a renderer yet.</summary>
    public static DomeTextureMovement? DriftClouds(Scene scene, float speed = CloudSpeed)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var dome = scene.AllObjects.Select(static o => o.GetComponent<SkyDome>()).FirstOrDefault(static d => d != null);
        var rend = dome?.GetComponent<MeshRenderer>();
        if (rend == null)
        {
            scene.Engine.Log("No sky dome with a renderer in the scene; the clouds stay still");
            return null;
        }
        var drift = rend.GameObject.AddComponent<DomeTextureMovement>();
        drift.speed = speed;
        drift.rend = rend;
        return drift;
    }

    /// <summary>Spins <paramref name="part"/> (a turbine's rotor, a fan, a sign) about its own chosen axes;
    /// positive <paramref name="degreesPerSecond"/> turns it right about y, front down about x, right side up about z.</summary>
    public static ObjectRotation Spin(GameObject part, float degreesPerSecond, bool x = false, bool y = false, bool z = false)
    {
        ArgumentNullException.ThrowIfNull(part);
        var r = part.AddComponent<ObjectRotation>();
        r.speed = degreesPerSecond;
        r.x = x;
        r.y = y;
        r.z = z;
        return r;
    }

    /// <summary>
    /// The faces of a billboard, <paramref name="faces"/> advertisements of <paramref name="size"/> (width, height
    /// in metres) centred at <paramref name="centre"/> and looking towards <paramref name="facingYaw"/>; a new one
    /// is drawn every 15 s. Put it just in front of the board's panel.
    /// </summary>
    public static RandomActivation ChangingBillboard(Scene scene, Vector3 centre, float facingYaw, Vector2 size, int faces = 4, Transform? parent = null)
    {
        var board = Faces(scene, "Billboard faces", centre, facingYaw, size, faces, lit: false, parent);
        return board.AddComponent<RandomActivation>();
    }

    /// <summary>
    /// A big glowing screen on a dark frame: <paramref name="faces"/> pictures of <paramref name="size"/> at
    /// <paramref name="centre"/>, looking towards <paramref name="facingYaw"/>, changing every 20 s. The frame
    /// stands on two legs down to <paramref name="groundHeight"/>.
    /// </summary>
    public static RandomActivationRectangle BigScreen(Scene scene, Vector3 centre, float facingYaw, Vector2 size, float groundHeight, int faces = 5, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var rotation = MathX.Euler(0, facingYaw, 0);
        var frame = scene.CreateObject("Big screen", parent);
        frame.Transform.SetPositionAndRotation(centre, rotation);
        var dark = new Color(0.1f, 0.1f, 0.12f);
        Solid(frame, "Frame", MeshKit.Box(new Vector3(size.X + 0.6f, size.Y + 0.6f, 0.5f), dark), new Vector3(0, 0, 0.3f));
        float legHeight = MathF.Max(centre.Y - groundHeight, 0.1f);
        foreach (var side in new[] { -1f, 1f })
            Solid(frame, "Leg", MeshKit.Box(new Vector3(0.4f, legHeight, 0.4f), dark), new Vector3(side * size.X * 0.35f, -legHeight / 2f, 0.3f));
        var screen = Faces(scene, "Screen pictures", centre, facingYaw, size, faces, lit: true, frame.Transform);
        return screen.AddComponent<RandomActivationRectangle>();
    }

    /// <summary>
    /// The under-water look, switched by the height of <paramref name="watcher"/> (the main camera, or what it
    /// follows) against <paramref name="waterLevel"/> (whole metres); the groups may be null.
    /// </summary>
    public static UnderWater UnderWaterLook(GameObject watcher, int waterLevel, GameObject? underWaterGroup = null, GameObject? aboveWaterGroup = null)
    {
        ArgumentNullException.ThrowIfNull(watcher);
        var u = watcher.AddComponent<UnderWater>();
        u.underwaterLevel = waterLevel;
        u.underWaterEnvoirnment = underWaterGroup;
        u.outWaterEnvoirnment = aboveWaterGroup;
        return u;
    }

    /// <summary>What <see cref="TownLife"/> added.</summary>
    public sealed record TownAmbience(IReadOnlyList<TrafficLightSystem> Lights, IReadOnlyList<ObjectRotation> Rotors,
        IReadOnlyList<RandomActivation> Billboards, DomeTextureMovement? Clouds);

    /// <summary>Degrees per second of the turbines' rotors: about four turns a minute.</summary>
    public const float RotorSpeed = 24f;

    /// <summary>
    /// Brings the built town to life: cycles the light states of every lit junction (each junction's arms stop at
    /// its square's edges), spins the turbines' rotors, puts changing faces on the billboards and drifts the clouds.
    /// Call after <see cref="TownBuilder.Build(Scene, TownLayout)"/> and the sky dome.
    /// </summary>
    public static TownAmbience TownLife(Scene scene, TownLayout town, TownObjects objects)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(town);
        ArgumentNullException.ThrowIfNull(objects);
        var lit = town.Junctions.Where(static j => j.HasLights).ToList();
        var lights = new List<TrafficLightSystem>();
        foreach (var group in objects.TrafficLights)
        {
            var at = new Vector2(group.Transform.Position.X, group.Transform.Position.Z);
            var junction = lit.OrderBy(j => Vector2.DistanceSquared(j.Position, at)).FirstOrDefault();
            var signals = junction == null ? JunctionSignals.Crossroads() : JunctionSignals.Crossroads(junction.Size / 2f);
            if (TrafficLightJunction.AttachTo(group, signals) is { } system) lights.Add(system);
        }
        // The rotors turn in their own plane, about the hub's axis.
        var rotors = objects.Rotors.Select(static r => Spin(r, RotorSpeed, z: true)).ToList();
        var billboards = new List<RandomActivation>();
        foreach (var p in town.Props.Where(static p => p.Kind == PropKind.Billboard))
        {
            var facing = MathX.Euler(0, p.Facing, 0);
            var ground = new Vector3(p.Position.X, town.GroundHeight(p.Position), p.Position.Y);
            // Just in front of the board's panel, which is 6.4 by 2.8 m with its middle 5.8 m up.
            var centre = ground + new Vector3(0, 5.8f, 0) + Vector3.Transform(MathX.Forward, facing) * 0.21f;
            billboards.Add(ChangingBillboard(scene, centre, p.Facing, new Vector2(6.3f, 2.7f), parent: objects.Root.Transform));
        }
        return new TownAmbience(lights, rotors, billboards, DriftClouds(scene));
    }

    /// <summary>The whole metres below which the town's camera is under the river's surface.</summary>
    public static int WaterLevelOf(TownLayout town) => (int)MathF.Floor(town.River.Level);

    // ---- faces

    private static readonly Color[][] Designs =
    [
        [new(0.95f, 0.78f, 0.2f), new(0.8f, 0.2f, 0.15f), new(0.15f, 0.15f, 0.2f)],
        [new(0.2f, 0.55f, 0.85f), new(0.95f, 0.95f, 0.95f), new(0.1f, 0.25f, 0.45f)],
        [new(0.3f, 0.7f, 0.35f), new(0.98f, 0.9f, 0.5f), new(0.1f, 0.3f, 0.12f)],
        [new(0.9f, 0.45f, 0.6f), new(0.3f, 0.15f, 0.35f), new(1f, 1f, 1f)],
        [new(0.95f, 0.5f, 0.15f), new(0.2f, 0.2f, 0.25f), new(0.98f, 0.98f, 0.9f)],
        [new(0.55f, 0.35f, 0.8f), new(0.95f, 0.85f, 0.3f), new(0.2f, 0.1f, 0.3f)],
    ];

    // One merged mesh per design and size: a face costs one draw, and equal faces share it.
    private static readonly ConcurrentDictionary<(int, Vector2), Mesh> FaceMeshes = new();

    private static GameObject Faces(Scene scene, string name, Vector3 centre, float facingYaw, Vector2 size, int faces, bool lit, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentOutOfRangeException.ThrowIfLessThan(faces, 1);
        if (!(size.X > 0f && size.Y > 0f)) throw new ArgumentOutOfRangeException(nameof(size), size, "A face needs a width and a height");
        var group = scene.CreateObject(name, parent);
        group.Transform.SetPositionAndRotation(centre, MathX.Euler(0, facingYaw, 0));
        for (int i = 0; i < faces; i++)
        {
            var face = scene.CreateObject($"Face {i}", group.Transform);
            var r = face.AddComponent<MeshRenderer>();
            r.Mesh = FaceMeshes.GetOrAdd((i % Designs.Length, size), static k => FaceMesh(k.Item1, k.Item2));
            r.SharedMaterial = lit ? SceneKit.Mats.Glow : SceneKit.Mats.Plain;
            r.HideOnMap = true;
            // Hidden until the activator draws it.
            face.SetActive(false);
        }
        return group;
    }

    /// <summary>A picture in the face's plane, its front towards local −Z: a background, a block and a bar of text.</summary>
    private static Mesh FaceMesh(int design, Vector2 size)
    {
        var c = Designs[design];
        var (w, h) = (size.X, size.Y);
        // The block swaps sides from one design to the next so that a change reads at a glance.
        float side = design % 2 == 0 ? -1f : 1f;
        return MeshKit.Merge($"Face {design}",
        [
            (MeshKit.Box(new Vector3(w, h, 0.04f), c[0]), Matrix4x4.Identity, Color.White),
            (MeshKit.Box(new Vector3(w * 0.3f, h * 0.6f, 0.02f), c[1]), Matrix4x4.CreateTranslation(side * w * 0.28f, 0, -0.03f), Color.White),
            (MeshKit.Box(new Vector3(w * 0.45f, h * 0.14f, 0.02f), c[2]), Matrix4x4.CreateTranslation(-side * w * 0.2f, h * 0.12f, -0.03f), Color.White),
            (MeshKit.Box(new Vector3(w * 0.35f, h * 0.08f, 0.02f), c[2]), Matrix4x4.CreateTranslation(-side * w * 0.25f, -h * 0.12f, -0.03f), Color.White),
        ], isStatic: false);
    }

    private static void Solid(GameObject parent, string name, Mesh mesh, Vector3 localPosition) =>
        SceneKit.Render(parent.Scene, name, mesh, SceneKit.Mats.Plain, localPosition, isStatic: true, parent: parent.Transform);
}
