using System.Numerics;
using Hitch.Platform.Hosting;
using Hitch.Platform.Scenes;

namespace Hitch.Platform.Tests.Scenes;

/// <summary>The engine's directions, and how text written for a forward of +Z translates into them.</summary>
public class DirectionTests
{
    private static Transform Placed(Quaternion rotation)
    {
        var host = new HeadlessHost();
        var t = host.Scene.CreateObject("Truck").Transform;
        t.Rotation = rotation;
        return t;
    }

    [Theory]
    // yaw, expected forward, expected right (world)
    [InlineData(0f, 0f, -1f, 1f, 0f)]
    [InlineData(90f, -1f, 0f, 0f, -1f)]     // a positive yaw turns left
    [InlineData(-90f, 1f, 0f, 0f, 1f)]
    [InlineData(180f, 0f, 1f, -1f, 0f)]
    public void A_positive_yaw_turns_left(float yaw, float fx, float fz, float rx, float rz)
    {
        var t = Placed(MathX.Euler(0, yaw, 0));
        AssertNear(new Vector3(fx, 0, fz), t.Forward);
        AssertNear(new Vector3(rx, 0, rz), t.Right);
        AssertNear(Vector3.UnitY, t.Up);
        // Left of the forward direction, seen from above, is where the cross product of up and forward points.
        AssertNear(-t.Right, Vector3.Cross(t.Up, t.Forward));
    }

    // Text written for a forward of +Z: its Euler (x, y, z) is (−x, −y, z) here, its local point (x, y, z) is (x, y, −z).
    [Theory]
    [InlineData(0f, 90f, 0f)]
    [InlineData(0f, -35f, 0f)]
    [InlineData(20f, 0f, 0f)]
    [InlineData(0f, 0f, 15f)]
    [InlineData(10f, 250f, 5f)]
    public void Directions_of_text_for_a_forward_of_plus_z_translate_by_meaning(float x, float y, float z)
    {
        var flip = new Vector3(1, 1, -1);
        // There: the same Euler composition, with +Z forward.
        var there = MathX.Euler(x, y, z);
        var t = Placed(MathX.Euler(-x, -y, z));
        AssertNear(Vector3.Transform(Vector3.UnitZ, there) * flip, t.Forward);
        AssertNear(Vector3.Transform(Vector3.UnitX, there) * flip, t.Right);
        AssertNear(Vector3.Transform(Vector3.UnitY, there) * flip, t.Up);
        var behindAndLeft = new Vector3(-1, 0, -2);   // "2 m behind and 1 m to the left" there
        AssertNear(Vector3.Transform(behindAndLeft, there) * flip, t.TransformPoint(behindAndLeft * flip));
        AssertNear(-2 * t.Forward - t.Right, t.TransformPoint(behindAndLeft * flip));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
