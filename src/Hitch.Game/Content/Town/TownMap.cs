using System.Numerics;

namespace Hitch.Game.Content.Town;

public enum MapShapeKind { Ground, Water, Block, Park, Yard, Road, Avenue, Building }

/// <summary>A filled rectangle of the minimap's picture.</summary>
public readonly record struct MapShape(MapShapeKind Kind, Rect Area);

/// <summary>
/// The minimap's picture of the town as flat shapes, back to front: ground, water, blocks, parks and yards, roads,
/// buildings. A map widget draws them in order, scaled from <see cref="Bounds"/>; the same picture comes from the one
/// layout the scene is built from.
/// </summary>
public static class TownMap
{
    /// <summary>The part of the world the map covers: inside the boundary wall.</summary>
    public static Rect Bounds => new(-TownLayout.WallAt, -TownLayout.WallAt, TownLayout.WallAt, TownLayout.WallAt);

    public static List<MapShape> Shapes(TownLayout town)
    {
        var shapes = new List<MapShape> { new(MapShapeKind.Ground, Bounds) };
        var rv = town.River;
        shapes.Add(new MapShape(MapShapeKind.Water, new Rect(-TownLayout.WallAt, rv.NorthBank, TownLayout.WallAt, rv.SouthBank)));
        foreach (var b in town.Blocks)
        {
            if (b.Kind == BlockKind.Verge) continue;
            var kind = b.Kind switch
            {
                BlockKind.Park or BlockKind.Promenade => MapShapeKind.Park,
                _ when b.IsYard => MapShapeKind.Yard,
                _ => MapShapeKind.Block,
            };
            shapes.Add(new MapShape(kind, b.Kerb));
        }
        foreach (var r in town.Roads) shapes.Add(new MapShape(r.Kind == RoadKind.Avenue ? MapShapeKind.Avenue : MapShapeKind.Road, r.Area));
        foreach (var j in town.Junctions) shapes.Add(new MapShape(MapShapeKind.Road, j.Area));
        foreach (var l in town.Lots) shapes.Add(new MapShape(MapShapeKind.Building, l.Footprint));
        return shapes;
    }

    /// <summary>Where a world point falls on a map picture of <paramref name="size"/> pixels, north up, (0, 0) top left.</summary>
    public static Vector2 ToMap(Vector3 world, Vector2 size)
    {
        var b = Bounds;
        return new Vector2((world.X - b.MinX) / b.Width * size.X, (world.Z - b.MinZ) / b.Depth * size.Y);
    }
}
