/*
 * Assembles walking figures out of primitive meshes. Build makes a root that holds the physics,
 * hangs a body, two legs and two arms under it through Part, and hands the limb pivots to a
 * Pedestrian. The geometry comes from BodyMesh and Limb, is made on first use and is then kept in
 * static caches, so figures of the same look share their meshes and a change to one of those
 * meshes shows on all of them. Colours are built into the meshes, which lets the parts share one
 * plain material. Figures face -Z: shoes reach that way and long hair hangs on the +Z side.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Hitch.Game.Content.Vehicles;
using Hitch.Game.World;
using Hitch.Platform;
using Hitch.Platform.Physics;
using Hitch.Platform.Rendering;
using Hitch.Platform.Scenes;

namespace Hitch.Game.Content.Town;

/// <summary>
/// The town's pedestrians: men (tag "Pedestrain") in shirts and trousers, women (tag "FemalePedestrain") in dresses
/// with longer hair, each a kinematic capsule with a merged body, and legs and arms on pivots at hip and shoulder
/// that the walk swings. Limb meshes are shared by all figures, so forty people cost a handful of instanced draws.
/// </summary>
public static class TownPeople
{
    public const string MaleTag = "Pedestrain";
    public const string FemaleTag = "FemalePedestrain";
    /// <summary>
    /// Must not exceed the length of Shirts or Dresses, since BodyMesh indexes both with the
    /// wrapped look directly; only Hair is wrapped by its own length.
    /// </summary>
    public const int LooksPerKind = 3;

    private static readonly Color Skin = new(0.86f, 0.68f, 0.55f);
    private static readonly Color[] Shirts = [new(0.2f, 0.4f, 0.75f), new(0.85f, 0.82f, 0.75f), new(0.3f, 0.55f, 0.3f)];
    private static readonly Color[] Dresses = [new(0.8f, 0.2f, 0.3f), new(0.95f, 0.7f, 0.2f), new(0.55f, 0.3f, 0.7f)];
    private static readonly Color[] Hair = [new(0.2f, 0.13f, 0.08f), new(0.75f, 0.6f, 0.3f), new(0.1f, 0.09f, 0.08f)];
    private static readonly Color Trousers = new(0.18f, 0.2f, 0.28f);
    private static readonly Color Shoes = new(0.1f, 0.09f, 0.08f);

    /// <summary>
    /// HipHeight is both the pivot's height and the leg's length, so a straight leg ends exactly at
    /// the origin: 0.9 - 0.9 = 0. An arm of 0.62 from the shoulder ends at 0.80.
    /// </summary>
    private const float HipHeight = 0.9f, ShoulderHeight = 1.42f;

    /// <summary>
    /// Keyed by (female, look) with the look already wrapped, so it holds at most 2 × 3 = 6 meshes.
    /// </summary>
    private static readonly ConcurrentDictionary<(bool, int), Mesh> Bodies = new();
    private static readonly Lazy<Mesh> ManLeg = new(() => Limb("Trouser leg", 0.15f, HipHeight, Trousers, Shoes));
    private static readonly Lazy<Mesh> WomanLeg = new(() => Limb("Bare leg", 0.11f, HipHeight, Skin, Shoes));
    private static readonly Lazy<Mesh> Arm = new(() => Limb("Arm", 0.09f, 0.62f, Skin, Skin));

    /// <summary>A figure, inactive, with its <see cref="Pedestrian"/>; origin at its feet.</summary>
    public static Pedestrian Build(Scene scene, string name, bool female, int look, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // The second modulo brings negative looks into range too: -1 % 3 is -1, plus 3 gives 2,
        // while 7 gives 1.
        look = ((look % LooksPerKind) + LooksPerKind) % LooksPerKind;
        var root = scene.CreateObject(name, parent);
        root.SetActive(false);
        root.Tag = female ? FemaleTag : MaleTag;
        // Set before any Part call, because each part copies its layer from the root.
        root.Layer = VehicleTemplates.VehicleLayer;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.75f;
        // About half the height, so the capsule stands on the feet origin instead of being centred
        // on it.
        capsule.Center = new Vector3(0, 0.88f, 0);
        var rb = root.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.Mass = 75f;
        rb.CanSleep = false;

        Part(root.Transform, "Body model", Bodies.GetOrAdd((female, look), static k => BodyMesh(k.Item1, k.Item2)), Vector3.Zero);
        var legs = new Transform[2];
        var arms = new Transform[2];
        for (int i = 0; i < 2; i++)
        {
            // Index 0 is the left side, at negative X, in both arrays.
            float side = i == 0 ? -1f : 1f;
            legs[i] = Part(root.Transform, i == 0 ? "Left leg" : "Right leg", female ? WomanLeg.Value : ManLeg.Value, new Vector3(side * 0.1f, HipHeight, 0));
            arms[i] = Part(root.Transform, i == 0 ? "Left arm" : "Right arm", Arm.Value, new Vector3(side * (female ? 0.22f : 0.25f), ShoulderHeight, 0));
        }
        var shadow = root.AddComponent<BlobShadow>();
        shadow.Size = new Vector2(0.8f, 0.8f);
        shadow.Offset = Vector3.Zero;

        var p = root.AddComponent<Pedestrian>();
        p.IsFemale = female;
        p.Legs = legs;
        p.Arms = arms;
        return p;
    }

    /// <summary>
    /// The returned transform is the joint itself: limb meshes hang down from their own origin, so
    /// rotating it swings the limb about hip or shoulder.
    /// </summary>
    private static Transform Part(Transform parent, string name, Mesh mesh, Vector3 at)
    {
        var go = parent.GameObject.Scene.CreateObject(name, parent);
        go.Layer = parent.GameObject.Layer;
        go.Transform.LocalPosition = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = SceneKit.Mats.Plain;
        r.HideOnMap = true;
        return go.Transform;
    }

    /// <summary>A limb hanging down from its pivot: <paramref name="length"/> metres of <paramref name="color"/>, its end in <paramref name="end"/>.</summary>
    private static Mesh Limb(string name, float thickness, float length, Color color, Color end) => MeshKit.Merge(name,
    [
        (MeshKit.Box(new Vector3(thickness, length - 0.08f, thickness * 1.1f), color), Matrix4x4.CreateTranslation(0, -(length - 0.08f) / 2f, 0), Color.White),
        (MeshKit.Box(new Vector3(thickness + 0.02f, 0.08f, thickness + 0.12f), end), Matrix4x4.CreateTranslation(0, -length + 0.04f, -0.05f), Color.White),
    ], isStatic: false);

    private static Mesh BodyMesh(bool female, int look)
    {
        // Women start one hair colour further on, so look 0 gives a man Hair[0] and a woman
        // Hair[1]; a woman's look 2 wraps to Hair[0].
        var hair = Hair[(look + (female ? 1 : 0)) % Hair.Length];
        var parts = new List<(Mesh, Matrix4x4, Color)>
        {
            (MeshKit.Sphere(0.12f, 5, 8, Skin), Matrix4x4.CreateTranslation(0, 1.62f, 0), Color.White),
            (MeshKit.Cylinder(0.05f, 0.1f, 6, Skin), Matrix4x4.CreateTranslation(0, 1.5f, 0), Color.White),
        };
        if (female)
        {
            var dress = Dresses[look];
            parts.Add((MeshKit.Box(new Vector3(0.34f, 0.48f, 0.2f), dress), Matrix4x4.CreateTranslation(0, 1.2f, 0), Color.White));
            // A flared skirt from the waist to the knees; the legs swing under it.
            parts.Add((MeshKit.Cone(0.34f, 0.18f, 0.5f, 10, dress), Matrix4x4.CreateTranslation(0, 0.72f, 0), Color.White));
            // Scaling comes first so that it acts about the sphere's own centre; the other order
            // would also shrink the offset, dropping the hair from 1.66 to about 1.49.
            parts.Add((MeshKit.Sphere(0.135f, 5, 8, hair), Matrix4x4.CreateScale(1f, 0.9f, 1.05f) * Matrix4x4.CreateTranslation(0, 1.66f, 0.02f), Color.White));
            parts.Add((MeshKit.Box(new Vector3(0.24f, 0.3f, 0.08f), hair), Matrix4x4.CreateTranslation(0, 1.5f, 0.1f), Color.White));
        }
        else
        {
            var shirt = Shirts[look];
            parts.Add((MeshKit.Box(new Vector3(0.44f, 0.56f, 0.24f), shirt), Matrix4x4.CreateTranslation(0, 1.18f, 0), Color.White));
            // Spans 0.82 to 0.94, covering the leg tops at 0.9 and overlapping the shirt, which
            // starts at 0.90.
            parts.Add((MeshKit.Box(new Vector3(0.36f, 0.12f, 0.22f), Trousers), Matrix4x4.CreateTranslation(0, 0.88f, 0), Color.White));
            // Sleeves sit at the same 0.25 as the men's arm pivots and enclose the arm's top;
            // being part of the body mesh, they stay still while the arm swings.
            foreach (var x in new[] { -0.25f, 0.25f })
                parts.Add((MeshKit.Box(new Vector3(0.12f, 0.18f, 0.14f), shirt), Matrix4x4.CreateTranslation(x, 1.35f, 0), Color.White));
            parts.Add((MeshKit.Box(new Vector3(0.25f, 0.08f, 0.25f), hair), Matrix4x4.CreateTranslation(0, 1.73f, 0.01f), Color.White));
        }
        return MeshKit.Merge(female ? $"Woman {look}" : $"Man {look}", parts, isStatic: false);
    }
}
