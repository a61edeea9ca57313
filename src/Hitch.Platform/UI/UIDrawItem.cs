using System.Numerics;

namespace Hitch.Platform.UI;

public enum UIDrawKind : byte { Image, Text }

/// <summary>
/// One thing to draw, in screen pixels of the window (origin top-left, y down), with everything resolved:
/// layout, scale, rotation, button tint and group opacity.
/// <para>
/// Geometry is in the form raylib's <c>DrawTexturePro</c> / <c>DrawRectanglePro</c> take: the destination rectangle
/// is (<see cref="Position"/>, <see cref="Size"/>), turned by <see cref="Rotation"/> degrees clockwise about the point
/// <see cref="Position"/>, and <see cref="Origin"/> is the offset of the rectangle's top-left corner from that point
/// before turning (so the unturned rectangle's top-left corner is Position − Origin). <see cref="Bounds"/> is the
/// axis-aligned box around the turned rectangle, for culling and for the common unturned case.
/// </para>
/// </summary>
public struct UIDrawItem
{
    public UIDrawKind Kind;
    /// <summary>The image or text component this item came from.</summary>
    public UIGraphic Source;

    public Vector2 Position;
    public Vector2 Origin;
    /// <summary>Width and height in pixels (after scale; after cropping for horizontal and vertical fills).</summary>
    public Vector2 Size;
    /// <summary>Degrees, clockwise on screen.</summary>
    public float Rotation;
    /// <summary>The element is mirrored (a negative scale): flip the source horizontally.</summary>
    public bool Mirrored;
    public RectF Bounds;

    /// <summary>Final straight-alpha colour: the graphic's colour × the button tint, alpha × every opacity group above.</summary>
    public Color Color;

    // ---- Images ----

    /// <summary>Sprite name, or null for a flat rectangle of <see cref="Color"/>.</summary>
    public string? Sprite;
    /// <summary>Part of the sprite to show, as fractions of its width and height (0..1, y down); horizontal and vertical fills crop it.</summary>
    public Vector2 UvMin, UvMax;
    /// <summary>Only <see cref="UI.FillMethod.Radial360"/> is left to the renderer (a pie of <see cref="FillAmount"/>
    /// from <see cref="FillOrigin"/>); horizontal and vertical fills are already applied to the geometry and UVs.</summary>
    public FillMethod FillMethod;
    public FillOrigin FillOrigin;
    /// <summary>0..1 (clamped).</summary>
    public float FillAmount;
    public bool FillClockwise;
    /// <summary>Fit the sprite inside the rectangle at its own aspect ratio, centred.</summary>
    public bool PreserveAspect;
    /// <summary>Pixels.</summary>
    public float CornerRadius;

    // ---- Texts ----

    /// <summary>The text to draw (already translated).</summary>
    public string? Text;
    /// <summary>Font's name, or null for the default font.</summary>
    public string? Font;
    /// <summary>Line height in pixels.</summary>
    public float FontSize;
    public TextAlignment Alignment;
    /// <summary>Break lines at the rectangle's width.</summary>
    public bool Wrap;
    /// <summary>Transparent for none; alpha already includes the groups.</summary>
    public Color ShadowColor;
    /// <summary>Pixels, y down.</summary>
    public Vector2 ShadowOffset;
    /// <summary>Transparent or a width of 0 for none.</summary>
    public Color OutlineColor;
    /// <summary>Pixels.</summary>
    public float OutlineWidth;
}
