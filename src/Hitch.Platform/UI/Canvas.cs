using System.Numerics;
using Hitch.Platform.Scenes;

namespace Hitch.Platform.UI;

/// <summary>
/// The root of a screen-space user interface. Layouts are made for a reference resolution (1280x720 canvas
/// units) and scaled to the window:
/// <code>
/// ScaleFactor = 2 ^ Lerp(log2(screenWidth / referenceWidth), log2(screenHeight / referenceHeight), MatchWidthOrHeight)
/// </code>
/// so with a match of 0 the canvas is always ReferenceWidth units wide, with 1 always ReferenceHeight units high,
/// and 0.5 (the default) balances both in log space. The canvas covers the whole window: its size in canvas units
/// is screen size / ScaleFactor. Canvas units have their origin at the top-left corner of the window, y down;
/// screen pixels = canvas units × ScaleFactor. The screen size comes from <see cref="UISystem.ScreenSize"/>,
/// which the host sets. Several canvases draw in <see cref="SortOrder"/> (then creation) order; a canvas under
/// another canvas is drawn as its own root, not as part of the outer one.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1280f, 720f);

    private Vector2 referenceResolution = DefaultReferenceResolution;
    private float match = 0.5f;
    internal long registration = -1;

    /// <summary>The layout's design size in canvas units (both above 0).</summary>
    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set
        {
            if (!(value.X > 0f && value.Y > 0f) || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
                throw new ArgumentOutOfRangeException(nameof(value), value, "a reference resolution needs a width and height above 0");
            referenceResolution = value;
        }
    }

    /// <summary>0 keeps the reference width, 1 the reference height, values between blend (clamped to 0..1).</summary>
    public float MatchWidthOrHeight
    {
        get => match;
        set => match = float.IsNaN(value) ? 0.5f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Its buttons take the keyboard and pad focus (false for a driving screen's on-screen controls).</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>Higher orders draw on top and take input first.</summary>
    public int SortOrder { get; set; }

    /// <summary>The window size in pixels, from the UI system.</summary>
    public Vector2 ScreenSize => UISystem.Of(Engine).ScreenSize;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor => ComputeScaleFactor(ScreenSize, referenceResolution, match);

    /// <summary>The canvas's size in canvas units (the whole window).</summary>
    public Vector2 Size => ScreenSize / ScaleFactor;

    public Vector2 ScreenToCanvas(Vector2 screenPixels) => screenPixels / ScaleFactor;
    public Vector2 CanvasToScreen(Vector2 canvasUnits) => canvasUnits * ScaleFactor;

    /// <summary>The scale formula, for a screen of the given pixels (a side of 0 counts as 1 pixel).</summary>
    public static float ComputeScaleFactor(Vector2 screen, Vector2 reference, float matchWidthOrHeight)
    {
        float w = MathF.Log2(Math.Max(1f, screen.X) / reference.X);
        float h = MathF.Log2(Math.Max(1f, screen.Y) / reference.Y);
        return MathF.Pow(2f, w + (h - w) * matchWidthOrHeight);
    }

    internal UIRect.Frame RootFrame() => new(Matrix3x2.Identity, Size, Vector2.Zero, ScaleFactor);

    protected internal override void OnEnable() => UISystem.Of(Engine).Register(this);
    protected internal override void OnDisable() => UISystem.Of(Engine).Unregister(this);

    /// <summary>Appends this canvas's draw items, back to front, to <paramref name="into"/> (see <see cref="UISystem.CollectDrawList"/>).</summary>
    public void CollectDrawList(List<UIDrawItem> into)
    {
        if (!IsActiveAndEnabled) return;
        var ui = UISystem.Of(Engine);
        ui.Walker.CollectDrawItems(this, into, Engine.GetService<ITextTranslator>());
    }
}
