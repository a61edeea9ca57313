using System.Numerics;
using Hitch.Platform.Scenes;

namespace Hitch.Platform.Vehicles;

/// <summary>
/// Something the vehicle camera does not pass through although vehicles do not collide with it (a tree's crown,
/// a hedge): a sphere of <see cref="Radius"/> metres about its object's position (scaled by its largest scale).
/// </summary>
public sealed class CameraObstacle : Component
{
    public float Radius = 1f;

    public Vector3 Centre => Transform.Position;

    public float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    protected internal override void OnEnable() => CameraObstacles.For(Engine).Add(this);
    protected internal override void OnDisable() => CameraObstacles.For(Engine).Remove(this);
}

/// <summary>The enabled <see cref="CameraObstacle"/>s of the running scene.</summary>
public sealed class CameraObstacles : IEngineSystem
{
    private readonly List<CameraObstacle> all = new();

    public static CameraObstacles For(Engine engine)
    {
        var s = engine.GetService<CameraObstacles>();
        if (s != null) return s;
        s = new CameraObstacles();
        engine.AddSystem(s);
        return s;
    }

    public int Count => all.Count;

    internal void Add(CameraObstacle o)
    {
        if (!all.Contains(o)) all.Add(o);
    }

    internal void Remove(CameraObstacle o) => all.Remove(o);

    /// <summary>
    /// The distance along the segment from <paramref name="from"/> in <paramref name="direction"/> (unit) at which a
    /// ball of <paramref name="margin"/> metres moving along it first touches an obstacle, within
    /// <paramref name="length"/>; obstacles that already hold <paramref name="from"/> are passed through.
    /// </summary>
    public bool Cast(Vector3 from, Vector3 direction, float length, float margin, out float distance)
    {
        distance = length;
        bool hit = false;
        foreach (var o in all)
        {
            float r = o.WorldRadius + margin;
            var oc = from - o.Centre;
            float c = oc.LengthSquared() - r * r;
            if (c <= 0f) continue;
            float b = Vector3.Dot(oc, direction);
            if (b > 0f) continue; // moving away from it
            float disc = b * b - c;
            if (disc < 0f) continue;
            float t = -b - MathF.Sqrt(disc);
            if (t >= 0f && t < distance)
            {
                distance = t;
                hit = true;
            }
        }
        return hit;
    }

    void IEngineSystem.SceneUnloading(Engine engine, Scene scene) => all.RemoveAll(o => o.GameObject.Scene == scene);
}
