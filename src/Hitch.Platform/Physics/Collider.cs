using System.Numerics;
using Hitch.Platform.Scenes;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Hitch.Platform.Physics;

/// <summary>
/// A collision shape on a scene object. It belongs to the nearest active <see cref="Rigidbody"/> at or above its
/// object (a compound of that body), or, without one, stands as a static body of its own. Tag and layer are its
/// object's. A trigger reports passages instead of pushing.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private Vector3 center;
    private float friction = 0.6f;
    private float restitution;

    internal PhysicsWorld? world;
    internal Rigidbody? attached;
    internal StaticBody? staticBody;
    internal readonly List<RigidBodyShape> shapes = new();
    internal readonly List<ShapePiece> pieces = new();
    internal TriggerProxy? trigger;
    /// <summary>Registration order in the world: the order of query results and callbacks.</summary>
    internal long id;

    /// <summary>A trigger volume: no contacts, only enter and exit callbacks.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger == value) return; isTrigger = value; Changed(); }
    }

    /// <summary>Offset of the shape from its object's origin, in the object's local axes (m).</summary>
    public Vector3 Center
    {
        get => center;
        set { center = value; Changed(); }
    }

    /// <summary>Friction of a static collider (0..1+); a body's colliders use the body's.</summary>
    public float Friction
    {
        get => friction;
        set { friction = value; if (staticBody != null) staticBody.Body.Friction = value; }
    }

    /// <summary>Bounciness of a static collider (0..1).</summary>
    public float Restitution
    {
        get => restitution;
        set { restitution = value; if (staticBody != null) staticBody.Body.Restitution = value; }
    }

    public int Layer => GameObject.Layer;
    /// <summary>The rigid body this collider is part of, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => attached;
    /// <summary>The topmost object of this collider's hierarchy.</summary>
    public GameObject Root => Transform.Root.GameObject;
    /// <summary>True while the collider takes part in the simulation.</summary>
    public bool IsRegistered => world != null;

    /// <summary>The world axis-aligned bounds of the collider as last simulated.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (trigger != null) { var b = trigger.WorldBoundingBox; return (b.Min.ToV(), b.Max.ToV()); }
            if (shapes.Count == 0) return (Transform.Position, Transform.Position);
            var box = shapes[0].WorldBoundingBox;
            for (int i = 1; i < shapes.Count; i++) box = JBoundingBox.CreateMerged(box, shapes[i].WorldBoundingBox);
            return (box.Min.ToV(), box.Max.ToV());
        }
    }

    protected internal override void OnEnable() => PhysicsWorld.For(Engine).AddCollider(this);
    protected internal override void OnDisable() => world?.RemoveCollider(this);

    /// <summary>Geometry changed: rebuild the shapes at the next step.</summary>
    protected void Changed() => world?.ColliderChanged(this);

    /// <summary>Builds the shapes in the frame of the collider's object, scaled by <paramref name="scale"/> (its lossy scale).</summary>
    internal abstract void BuildShapes(Vector3 scale, List<ShapePiece> into);

    /// <summary>Static-only colliders (triangle meshes) cannot join a moving body.</summary>
    internal virtual bool StaticOnly => false;


    protected static float Abs(float v) => MathF.Abs(v);
}

/// <summary>A box of <see cref="Size"/> (full edge lengths, m) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            if (!(value.X > 0 && value.Y > 0 && value.Z > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "box edges must be positive");
            size = value;
            Changed();
        }
    }

    internal override void BuildShapes(Vector3 scale, List<ShapePiece> into)
    {
        var s = Size * Vector3.Abs(scale);
        into.Add(new ShapePiece(new BoxShape(s.X, s.Y, s.Z), Center * scale, Quaternion.Identity));
    }

}

/// <summary>A sphere of <see cref="Radius"/> (m) around <see cref="Collider.Center"/>.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "radius must be positive");
            radius = value;
            Changed();
        }
    }

    private float Scaled(Vector3 scale) => Radius * MathF.Max(Abs(scale.X), MathF.Max(Abs(scale.Y), Abs(scale.Z)));

    internal override void BuildShapes(Vector3 scale, List<ShapePiece> into) =>
        into.Add(new ShapePiece(new SphereShape(Scaled(scale)), Center * scale, Quaternion.Identity));

}

/// <summary>Axis of a capsule or cylinder in its object's frame.</summary>
public enum ColliderAxis { X = 0, Y = 1, Z = 2 }

/// <summary>A round collider along an axis: <see cref="Radius"/> across and full <see cref="Height"/> (m) along <see cref="Direction"/>.</summary>
public abstract class AxialCollider : Collider
{
    private float radius = 0.5f, height;
    private ColliderAxis direction = ColliderAxis.Y;

    private protected AxialCollider(float defaultHeight) => height = defaultHeight;

    public float Radius
    {
        get => radius;
        set { if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "radius must be positive"); radius = value; Changed(); }
    }

    public float Height
    {
        get => height;
        set { if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "height must be positive"); height = value; Changed(); }
    }

    public ColliderAxis Direction
    {
        get => direction;
        set { direction = value; Changed(); }
    }

    /// <summary>Turns the shapes' own Y axis onto <see cref="Direction"/>.</summary>
    private protected Quaternion AxisRotation => direction switch
    {
        ColliderAxis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
        ColliderAxis.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    /// <summary>Radius and height under the object's scale: the largest scale across, the scale along the axis.</summary>
    private protected (float Radius, float Height) Scaled(Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        float along = direction switch { ColliderAxis.X => a.X, ColliderAxis.Z => a.Z, _ => a.Y };
        float across = direction switch { ColliderAxis.X => MathF.Max(a.Y, a.Z), ColliderAxis.Z => MathF.Max(a.X, a.Y), _ => MathF.Max(a.X, a.Z) };
        return (radius * across, height * along);
    }
}

/// <summary>A capsule: <see cref="AxialCollider.Height"/> is the full length including both caps (m).</summary>
public sealed class CapsuleCollider() : AxialCollider(2f)
{
    internal override void BuildShapes(Vector3 scale, List<ShapePiece> into)
    {
        var (r, h) = Scaled(scale);
        float len = MathF.Max(0f, h - 2 * r);
        RigidBodyShape s = len > 0 ? new CapsuleShape(r, len) : new SphereShape(r);
        into.Add(new ShapePiece(s, Center * scale, AxisRotation));
    }
}

/// <summary>A cylinder (wheels, posts).</summary>
public sealed class CylinderCollider() : AxialCollider(1f)
{
    internal override void BuildShapes(Vector3 scale, List<ShapePiece> into)
    {
        var (r, h) = Scaled(scale);
        into.Add(new ShapePiece(new CylinderShape(h, r), Center * scale, AxisRotation));
    }
}

/// <summary>The convex hull of <see cref="Points"/> (object frame, m): cabs, car bodies, ramps.</summary>
public sealed class ConvexHullCollider : Collider
{
    private Vector3[] points = Array.Empty<Vector3>();

    public Vector3[] Points
    {
        get => points;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length < 4) throw new ArgumentException("a convex hull needs at least 4 points", nameof(value));
            points = value;
            Changed();
        }
    }

    private List<JTriangle> Hull(Vector3 scale)
    {
        if (points.Length < 4) throw new InvalidOperationException($"ConvexHullCollider on '{Name}' has no points");
        var verts = new JVector[points.Length];
        for (int i = 0; i < points.Length; i++) verts[i] = ((points[i] + Center) * scale).ToJ();
        return ShapeHelper.Tessellate(verts, 3);
    }

    internal override void BuildShapes(Vector3 scale, List<ShapePiece> into) => into.Add(new ShapePiece(new ConvexHullShape(Hull(scale)), Vector3.Zero, Quaternion.Identity));

}

/// <summary>
/// A static triangle mesh (roads, terrain, kerbs) in its object's frame. It never moves with a body: on an object
/// under a rigid body it is refused with a log line. Winding is counter-clockwise seen from the solid side's outside.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] vertices = Array.Empty<Vector3>();
    private int[] indices = Array.Empty<int>();

    public Vector3[] Vertices => vertices;
    public int[] Indices => indices;
    public int TriangleCount => indices.Length / 3;

    /// <summary>Sets the mesh; <paramref name="indices"/> holds three vertex indices per triangle.</summary>
    public void SetMesh(Vector3[] vertices, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0) throw new ArgumentException("indices must come in threes", nameof(indices));
        foreach (var i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentOutOfRangeException(nameof(indices), i, $"index outside the {vertices.Length} vertices");
        this.vertices = vertices;
        this.indices = indices;
        if (FacesMostlyDown(vertices, indices))
            GameObject.Engine.Log($"MeshCollider on '{GameObject.Name}': most of its area faces down, so bodies pass through it from above; wind its triangles counter-clockwise seen from above");
        Changed();
    }

    /// <summary>
    /// A height-field grid of <paramref name="nx"/> × <paramref name="nz"/> square cells of <paramref name="cell"/> m,
    /// from the object's origin towards +X and −Z, wound to face up; <paramref name="height"/> gives y at (x, z).
    /// </summary>
    public static (Vector3[] Vertices, int[] Indices) HeightGrid(int nx, int nz, float cell, Func<float, float, float> height)
    {
        var v = new Vector3[(nx + 1) * (nz + 1)];
        for (int j = 0; j <= nz; j++)
            for (int i = 0; i <= nx; i++)
            {
                float x = i * cell, z = -j * cell;
                v[j * (nx + 1) + i] = new Vector3(x, height(x, z), z);
            }
        var idx = new int[nx * nz * 6];
        int k = 0;
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                int a = j * (nx + 1) + i, b = a + 1, c = a + nx + 1, d = c + 1;
                idx[k++] = a; idx[k++] = b; idx[k++] = d;
                idx[k++] = a; idx[k++] = d; idx[k++] = c;
            }
        return (v, idx);
    }

    /// <summary>True for a mesh whose area mostly faces down: a ground wound the wrong way, which lets everything fall through.</summary>
    internal static bool FacesMostlyDown(Vector3[] vertices, int[] indices)
    {
        // Twice the area of each triangle, projected on the vertical axis (up positive) and in total.
        float up = 0f, total = 0f;
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            var a = vertices[indices[t]];
            var n = Vector3.Cross(vertices[indices[t + 1]] - a, vertices[indices[t + 2]] - a);
            up += n.Y;
            total += n.Length();
        }
        return total > 0f && up < -0.5f * total;
    }

    internal override bool StaticOnly => true;

    internal override void BuildShapes(Vector3 scale, List<ShapePiece> into)
    {
        if (indices.Length == 0) return;
        var verts = new JVector[vertices.Length];
        for (int i = 0; i < vertices.Length; i++) verts[i] = ((vertices[i] + Center) * scale).ToJ();
        var mesh = new TriangleMesh(verts, indices, ignoreDegenerated: true);
        foreach (var t in TriangleShape.CreateAllShapes(mesh)) into.Add(new ShapePiece(t, Vector3.Zero, Quaternion.Identity));
    }

}

/// <summary>A shape placed in its collider object's frame.</summary>
internal readonly record struct ShapePiece(RigidBodyShape Shape, Vector3 Offset, Quaternion Rotation);
