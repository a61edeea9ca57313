using System.Numerics;
using Hitch.Platform.Rendering;
using Hitch.Platform.Scenes;

namespace Hitch.Game.Content.Vehicles;

/// <summary>
/// Folds a vehicle's rigid body parts into one mesh per material on a single child, so a truck of forty parts
/// costs a handful of draw calls. Only leaf parts hung straight on the root are merged: wheels, lamps the
/// controller switches and anything with behaviour of its own keep their objects.
/// </summary>
public static class ModelMerger
{
    public const string MergedName = "Body model";

    public static void MergeRigidParts(GameObject root)
    {
        var groups = new Dictionary<Material, List<(Mesh, Matrix4x4, Hitch.Platform.Color)>>();
        var merged = new List<GameObject>();
        foreach (var child in root.Transform.Children.ToList())
        {
            var go = child.GameObject;
            if (child.ChildCount > 0 || go.Components.Count != 1 || go.GetComponent<MeshRenderer>() is not { Mesh: { } mesh } r) continue;
            if (!go.ActiveSelf) continue;
            if (!groups.TryGetValue(r.SharedMaterial, out var list)) groups[r.SharedMaterial] = list = new();
            list.Add((mesh, LocalMatrix(child), Hitch.Platform.Color.White));
            merged.Add(go);
        }
        // Gone by the end of the frame at the latest, before anything draws.
        foreach (var go in merged) go.Destroy();
        foreach (var (material, parts) in groups)
        {
            var holder = new GameObject(root.Scene, $"{MergedName} ({material.Name})", root.Transform) { Tag = GameObject.Untagged, Layer = root.Layer };
            var r = holder.AddComponent<MeshRenderer>();
            r.Mesh = MeshKit.Merge($"{root.Name} {material.Name}", parts, isStatic: false);
            r.SharedMaterial = material;
        }
    }

    /// <summary>A child's pose in its parent, as a matrix.</summary>
    private static Matrix4x4 LocalMatrix(Transform t) =>
        Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
}
