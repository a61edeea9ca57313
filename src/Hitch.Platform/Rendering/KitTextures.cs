namespace Hitch.Platform.Rendering;

/// <summary>Names of the textures the window generates at start; a material refers to one by name.</summary>
public static class KitTextures
{
    /// <summary>Asphalt with a dashed centre line along v and solid edge lines; one tile is 8 m of a two-lane road.</summary>
    public const string Road = "kit/road";
    /// <summary>Asphalt with two dashed lane lines per direction and a double centre line: a four-lane avenue.</summary>
    public const string Avenue = "kit/avenue";
    public const string Asphalt = "kit/asphalt";
    /// <summary>Square paving slabs, one tile per 2 m.</summary>
    public const string Pavement = "kit/pavement";
    /// <summary>A building front: three storeys by four windows per tile.</summary>
    public const string BuildingFront = "kit/building-front";
    /// <summary>The building front in brick: the same windows in coursed brickwork with lintels.</summary>
    public const string BrickFront = "kit/brick-front";
    /// <summary>The building fronts at night: some windows lit from inside, their texels' alpha below 1 so that they glow.</summary>
    public const string BuildingFrontLit = "kit/building-front-lit", BrickFrontLit = "kit/brick-front-lit";
    /// <summary>Poured concrete slabs with joints and stains, one tile per slab pair.</summary>
    public const string Concrete = "kit/concrete";
    /// <summary>Chevron arrows pointing towards +v; scroll the offset along v to make them move.</summary>
    public const string Arrows = "kit/arrows";
    /// <summary>White clouds on transparent; tiles horizontally for the sky dome.</summary>
    public const string Clouds = "kit/clouds";
    public const string Grass = "kit/grass";
    /// <summary>A soft round dark spot fading to transparent at its edge.</summary>
    public const string Blob = "kit/blob";
    /// <summary>A white spot, opaque in its middle and fading smoothly to transparent at its rim: pools of light.</summary>
    public const string Glow = "kit/glow";
    /// <summary>Red and white stripes (barriers, parking marks).</summary>
    public const string Stripes = "kit/stripes";
    /// <summary>Rippled blue water.</summary>
    public const string Water = "kit/water";

    public static readonly string[] All = [Road, Avenue, Asphalt, Pavement, BuildingFront, BrickFront, BuildingFrontLit, BrickFrontLit, Concrete, Arrows, Clouds, Grass, Blob, Glow, Stripes, Water];
}
