/*
 * Builds the street's props by adding simple solids to a caller's MeshBuilder at a ground point
 * `at`, which each method treats as the foot of the prop. Offsets are written in the prop's own
 * axes; where a facing is taken, Turn rotates the offset by the same degrees that Place receives,
 * so parts stay together as the prop turns. The bench, shelter and billboard have their front on
 * local -Z. Trunks and thin poles can come from Post, which shares finished meshes through
 * PostMeshes. Only the crane also adds colliders, to the object it is given.
 */
using System.Numerics;
using Hitch.Platform;
using Hitch.Platform.Physics;
using Hitch.Platform.Rendering;
using Hitch.Platform.Scenes;
using static Hitch.Game.Content.Town.TownGeometry;
using Mats = Hitch.Game.Content.Town.TownPalette.Mats;
using static Hitch.Game.Content.Town.BuildingPieces;

namespace Hitch.Game.Content.Town;

/// <summary>Mesh pieces of the street: trees, benches, posts, shelters, cranes and billboards.</summary>
internal static class StreetPieces
{
    /// <summary>
    /// Derives every variation from the prop's position and variant instead of a random source, so
    /// the same prop gives the same tree on each build. The variant must not be negative, as it
    /// indexes the palette through a remainder.
    /// </summary>
    internal static void Tree(MeshBuilder m, Vector3 at, Prop p)
    {
        var leaves = TownPalette.Leaves[p.Variant % TownPalette.Leaves.Length];
        // Lies between 0 and 1 and sets both size and kind. For variant 0, a hash of 0.5 gives
        // scale 1.0 and (int)1.5 = 1, the birch; the remainder by 3 below turns a hash of exactly
        // 1 back into kind 0.
        float hash = MathF.Abs(MathF.Sin(p.Position.X * 0.37f + p.Position.Y * 0.11f));
        float scale = 0.8f + 0.4f * hash;
        // One tree in eight is turning: a copper beech or a yellowing lime among the green.
        float turn = MathF.Abs(MathF.Sin(p.Position.X * 1.91f - p.Position.Y * 0.73f));
        // Variant 1, the conifer, keeps its palette colour whatever the turn. For the others 0.95
        // gives the yellow and 0.98 the copper.
        if (turn > 0.93f) leaves = p.Variant == 1 ? leaves : turn > 0.97f ? new Color(0.62f, 0.3f, 0.16f) : new Color(0.72f, 0.62f, 0.2f);
        var size = new Vector3(scale);
        // Round-crowned trees come in three kinds: a broad one, a slim birch with a pale trunk, a tall poplar.
        int kind = p.Variant == 0 ? (int)(hash * 3f) % 3 : 0;
        var bark = kind == 1 ? new Color(0.82f, 0.8f, 0.74f) : TownPalette.Bark;
        // The post is centred on its origin, so lifting it by half its scaled height keeps the
        // foot on the ground. Scale goes to Place and not into Post, so differently sized trees
        // share one cached trunk mesh.
        Place(m, Post(kind == 0 ? 0.3f : 0.2f, 0.14f, 3f, 3, bark), at + new Vector3(0, 1.5f * scale, 0), p.Facing, size);
        switch (p.Variant)
        {
            case 1:
                // A conifer.
                Place(m, MeshKit.Cone(2.2f, 0f, 6.5f, 6, leaves), at + new Vector3(0, 5.2f * scale, 0), p.Facing, size);
                break;
            case 2:
                // The sideways offsets are scaled along with the spheres, so the two-part crown
                // keeps its shape at any size.
                Place(m, MeshKit.Sphere(1.9f, 3, 5, leaves), at + new Vector3(0.4f, 4.1f, 0.2f) * scale, p.Facing, size);
                Place(m, MeshKit.Sphere(1.5f, 3, 4, leaves * 1.12f), at + new Vector3(-0.6f, 5.0f, -0.3f) * scale, p.Facing, size);
                break;
            default:
                if (kind == 1)
                {
                    Place(m, MeshKit.Sphere(1.3f, 3, 5, leaves * 1.2f), at + new Vector3(0, 4.2f, 0) * scale, p.Facing, new Vector3(scale * 0.9f, scale * 1.4f, scale * 0.9f));
                    Place(m, MeshKit.Sphere(0.9f, 3, 4, leaves * 1.3f), at + new Vector3(0.3f, 5.8f, 0.1f) * scale, p.Facing, size);
                }
                else if (kind == 2)
                    Place(m, MeshKit.Sphere(1.4f, 3, 5, leaves * 0.9f), at + new Vector3(0, 5.6f * scale, 0), p.Facing, new Vector3(scale * 0.8f, scale * 2.6f, scale * 0.8f));
                else
                    Place(m, MeshKit.Sphere(2.2f, 3, 5, leaves), at + new Vector3(0, 4.4f * scale, 0), p.Facing, new Vector3(scale, scale * 1.15f, scale));
                break;
        }
    }

    internal static void Bench(MeshBuilder m, Vector3 at, float facing)
    {
        var wood = new Color(0.55f, 0.38f, 0.22f);
        Place(m, MeshKit.Box(new Vector3(1.8f, 0.08f, 0.45f), wood), at + Turn(new Vector3(0, 0.45f, 0), facing), facing);
        Place(m, MeshKit.Box(new Vector3(1.8f, 0.4f, 0.06f), wood), at + Turn(new Vector3(0, 0.75f, 0.22f), facing), facing);
        foreach (var x in new[] { -0.75f, 0.75f })
            Place(m, MeshKit.Box(new Vector3(0.08f, 0.45f, 0.45f), TownPalette.Metal), at + Turn(new Vector3(x, 0.22f, 0), facing), facing);
    }

    /// <summary>
    /// Keyed by all five arguments of Post. The stored mesh is handed to every caller asking for
    /// the same values, so changing one in place would change all its uses.
    /// </summary>
    internal static readonly System.Collections.Concurrent.ConcurrentDictionary<(float, float, float, int, Color), Mesh> PostMeshes = new();

    /// <summary>
    /// A tapering post along +Y centred on its origin, its sides only: poles and trunks stand on the ground and end
    /// under a lamp or a crown, so their caps are never seen (and every vertex costs under software rendering).
    /// </summary>
    internal static Mesh Post(float bottom, float top, float height, int sides, Color c) => PostMeshes.GetOrAdd((bottom, top, height, sides, c), k =>
    {
        var b = new MeshBuilder { Color = k.Item5 };
        float h = k.Item3 / 2f;
        for (int i = 0; i < k.Item4; i++)
        {
            float a0 = i / (float)k.Item4 * MathF.Tau, a1 = (i + 1) / (float)k.Item4 * MathF.Tau;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            // Runs bottom edge then top edge; d0 + d1 points outward through the middle of the
            // side. With fewer than three sides there is no closed post, and with two that sum all
            // but vanishes.
            Quad(b, k.Item5, d0 * k.Item1 - new Vector3(0, h, 0), d1 * k.Item1 - new Vector3(0, h, 0), d1 * k.Item2 + new Vector3(0, h, 0), d0 * k.Item2 + new Vector3(0, h, 0), d0 + d1);
        }
        return b.ToMesh("Post");
    });

    /// <summary>
    /// Takes degrees and rotates about +Y only: local (0, 0, 1) at 90 becomes (1, 0, 0).
    /// </summary>
    internal static Vector3 Turn(Vector3 local, float yaw) => Vector3.TransformNormal(local, Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f));

    internal static void BusStop(MeshBuilder m, Vector3 at, float facing)
    {
        // The shelter's open side faces the road (the prop's facing); its back panel is behind.
        Place(m, MeshKit.Box(new Vector3(3.6f, 0.12f, 1.6f), new Color(0.3f, 0.5f, 0.65f)), at + Turn(new Vector3(0, 2.5f, 0), facing), facing);
        Place(m, MeshKit.Box(new Vector3(3.4f, 2.0f, 0.05f), new Color(0.55f, 0.68f, 0.75f)), at + Turn(new Vector3(0, 1.35f, 0.7f), facing), facing);
        foreach (var x in new[] { -1.7f, 1.7f })
            Place(m, MeshKit.Box(new Vector3(0.08f, 2.45f, 0.08f), TownPalette.Metal), at + Turn(new Vector3(x, 1.22f, 0.7f), facing), facing);
        Place(m, MeshKit.Box(new Vector3(2.4f, 0.06f, 0.4f), new Color(0.5f, 0.5f, 0.52f)), at + Turn(new Vector3(0, 0.5f, 0.45f), facing), facing);
        // The stop's sign on a pole at the kerb.
        var pole = at + Turn(new Vector3(2.4f, 0, -1.2f), facing);
        Place(m, MeshKit.Cylinder(0.05f, 2.8f, 6, TownPalette.Metal), pole + new Vector3(0, 1.4f, 0));
        Place(m, MeshKit.Cylinder(0.3f, 0.06f, 10, new Color(0.1f, 0.45f, 0.2f)), pole + new Vector3(0, 2.6f, 0), 0, null);
    }

    /// <summary>
    /// Takes no facing, so the boom always reaches towards -Z.
    /// </summary>
    internal static void Crane(MeshBuilder m, Vector3 at, GameObject solid)
    {
        var paint = new Color(0.9f, 0.65f, 0.12f);
        foreach (var (dx, dz) in new[] { (-5f, -6f), (5f, -6f), (-5f, 6f), (5f, 6f) })
        {
            Box(m, paint, at + new Vector3(dx - 0.5f, 0, dz - 0.5f), at + new Vector3(dx + 0.5f, 24f, dz + 0.5f));
            // Matches the drawn leg: 1 m square, with its centre at 12 m so that it spans 0 to 24
            // m. The beam and boom, from 22 m up, get no collider here.
            var c = solid.AddComponent<BoxCollider>();
            c.Size = new Vector3(1f, 24f, 1f);
            c.Center = at + new Vector3(dx, 12f, dz);
        }
        Box(m, paint, at + new Vector3(-6f, 22f, -7f), at + new Vector3(6f, 24f, 7f));
        // The boom reaching out over the river.
        Box(m, paint, at + new Vector3(-1f, 24f, -34f), at + new Vector3(1f, 26f, 14f));
        Box(m, new Color(0.85f, 0.85f, 0.8f), at + new Vector3(-2f, 24f, -3f), at + new Vector3(2f, 27.5f, 2f));
    }

    internal static void Billboard(MeshBuilder m, Vector3 at, float facing)
    {
        foreach (var x in new[] { -2.5f, 2.5f })
            Place(m, MeshKit.Box(new Vector3(0.25f, 5f, 0.25f), TownPalette.Metal), at + Turn(new Vector3(x, 2.5f, 0), facing), facing);
        Place(m, MeshKit.Box(new Vector3(7f, 3.4f, 0.25f), new Color(0.95f, 0.95f, 0.92f)), at + Turn(new Vector3(0, 5.8f, 0), facing), facing);
        // The board's front face is at z -0.125, and this 0.05 m panel centred at -0.15 starts
        // there and stands proud of it, so the two faces do not coincide and flicker.
        Place(m, MeshKit.Box(new Vector3(6.4f, 2.8f, 0.05f), new Color(0.85f, 0.3f, 0.2f)), at + Turn(new Vector3(0, 5.8f, -0.15f), facing), facing);
    }

    /// <summary>A litter bin: a slatted body on a post with a dark lid.</summary>
    internal static void Bin(MeshBuilder m, Vector3 at)
    {
        var green = new Color(0.18f, 0.34f, 0.24f);
        // Body, lid and cone overlap slightly in height, as does the post below, so no gap shows
        // between them.
        Place(m, MeshKit.Cylinder(0.3f, 0.75f, 8, green), at + new Vector3(0, 0.5f, 0));
        Place(m, MeshKit.Cylinder(0.32f, 0.06f, 8, green * 0.7f), at + new Vector3(0, 0.9f, 0));
        Place(m, MeshKit.Cone(0.3f, 0.12f, 0.12f, 8, green * 0.6f), at + new Vector3(0, 0.98f, 0));
        Place(m, Post(0.05f, 0.05f, 0.15f, 4, TownPalette.Metal), at + new Vector3(0, 0.07f, 0));
    }

    /// <summary>A red pillar hydrant with a domed cap and two outlets.</summary>
    internal static void Hydrant(MeshBuilder m, Vector3 at)
    {
        var red = new Color(0.78f, 0.12f, 0.1f);
        Place(m, MeshKit.Cylinder(0.14f, 0.6f, 8, red), at + new Vector3(0, 0.3f, 0));
        Place(m, MeshKit.Cylinder(0.18f, 0.06f, 8, red * 0.8f), at + new Vector3(0, 0.06f, 0));
        Place(m, MeshKit.Cone(0.16f, 0.05f, 0.14f, 8, red), at + new Vector3(0, 0.67f, 0));
        Place(m, MeshKit.Box(new Vector3(0.44f, 0.09f, 0.09f), new Color(0.85f, 0.8f, 0.7f)), at + new Vector3(0, 0.42f, 0));
    }
}
