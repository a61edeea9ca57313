using System.Numerics;

namespace Hitch.Platform.Scenes;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent, with the world pose cached
/// and invalidated down the hierarchy. Every object has exactly one.
/// </summary>
/// <remarks>
/// Directions: right-handed, <see cref="Forward"/> is local −Z, <see cref="Right"/> is +X, <see cref="Up"/> is +Y,
/// and a positive yaw (rotation about +Y) turns left seen from above: a yaw of +90° points Forward along world −X.
/// Game-logic text written for an engine whose forward is +Z (left-handed, positive yaw turns right) translates by
/// meaning, never by copying axis literals:
/// <list type="bullet">
/// <item>forward → <see cref="Forward"/>; behind → −<see cref="Forward"/>;</item>
/// <item>right → <see cref="Right"/>; left → −<see cref="Right"/>; up and down are the same in both;</item>
/// <item>a local offset (x, y, z) there is (x, y, −z) here ("2 m behind" is z = +2 here);</item>
/// <item>a positive yaw there (a right turn) is a negative yaw here; a positive pitch there lowers the nose, here it
/// raises it; roll keeps its sign. So Euler angles (x, y, z) there are (−x, −y, z) here.</item>
/// </list>
/// </remarks>
public sealed partial class Transform
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    /// <summary>
    /// Mirrors the children's parent fields: a transform is listed here exactly while its parent
    /// points back. Code that changes one side must change the other.
    /// </summary>
    internal readonly List<Transform> children = new();

    // World pose cache: valid while !worldDirty.
    private bool worldDirty = true;
    private Vector3 worldPosition;
    private Quaternion worldRotation = Quaternion.Identity;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public string Name => GameObject.Name;

    /// <summary>Raised by every public change of this transform's own pose or parent (not by a parent moving).
    /// Physics uses it to tell a teleport from its own write-back.</summary>
    public int ChangeStamp { get; private set; }

    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; Touch(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); Touch(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; Touch(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    public Vector3 Position
    {
        get { UpdateWorld(); return worldPosition; }
        set
        {
            // The parent's inverse turns the world point into a local one. Under an unrotated
            // parent at (10,0,0) with scale 2, a value of (14,0,0) is stored as (2,0,0).
            localPosition = parent == null ? value : Vector3.Transform(value, parent.WorldToLocalMatrix);
            Touch();
        }
    }

    public Quaternion Rotation
    {
        get { UpdateWorld(); return worldRotation; }
        set
        {
            var v = Quaternion.Normalize(value);
            // World rotation is parent * local, so local is the parent's inverse * world.
            localRotation = parent == null ? v : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * v);
            Touch();
        }
    }

    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>Approximate world scale (exact without skewed parents).</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    public Matrix4x4 LocalToWorldMatrix { get { UpdateWorld(); return localToWorld; } }

    /// <summary>
    /// Inverted anew on each read, not cached; keep the result when converting many points.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

    /// <summary>Where the object faces, in world space (local −Z).</summary>
    public Vector3 Forward => Vector3.Transform(MathX.Forward, Rotation);
    /// <summary>The object's right, in world space (local +X); its left is the negation.</summary>
    public Vector3 Right => Vector3.Transform(MathX.Right, Rotation);
    /// <summary>The object's up, in world space (local +Y).</summary>
    public Vector3 Up => Vector3.Transform(MathX.Up, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    /// <summary>
    /// Uses the rotation alone, so unlike TransformPoint neither position nor scale affects the
    /// result.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>
    /// Both setters convert through the parent alone, so their order does not change the result.
    /// ChangeStamp rises by two.
    /// </summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept, otherwise the local one.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // Starts at the new parent itself, so parenting to oneself is refused too. A cycle would
        // keep Root and the world update from ever ending.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{newParent!.Name}'");

        bool wasActive = GameObject.ActiveInHierarchy;
        Vector3 wp = default;
        Quaternion wr = default;
        Vector3 ws = default;
        // Read before the links change, because LossyScale and a stale cache are computed through
        // the current parent.
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }

        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        // At this point the new parent is set, but the local pose is still the old one.
        GameObject.OnParentChanged();

        if (worldPositionStays)
        {
            // Writes the fields directly instead of the setters, so the whole move counts as one
            // change in ChangeStamp.
            localPosition = parent == null ? wp : Vector3.Transform(wp, parent.WorldToLocalMatrix);
            localRotation = parent == null ? wr : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * wr);
            var ps = parent?.LossyScale ?? Vector3.One;
            // World scale 2 under a parent of scale 4 gives local 0.5. Where the parent's scale is
            // 0, Div keeps the world value instead of dividing.
            localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        // Needed even when the local pose is unchanged, since the world pose now depends on
        // another parent. It must precede the activity check, whose callbacks may read the pose.
        Touch();
        GameObject.HierarchyActivationChanged(wasActive);
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    public void SetSiblingIndex(int index)
    {
        if (parent == null) return;
        // Removed first, so the index counts the remaining siblings. In A, B, C, moving A to 2
        // gives B, C, A; larger values also go last and negative ones first.
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? 0;

    /// <summary>A child by name, inactive ones included; "a/b" walks down the path.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // The first child of that name is final: if a later namesake holds the rest of the
            // path, the result is still null.
            foreach (var c in t.children)
                if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>A descendant at any depth by name, inactive ones included (depth-first, in child order).</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in children)
        {
            // A child is tested before its subtree, and that subtree before the next child, so a
            // deep match under the first child beats a direct second child.
            if (c.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t != null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees, about local axes by default.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathX.Euler(eulerDegrees);
        // In a product the right-hand rotation acts first: q on the left turns about world axes, q
        // on the right about the object's own.
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = localRotation * q;
    }

    /// <summary>Rotates about a world axis through a world point.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = MathX.AngleAxis(degrees, axis);
        // The offset from the pivot is turned and added back: at (1,0,0), half a turn about Y
        // through the origin leads to (-1,0,0).
        var offset = Position - point;
        Position = point + Vector3.Transform(offset, q);
        Rotation = Quaternion.Normalize(q * Rotation);
    }

    /// <summary>Turns so that forward points at <paramref name="target"/>, with the world up unless given.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var dir = target - Position;
        // Closer than about 0.000001 units there is no usable direction, so the rotation stays.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathX.LookRotation(dir, worldUp ?? MathX.Up);
    }

    public void LookAt(Transform target, Vector3? worldUp = null) => LookAt(target.Position, worldUp);

    /// <summary>For the physics write-back: sets the world pose without raising <see cref="ChangeStamp"/>.</summary>
    internal void SetWorldPoseFromSimulation(Vector3 position, Quaternion rotation)
    {
        if (parent == null)
        {
            // A root stores the rotation as given, so the caller must pass a unit quaternion.
            localPosition = position;
            localRotation = rotation;
        }
        else
        {
            localPosition = Vector3.Transform(position, parent.WorldToLocalMatrix);
            localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
        }
        Invalidate();
    }

    private void Touch()
    {
        ChangeStamp++;
        Invalidate();
    }

    private void Invalidate()
    {
        // A dirty transform's descendants are dirty too: a child only cleans itself after cleaning its parent.
        if (worldDirty) return;
        worldDirty = true;
        foreach (var c in children) c.Invalidate();
    }

    private void UpdateWorld()
    {
        if (!worldDirty) return;
        // Vectors multiply from the left, so scale acts first, then rotation, then translation.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent == null)
        {
            localToWorld = local;
            worldPosition = localPosition;
            worldRotation = localRotation;
        }
        else
        {
            // Reading the parent's matrix cleans the parent first, and so on up to the root.
            // Invalidate relies on this order when it stops at a stale transform.
            var pm = parent.LocalToWorldMatrix;
            localToWorld = local * pm;
            worldPosition = Vector3.Transform(localPosition, pm);
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }
        worldDirty = false;
    }

    public override string ToString() => $"Transform({Name})";
}

public sealed partial class Transform
{
    internal void SetParentOnDestroy()
    {
        // Only cuts the link: no pose conversion, stamp, reparent notice or activity check, unlike
        // SetParent(null).
        parent?.children.Remove(this);
        parent = null;
    }
}
