using System.Numerics;
using Hitch.Platform;
using Hitch.Platform.Physics;
using Hitch.Platform.Rendering;
using Hitch.Platform.Scenes;
using static Hitch.Game.Content.Town.TownGeometry;
using Mats = Hitch.Game.Content.Town.TownPalette.Mats;

namespace Hitch.Game.Content.Town;

/// <summary>What <see cref="TownBuilder.Build"/> made that others hold on to.</summary>
public sealed class TownObjects
{
    public required GameObject Root { get; init; }
    /// <summary>The river's solid surface, tagged "Water".</summary>
    public required GameObject Water { get; init; }
    /// <summary>One object per junction with lights, its children "Light state 0" to "Light state 7" (state 0 shown).</summary>
    public required IReadOnlyList<GameObject> TrafficLights { get; init; }
    /// <summary>The rotors of the wind turbines, free to be spun.</summary>
    public required IReadOnlyList<GameObject> Rotors { get; init; }
    /// <summary>Merged static meshes made, one per material and area.</summary>
    public required int StaticMeshes { get; init; }
}

/// <summary>
/// Turns a <see cref="TownLayout"/> into scene objects: geometry merged into one static mesh per material and per area
/// of <see cref="DetailAreaSize"/> metres (a few dozen draws for the whole town), static colliders for the ground, kerbs,
/// buildings, bridges, walls and the water, and the junctions' traffic light states.
/// </summary>
public sealed partial class TownBuilder
{
    /// <summary>Side of the square areas the detailed static geometry is merged by (m).</summary>
    public const float DetailAreaSize = 160f;
    public const string WaterTag = "Water";

    private readonly Scene scene;
    private readonly TownLayout town;
    private readonly Dictionary<(Material, int), MeshBuilder> batches = new();
    private readonly GameObject root;
    private readonly GameObject solids;
    private readonly Dictionary<int, GameObject> buildingSolids = new();

    private readonly bool lampsLit;

    private TownBuilder(Scene scene, TownLayout town, bool lampsLit)
    {
        this.scene = scene;
        this.town = town;
        this.lampsLit = lampsLit;
        root = scene.CreateObject("Town");
        solids = scene.CreateObject("Town colliders", root.Transform);
    }

    /// <summary>Builds the town; <paramref name="lampsLit"/> adds the pools of light the street lamps throw in the evening.</summary>
    public static TownObjects Build(Scene scene, TownLayout town, bool lampsLit = false)
    {
        var b = new TownBuilder(scene, town, lampsLit);
        // The materials are shared by every town scene: each picks its windows by the time of day.
        Mats.Facade.Texture = lampsLit ? KitTextures.BuildingFrontLit : KitTextures.BuildingFront;
        Mats.BrickFacade.Texture = lampsLit ? KitTextures.BrickFrontLit : KitTextures.BrickFront;
        b.Ground();
        b.Roads();
        b.Junctions();
        foreach (var block in town.Blocks) b.Block(block);
        foreach (var lot in town.Lots) b.Building(lot);
        b.Yards();
        b.Terraces();
        b.Props();
        var water = b.River();
        b.Bridges();
        b.Boundary();
        var lights = b.TrafficLights();
        var rotors = b.Rotors();
        int meshes = b.Flush();
        return new TownObjects { Root = b.root, Water = water, TrafficLights = lights, Rotors = rotors, StaticMeshes = meshes };
    }

    // ---- batching

    /// <summary>
    /// Side of the areas a material is merged by (m). Light materials (ground, roads, water: a few thousand vertices in
    /// all) are one mesh for the whole town; the detailed one is cut fine, so that the frustum skips what is out of view.
    /// </summary>
    private static float AreaFor(Material m) => m == Mats.Plain ? DetailAreaSize : m == Mats.Hills ? TownLayout.WorldHalf : 2f * TownLayout.WorldHalf;

    private static int AreaOf(Material m, Vector2 p)
    {
        float size = AreaFor(m);
        int n = (int)MathF.Ceiling(2f * TownLayout.WorldHalf / size);
        int ix = Math.Clamp((int)MathF.Floor((p.X + TownLayout.WorldHalf) / size), 0, n - 1);
        int iz = Math.Clamp((int)MathF.Floor((p.Y + TownLayout.WorldHalf) / size), 0, n - 1);
        return iz * n + ix;
    }

    private MeshBuilder Mesh(Material m, Vector2 at)
    {
        var key = (m, AreaOf(m, at));
        if (!batches.TryGetValue(key, out var b)) batches[key] = b = new MeshBuilder();
        return b;
    }

    private int Flush()
    {
        var parent = scene.CreateObject("Town meshes", root.Transform);
        var occlusion = new TownOcclusion(town.Lots.Select(static l => l.Footprint).Concat(town.Stacks.Select(static s => s.Footprint)));
        int n = 0;
        foreach (var ((material, area), b) in batches.OrderBy(k => k.Key.Item1.Id).ThenBy(k => k.Key.Item2))
        {
            if (b.VertexCount == 0) continue;
            var go = scene.CreateObject($"{material.Name} {area}", parent.Transform);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = b.ToMesh($"{material.Name} {area}", isStatic: true);
            // Light itself, water and signals take no shade.
            if (!material.Unlit && material != Mats.Water) occlusion.Bake(r.Mesh);
            r.SharedMaterial = material;
            r.IsStatic = true;
            // Light on the ground is for the street view; the map shows the streets as they are.
            r.HideOnMap = material == Mats.LampLight || material == Mats.ContactShade;
            n++;
        }
        return n;
    }

    // ---- colliders

    private GameObject Solid(string name) => scene.CreateObject(name, solids.Transform);

    private static void BoxAt(GameObject go, Vector3 min, Vector3 max)
    {
        var c = go.AddComponent<BoxCollider>();
        c.Size = max - min;
        c.Center = (min + max) / 2f;
    }

    private static Vector3 V(Vector2 p, float y) => new(p.X, y, p.Y);

    /// <summary>A plan point <paramref name="y"/> above the ground, which a bridge's ramps lift.</summary>
    private Vector3 G(Vector2 p, float y) => new(p.X, y + town.Rise(p), p.Y);
}
