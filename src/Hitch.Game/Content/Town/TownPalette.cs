using Hitch.Platform;
using Hitch.Platform.Rendering;

namespace Hitch.Game.Content.Town;

/// <summary>The town's colours and its shared materials: one material per look, so the renderer merges each into few draws.</summary>
public static class TownPalette
{
    /// <summary>Render walls: warm stone, sand, brick, cream, slate blue, sage, terracotta, pale rose.</summary>
    public static readonly Color[] Walls =
    [
        new(0.86f, 0.74f, 0.58f), new(0.93f, 0.87f, 0.74f), new(0.72f, 0.42f, 0.34f), new(0.95f, 0.92f, 0.84f),
        new(0.62f, 0.70f, 0.78f), new(0.70f, 0.77f, 0.64f), new(0.80f, 0.52f, 0.38f), new(0.90f, 0.76f, 0.74f),
    ];

    public static readonly Color[] Roofs =
    [
        new(0.45f, 0.24f, 0.2f), new(0.3f, 0.32f, 0.36f), new(0.52f, 0.34f, 0.26f), new(0.24f, 0.26f, 0.3f),
    ];

    public static readonly Color[] Awnings =
    [
        new(0.75f, 0.15f, 0.14f), new(0.16f, 0.45f, 0.3f), new(0.15f, 0.3f, 0.6f), new(0.9f, 0.62f, 0.12f),
    ];

    public static readonly Color[] Sheds =
    [
        new(0.62f, 0.66f, 0.7f), new(0.55f, 0.62f, 0.55f), new(0.72f, 0.66f, 0.55f), new(0.48f, 0.55f, 0.66f),
    ];

    /// <summary>Containers and crates.</summary>
    public static readonly Color[] Freight =
    [
        new(0.8f, 0.25f, 0.15f), new(0.15f, 0.4f, 0.7f), new(0.2f, 0.55f, 0.3f), new(0.9f, 0.7f, 0.15f),
        new(0.85f, 0.85f, 0.82f), new(0.55f, 0.3f, 0.5f),
    ];

    public static readonly Color Glass = new(0.22f, 0.32f, 0.42f);
    /// <summary>A shop window and an office lobby lit from inside in the evening (drawn unlit).</summary>
    public static readonly Color ShopLight = new(0.78f, 0.64f, 0.42f), LobbyLight = new(0.86f, 0.66f, 0.4f);
    public static readonly Color Kerb = new(0.78f, 0.78f, 0.75f);
    public static readonly Color Concrete = new(0.66f, 0.65f, 0.62f);
    public static readonly Color Paint = new(0.95f, 0.95f, 0.92f);
    public static readonly Color Metal = new(0.24f, 0.26f, 0.28f);
    public static readonly Color Bark = new(0.42f, 0.3f, 0.2f);
    public static readonly Color[] Leaves = [new(0.25f, 0.5f, 0.22f), new(0.2f, 0.42f, 0.25f), new(0.36f, 0.55f, 0.2f)];

    public static class Mats
    {
        public static readonly Material Grass = new("Town grass", new Color(0.85f, 0.88f, 0.8f), KitTextures.Grass);
        /// <summary>The hills beyond the wall: grass too, but merged by area apart from the flat ground.</summary>
        public static readonly Material Hills = new("Town hills", new Color(0.85f, 0.88f, 0.8f), KitTextures.Grass);
        public static readonly Material Street = new("Town street", Color.White, KitTextures.Road);
        public static readonly Material Avenue = new("Town avenue", Color.White, KitTextures.Avenue);
        public static readonly Material Asphalt = new("Town asphalt", Color.White, KitTextures.Asphalt);
        public static readonly Material Pavement = new("Town pavement", Color.White, KitTextures.Pavement);
        /// <summary>Window rows, tinted by the vertex colour of each wall.</summary>
        public static readonly Material Facade = new("Town facade", Color.White, KitTextures.BuildingFront);
        /// <summary>The same windows in brick: terraces and shops.</summary>
        public static readonly Material BrickFacade = new("Town brick facade", Color.White, KitTextures.BrickFront);
        /// <summary>Concrete yards and depots.</summary>
        public static readonly Material Concrete = new("Town concrete", Color.White, KitTextures.Concrete);
        /// <summary>Everything coloured by its vertices alone: kerbs, roofs, trees, furniture, bridges.</summary>
        public static readonly Material Plain = new("Town plain", Color.White);
        public static readonly Material Water = new("Town water", new Color(0.8f, 0.9f, 1f), KitTextures.Water);
        /// <summary>Lamp heads and signal lenses: shown as they are, ignoring the sun.</summary>
        public static readonly Material Glow = new("Town glow", Color.White) { Unlit = true };
        /// <summary>The light street lamps throw on the ground in the evening: soft pools laid over it.</summary>
        public static readonly Material LampLight = new("Town lamp light", new Color(1f, 0.86f, 0.58f, 0.55f), KitTextures.Glow) { Unlit = true, Transparent = true };
        public static readonly Material Clouds = new("Town clouds", Color.White, KitTextures.Clouds);
        /// <summary>The soft shade on the ground under street furniture and trees, baked once; its vertices' alpha is how dark.</summary>
        public static readonly Material ContactShade = new("Town contact shade", Color.White, KitTextures.Blob) { Unlit = true, Transparent = true };
    }
}
