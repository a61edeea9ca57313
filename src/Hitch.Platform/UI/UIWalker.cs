/*
 * Turns one canvas into either a list of draw items or a list of graphics under a point. Both
 * public methods store their mode in fields, run the recursive Visit and clear the list field
 * afterwards; Visit tells the modes apart by whether drawInto is null. Emit then turns a graphic's
 * local rectangle and matrix into screen position, rotation, size and bounds. As the mode lives in
 * fields, an instance can serve just one walk at a time. Results are appended, so the caller
 * decides when a list is emptied.
 */
using System.Numerics;
using Hitch.Platform.Scenes;

namespace Hitch.Platform.UI;

/// <summary>
/// Walks a canvas's hierarchy in draw order (depth-first, parents before children, siblings in order, so later
/// ones lie on top), carrying the opacity groups down. Draw-list collection and hit testing share it.
/// Allocation-free: recursion over the transforms' own lists, no enumerators.
/// </summary>
internal sealed class UIWalker
{
    private List<UIDrawItem>? drawInto;
    private List<UIGraphic>? hitsInto;
    private ITextTranslator? translator;
    /// <summary>
    /// Meaningful only while hitsInto is set; it keeps its last value between walks.
    /// </summary>
    private Vector2 hitPoint;

    public void CollectDrawItems(Canvas canvas, List<UIDrawItem> into, ITextTranslator? translator)
    {
        drawInto = into;
        this.translator = translator;
        // The finally matters: a drawInto left set by an exception would make the next CollectHits
        // run as a draw walk.
        try { Visit(canvas.Transform, canvas.RootFrame(), 1f, true, true); }
        finally { drawInto = null; this.translator = null; }
    }

    /// <summary>Appends the raycast targets under the point, back to front.</summary>
    public void CollectHits(Canvas canvas, Vector2 screenPoint, List<UIGraphic> into)
    {
        hitsInto = into;
        hitPoint = screenPoint;
        try { Visit(canvas.Transform, canvas.RootFrame(), 1f, true, true); }
        finally { hitsInto = null; }
    }

    /// <summary>
    /// The group values are passed by value, so a change here reaches this object's graphics and
    /// its descendants but not its siblings. Nested groups multiply: 0.5 inside 0.5 gives 0.25.
    /// </summary>
    private void Visit(Transform t, in UIRect.Frame frame, float alpha, bool interactable, bool blocks)
    {
        var comps = t.GameObject.components;
        // Runs through all components before the graphics loop, so a group affects graphics listed
        // ahead of it on the same object.
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case UIGroup { Enabled: true } g:
                    alpha *= g.Alpha;
                    interactable &= g.Interactable;
                    blocks &= g.BlocksInput;
                    break;
                case UIButton b:
                    b.ResolveTarget();
                    break;
            }
        }

        // An invisible subtree draws nothing, but its graphics may still catch input.
        if (drawInto != null && alpha <= 0f) return;

        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UIGraphic { Enabled: true } g) continue;
            // Interactable only alters the tint; hit testing ignores it, so a non-interactable
            // graphic is still collected while blocks holds.
            if (drawInto != null) Emit(g, frame, alpha, interactable);
            else if (blocks && g.RaycastTarget && frame.Contains(hitPoint)) hitsInto!.Add(g);
        }

        var kids = t.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i];
            if (!child.GameObject.ActiveInHierarchy) continue;
            // A canvas below is a root of its own, drawn in its sort order.
            if (child.GameObject.GetComponent<Canvas>() != null) continue;
            var cf = UIRect.ChildFrame(frame, child);
            Visit(child, cf, alpha, interactable, blocks);
        }
    }

    private void Emit(UIGraphic g, in UIRect.Frame frame, float alpha, bool interactable)
    {
        var color = g.Color;
        var button = g.tintSource;
        // The tint applies only while the button still names this graphic as its target.
        if (button != null && button.TargetGraphic == g && !button.GameObject.IsDestroyed)
            color *= button.CurrentTint(interactable);
        color = color with { A = color.A * alpha };
        if (color.A <= 0f) return;

        var m = frame.ToScreen;
        // The matrix rows are the screen images of the local unit axes, so their lengths are the
        // scales.
        var axisX = new Vector2(m.M11, m.M12);
        var axisY = new Vector2(m.M21, m.M22);
        float sx = axisX.Length(), sy = axisY.Length();
        var local = frame.LocalRect;
        var min = local.Min;
        var max = local.Max;

        var item = new UIDrawItem
        {
            Source = g,
            Color = color,
            Mirrored = m.M11 * m.M22 - m.M12 * m.M21 < 0f,
            UvMin = Vector2.Zero,
            UvMax = Vector2.One,
        };

        if (g is UIImage img)
        {
            item.Kind = UIDrawKind.Image;
            item.Sprite = img.Sprite;
            item.PreserveAspect = img.PreserveAspect;
            item.CornerRadius = img.CornerRadius * MathF.Min(sx, sy);
            item.FillMethod = img.FillMethod;
            item.FillOrigin = img.FillOrigin;
            item.FillClockwise = img.FillClockwise;
            // Math.Clamp lets NaN through, hence the separate test that treats it as empty.
            float amount = float.IsNaN(img.FillAmount) ? 0f : Math.Clamp(img.FillAmount, 0f, 1f);
            item.FillAmount = img.FillMethod == FillMethod.None ? 1f : amount;
            if (img.FillMethod != FillMethod.None && amount <= 0f) return;
            var size = max - min;
            // Rectangle and UVs are trimmed together, so the sprite is cut, not squeezed. Filling
            // 0.25 from the right over x 0 to 200 gives min.X 150 and UvMin.X 0.75.
            switch (img.FillMethod)
            {
                case FillMethod.Horizontal when img.FillOrigin == FillOrigin.Right:
                    min.X = max.X - size.X * amount;
                    item.UvMin.X = 1f - amount;
                    break;
                case FillMethod.Horizontal:
                    max.X = min.X + size.X * amount;
                    item.UvMax.X = amount;
                    break;
                case FillMethod.Vertical when img.FillOrigin == FillOrigin.Top:
                    max.Y = min.Y + size.Y * amount;
                    item.UvMax.Y = amount;
                    break;
                case FillMethod.Vertical:
                    min.Y = max.Y - size.Y * amount;
                    item.UvMin.Y = 1f - amount;
                    break;
            }
        }
        else if (g is UIText txt)
        {
            var text = txt.Resolve(translator);
            if (text.Length == 0) return;
            item.Kind = UIDrawKind.Text;
            item.Text = text;
            item.Font = txt.Font;
            item.FontSize = txt.FontSize * sy;
            item.Alignment = txt.Alignment;
            item.Wrap = txt.Wrap;
            // color.A already holds tint and group opacity, so shadow and outline fade with the
            // text.
            item.ShadowColor = txt.ShadowColor with { A = txt.ShadowColor.A * color.A };
            item.ShadowOffset = txt.ShadowOffset * new Vector2(sx, sy);
            item.OutlineColor = txt.OutlineColor with { A = txt.OutlineColor.A * color.A };
            item.OutlineWidth = txt.OutlineWidth * sy;
        }
        else return;

        Span<Vector2> c = stackalloc Vector2[4];
        c[0] = Vector2.Transform(min, m);
        c[1] = Vector2.Transform(new Vector2(max.X, min.Y), m);
        c[2] = Vector2.Transform(max, m);
        c[3] = Vector2.Transform(new Vector2(min.X, max.Y), m);
        // Taken from the trimmed rectangle, before mirroring swaps its x range.
        item.Bounds = UIRect.Bounds(c);

        item.Position = new Vector2(m.M31, m.M32);
        // For a plain x flip the y axis gives 0 degrees where the x axis would give 180; a range
        // of -10 to 30 becomes -30 to 10.
        if (item.Mirrored)
        {
            // Mirrored in x: the turn comes from the y axis, and the rectangle is described as seen mirrored.
            item.Rotation = MathF.Atan2(-m.M21, m.M22) * MathX.Rad2Deg;
            (min.X, max.X) = (-max.X, -min.X);
        }
        else item.Rotation = MathF.Atan2(m.M12, m.M11) * MathX.Rad2Deg;
        // Offset from the rectangle's min corner to Position, in scaled units: min.X -50 at scale
        // 2 gives 100.
        item.Origin = new Vector2(-min.X * sx, -min.Y * sy);
        item.Size = new Vector2((max.X - min.X) * sx, (max.Y - min.Y) * sy);
        drawInto!.Add(item);
    }
}
