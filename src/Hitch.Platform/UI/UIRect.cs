using System.Numerics;
using Hitch.Platform.Scenes;

namespace Hitch.Platform.UI;

/// <summary>
/// The rectangle of a UI element inside its parent's rectangle. All lengths are canvas units (reference pixels
/// of the 1280x720 layout, see <see cref="Canvas"/>); y points downwards everywhere: anchor and pivot (0, 0) are
/// the top-left corner, (1, 1) the bottom-right, and a positive anchored y moves the element down.
/// <para>
/// Layout, for a parent rectangle of size P: size = (AnchorMax − AnchorMin) × P + SizeDelta (at least 0);
/// the anchor reference point is the point Lerp(AnchorMin, AnchorMax, Pivot) of the parent rectangle, and the
/// element's pivot sits at that point plus <see cref="AnchoredPosition"/>.
/// </para>
/// <para>
/// The object's transform carries the same placement: its local position is the pivot's position relative to
/// the parent's pivot, its local scale (x, y) scales the rectangle about the pivot, and its local rotation about
/// z turns it about the pivot (positive degrees turn clockwise on screen, as y points down). So setting the local
/// position, tweening the scale or re-parenting with the world position kept all move the element on screen as
/// expected. The anchored position is what is kept when the parent's size changes (a window resize); a change of
/// the local position made by anyone else is taken over into the anchored position.
/// </para>
/// An object under a canvas without a UIRect fills its parent (same size and pivot as the parent).
/// </summary>
public sealed class UIRect : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f);
    private Vector2 sizeDelta = new(100f, 100f);
    private Vector2 anchored;
    // The local position this rectangle last wrote into its transform; a different one was set by someone else.
    private Vector2 lastWritten;
    private bool written;

    /// <summary>Top-left anchor, as a fraction of the parent rectangle (0..1 each).</summary>
    public Vector2 AnchorMin
    {
        get => anchorMin;
        set { SyncNow(); anchorMin = value; SyncNow(); }
    }

    /// <summary>Bottom-right anchor, as a fraction of the parent rectangle. Equal anchors give a fixed size; apart, the element stretches.</summary>
    public Vector2 AnchorMax
    {
        get => anchorMax;
        set { SyncNow(); anchorMax = value; SyncNow(); }
    }

    /// <summary>The point of the element (fraction of its own size) that is placed, scaled about and rotated about.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set { SyncNow(); pivot = value; SyncNow(); }
    }

    /// <summary>Size added to the anchors' span, canvas units; with equal anchors it is the element's size.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set { SyncNow(); sizeDelta = value; SyncNow(); }
    }

    /// <summary>The pivot's offset from the anchor reference point, canvas units, y downwards.</summary>
    public Vector2 AnchoredPosition
    {
        get { SyncNow(); return anchored; }
        set
        {
            if (GameObject.GetComponent<Canvas>() != null) { anchored = value; return; }
            FrameSize(Transform.Parent, out var ps, out var pp);
            Sync(ps, pp); // take over a local position set by someone else first
            anchored = value;
            written = false;
            Sync(ps, pp);
        }
    }

    /// <summary>The element's size in canvas units, before its scale.</summary>
    public Vector2 Size
    {
        get
        {
            FrameSize(Transform.Parent, out var ps, out _);
            return ComputeSize(ps);
        }
        set
        {
            // Keeps the anchors and sets the size delta that gives this size.
            FrameSize(Transform.Parent, out var ps, out _);
            SizeDelta = value - (anchorMax - anchorMin) * ps;
        }
    }

    /// <summary>The rectangle relative to the element's own pivot, canvas units, unscaled.</summary>
    public RectF LocalRect
    {
        get
        {
            var s = Size;
            return new RectF(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>The canvas this element is drawn on (the nearest one above it), if any.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    // ---- Layout helpers ----

    /// <summary>A fixed-size element placed at an anchor point of its parent, the pivot at the anchor unless given.</summary>
    public UIRect Place(Vector2 anchor, Vector2 anchoredPosition, Vector2 size, Vector2? pivot = null)
    {
        anchorMin = anchorMax = anchor;
        this.pivot = pivot ?? anchor;
        sizeDelta = size;
        AnchoredPosition = anchoredPosition;
        return this;
    }

    /// <summary>Fills the parent, inset by the given margins (canvas units).</summary>
    public UIRect Stretch(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2f, (top - bottom) / 2f);
        return this;
    }

    // ---- Where it is on the screen ----

    /// <summary>The four corners in screen pixels: top-left, top-right, bottom-right, bottom-left (rotation and scale applied).</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for four corners", nameof(corners));
        var f = Resolve(Transform);
        var m = f.ToScreen;
        var r = f.LocalRect;
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
        corners[1] = Vector2.Transform(new Vector2(r.X + r.Width, r.Y), m);
        corners[2] = Vector2.Transform(new Vector2(r.X + r.Width, r.Y + r.Height), m);
        corners[3] = Vector2.Transform(new Vector2(r.X, r.Y + r.Height), m);
    }

    /// <summary>Bounding box on the screen, pixels, origin top-left of the window.</summary>
    public RectF GetScreenRect()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        GetScreenCorners(c);
        return Bounds(c);
    }

    /// <summary>Bounding box on the canvas, canvas units, origin top-left of the canvas.</summary>
    public RectF GetCanvasRect()
    {
        var f = Resolve(Transform);
        var r = f.LocalRect;
        Span<Vector2> c = stackalloc Vector2[4];
        c[0] = Vector2.Transform(new Vector2(r.X, r.Y), f.ToCanvas);
        c[1] = Vector2.Transform(new Vector2(r.X + r.Width, r.Y), f.ToCanvas);
        c[2] = Vector2.Transform(new Vector2(r.X + r.Width, r.Y + r.Height), f.ToCanvas);
        c[3] = Vector2.Transform(new Vector2(r.X, r.Y + r.Height), f.ToCanvas);
        return Bounds(c);
    }

    /// <summary>Whether a screen point (pixels) lies on the rectangle, rotation included.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => Resolve(Transform).Contains(screenPoint);

    internal static RectF Bounds(ReadOnlySpan<Vector2> c)
    {
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return RectF.FromMinMax(min, max);
    }

    // ---- Layout maths ----

    internal Vector2 ComputeSize(Vector2 parentSize) =>
        Vector2.Max(Vector2.Zero, (anchorMax - anchorMin) * parentSize + sizeDelta);

    private Vector2 AnchorOffset(Vector2 parentSize, Vector2 parentPivot) =>
        -parentPivot * parentSize + parentSize * Vector2.Lerp(anchorMin, anchorMax, pivot);

    /// <summary>Brings anchored position and local position together: someone else's local position wins, otherwise the anchored position is written.</summary>
    internal void Sync(Vector2 parentSize, Vector2 parentPivot)
    {
        var offset = AnchorOffset(parentSize, parentPivot);
        var lp = Transform.LocalPosition;
        var local = new Vector2(lp.X, lp.Y);
        if (written && local != lastWritten)
        {
            anchored = local - offset;
            lastWritten = local;
            return;
        }
        var want = anchored + offset;
        if (!written || want != local)
        {
            Transform.LocalPosition = new Vector3(want, lp.Z);
        }
        lastWritten = want;
        written = true;
    }

    private void SyncNow()
    {
        if (GameObject.GetComponent<Canvas>() != null) return;
        FrameSize(Transform.Parent, out var ps, out var pp);
        Sync(ps, pp);
    }

    /// <summary>Size and pivot of the rectangle that <paramref name="t"/> lays its children out in.</summary>
    internal static void FrameSize(Transform? t, out Vector2 size, out Vector2 pivot)
    {
        if (t == null)
        {
            // Not under a canvas (yet): lay out as if on a canvas at the reference resolution.
            size = Canvas.DefaultReferenceResolution;
            pivot = Vector2.Zero;
            return;
        }
        var canvas = t.GameObject.GetComponent<Canvas>();
        if (canvas != null)
        {
            size = canvas.Size;
            pivot = Vector2.Zero;
            return;
        }
        FrameSize(t.Parent, out var ps, out var pp);
        var rect = t.GameObject.GetComponent<UIRect>();
        size = rect != null ? rect.ComputeSize(ps) : ps;
        pivot = rect != null ? rect.pivot : pp;
    }

    /// <summary>Where an element is: its transform to canvas units and to screen pixels, its size and pivot.</summary>
    internal readonly struct Frame
    {
        public readonly Matrix3x2 ToCanvas;
        public readonly Vector2 Size;
        public readonly Vector2 Pivot;
        public readonly float ScaleFactor;

        public Frame(Matrix3x2 toCanvas, Vector2 size, Vector2 pivot, float scaleFactor)
        {
            ToCanvas = toCanvas;
            Size = size;
            Pivot = pivot;
            ScaleFactor = scaleFactor;
        }

        public Matrix3x2 ToScreen => ToCanvas * Matrix3x2.CreateScale(ScaleFactor);

        public RectF LocalRect => new(-Pivot.X * Size.X, -Pivot.Y * Size.Y, Size.X, Size.Y);

        public bool Contains(Vector2 screenPoint)
        {
            if (!Matrix3x2.Invert(ToScreen, out var inv)) return false;
            var p = Vector2.Transform(screenPoint, inv);
            return LocalRect.Contains(p);
        }
    }

    /// <summary>The frame of <paramref name="t"/>, walking up to its canvas (synchronising rectangles on the way).</summary>
    internal static Frame Resolve(Transform t)
    {
        var canvas = t.GameObject.GetComponent<Canvas>();
        if (canvas != null) return canvas.RootFrame();
        var parent = t.Parent != null
            ? Resolve(t.Parent)
            : new Frame(Matrix3x2.Identity, Canvas.DefaultReferenceResolution, Vector2.Zero, 1f);
        return ChildFrame(parent, t);
    }

    /// <summary>The frame of a child laid out in its parent's frame.</summary>
    internal static Frame ChildFrame(in Frame parent, Transform child)
    {
        var rect = child.GameObject.GetComponent<UIRect>();
        Vector2 size, pivot;
        if (rect != null)
        {
            rect.Sync(parent.Size, parent.Pivot);
            size = rect.ComputeSize(parent.Size);
            pivot = rect.pivot;
        }
        else
        {
            size = parent.Size;
            pivot = parent.Pivot;
        }
        var lp = child.LocalPosition;
        var ls = child.LocalScale;
        var local = Matrix3x2.CreateScale(ls.X, ls.Y) * Matrix3x2.CreateRotation(ZAngle(child.LocalRotation)) * Matrix3x2.CreateTranslation(lp.X, lp.Y);
        return new Frame(local * parent.ToCanvas, size, pivot, parent.ScaleFactor);
    }

    /// <summary>Turn about z in radians: the direction the local x axis points in the parent's xy plane.</summary>
    internal static float ZAngle(Quaternion q)
    {
        float x = 1f - 2f * (q.Y * q.Y + q.Z * q.Z);
        float y = 2f * (q.X * q.Y + q.W * q.Z);
        return MathF.Atan2(y, x);
    }
}
