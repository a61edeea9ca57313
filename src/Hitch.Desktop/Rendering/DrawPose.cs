using System.Numerics;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;

namespace Hitch.Desktop.Rendering;

/// <summary>
/// Where to draw things that ride on a rigid body. Bodies move in fixed steps of 10 ms while frames come at
/// another rate, so a vehicle drawn where its last step left it judders against the chase camera, which follows
/// the body's pose between its last two steps. Meshes and shadows under a moving body are drawn carried by that
/// interpolated pose instead.
/// </summary>
internal static class DrawPose
{
    /// <summary>The body-interpolated world matrix of <paramref name="t"/>.</summary>
    public static Matrix4x4 World(Transform t)
    {
        var world = t.LocalToWorldMatrix;
        return Correction(t, out var delta) ? world * delta : world;
    }

    /// <summary>
    /// The world-space move from the nearest body's simulated pose to its interpolated one; false (identity)
    /// when there is no body above <paramref name="t"/> or it has not moved since its last step.
    /// </summary>
    public static bool Correction(Transform t, out Matrix4x4 delta)
    {
        delta = Matrix4x4.Identity;
        Rigidbody? rb = null;
        for (var p = t; p != null && rb == null; p = p.Parent) rb = p.GameObject.GetComponent<Rigidbody>();
        if (rb == null || !rb.IsInWorld || !rb.Enabled) return false;
        var bt = rb.Transform;
        Vector3 pos = bt.Position, ipos = rb.InterpolatedPosition;
        Quaternion rot = bt.Rotation, irot = rb.InterpolatedRotation;
        if (pos == ipos && rot == irot) return false;
        // Rigid inverse of the simulated pose, then the interpolated pose (row vectors: applied left to right).
        delta = Matrix4x4.CreateTranslation(-pos) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rot))
              * Matrix4x4.CreateFromQuaternion(irot) * Matrix4x4.CreateTranslation(ipos);
        return true;
    }
}
