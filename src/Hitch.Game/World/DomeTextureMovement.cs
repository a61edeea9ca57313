using System.Numerics;
using Hitch.Platform.Rendering;
using Hitch.Platform.Scenes;

namespace Hitch.Game.World;

/// <summary>Drifts the sky dome's clouds sideways: scrolls its renderer's own material along the texture's width.</summary>
public class DomeTextureMovement : Component
{
    /// <summary>Texture widths per second of game time; negative scrolls the other way.</summary>
    public float speed = 0.1f;
    /// <summary>The offset now applied; x stays within (-1, 1) and y is left as set.</summary>
    public Vector2 offset;
    /// <summary>The dome's renderer.</summary>
    public MeshRenderer? rend;

    protected override void Update()
    {
        // The remainder keeps the dividend's sign, so a negative speed stays within (-1, 0].
        offset.X = (offset.X + speed * Time.DeltaTime) % 1.0f;
        if (rend != null) rend.Material.TextureOffset = new Vector2(offset.X, offset.Y);
    }
}
