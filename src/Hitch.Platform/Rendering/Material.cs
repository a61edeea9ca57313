using System.Numerics;

namespace Hitch.Platform.Rendering;

/// <summary>
/// How a surface looks: a colour multiplied with the mesh's vertex colours and an optional texture.
/// Texture coordinates become uv * <see cref="TextureScale"/> + <see cref="TextureOffset"/>, so changing the
/// offset each frame scrolls the texture (1 is one whole texture). Textures are named: the kit's generated ones
/// (<see cref="KitTextures"/>) or a <see cref="RenderTexture"/>'s name.
/// </summary>
public sealed class Material
{
    private static int nextId;

    public Material(string name = "Material") : this(name, Color.White) { }

    public Material(string name, Color color, string? texture = null)
    {
        Id = Interlocked.Increment(ref nextId);
        Name = name;
        Color = color;
        Texture = texture;
    }

    public int Id { get; }
    public string Name { get; set; }
    public Color Color { get; set; }
    public string? Texture { get; set; }
    public Vector2 TextureOffset { get; set; }
    public Vector2 TextureScale { get; set; } = Vector2.One;
    /// <summary>Ignores the sun and ambient light (markers, arrows); fog still applies.</summary>
    public bool Unlit { get; set; }
    /// <summary>Blended with what is behind it using the colour's and texture's alpha; drawn after opaque surfaces, far to near.</summary>
    public bool Transparent { get; set; }

    /// <summary>A separate copy: changing it leaves this one alone.</summary>
    public Material Clone() => new(Name, Color, Texture)
    {
        TextureOffset = TextureOffset,
        TextureScale = TextureScale,
        Unlit = Unlit,
        Transparent = Transparent,
    };

    public override string ToString() => $"Material({Name})";
}
