/*
 * Turns one lot into a building: a single box to collide with, four walls dressed by facade style,
 * and a roof. Building picks the colours and meshes, then goes round the footprint and lets the
 * style choose which helpers dress each wall, depending on whether it is the front, faces a street
 * or faces the courtyard. Colliders are gathered in buildingSolids, one object for each block, and
 * lampsLit decides whether shopfronts and lobbies get a glowing mesh.
 */
using System.Numerics;
using Hitch.Platform;
using Hitch.Platform.Physics;
using Hitch.Platform.Rendering;
using Hitch.Platform.Scenes;
using static Hitch.Game.Content.Town.TownGeometry;
using Mats = Hitch.Game.Content.Town.TownPalette.Mats;
using static Hitch.Game.Content.Town.BuildingPieces;
using static Hitch.Game.Content.Town.StreetPieces;

namespace Hitch.Game.Content.Town;

// Buildings: walls by facade style, then the pieces each wall carries and the roof.
public sealed partial class TownBuilder
{
    // ---- buildings

    private void Building(Lot lot)
    {
        float baseY = TownLayout.KerbHeight;
        var fp = lot.Footprint;
        float top = baseY + lot.Height;
        // Shed colours wrap round their palette, but the other walls index theirs directly, so
        // Colour must be within Walls for every style except Warehouse.
        var wall = lot.Style == FacadeStyle.Warehouse ? TownPalette.Sheds[lot.Colour % TownPalette.Sheds.Length] : TownPalette.Walls[lot.Colour];
        var c = fp.Center;
        // Terraces and shops are built in brick; flats, offices and the rest are rendered.
        var facade = Mesh(lot.Style is FacadeStyle.Terrace or FacadeStyle.Shops ? Mats.BrickFacade : Mats.Facade, c);
        var plain = Mesh(Mats.Plain, c);
        // In the evening shop windows and lobbies are lit from inside.
        var lit = lampsLit ? Mesh(Mats.Glow, c) : null;
        // The block's first lot creates the solid object and later lots add their boxes to it.
        if (!buildingSolids.TryGetValue(lot.Block, out var solid)) buildingSolids[lot.Block] = solid = Solid($"Buildings {town.Blocks[lot.Block].Name}");
        // Starts at 0, below the kerb's top, so that no gap is left under the building.
        BoxAt(solid, new Vector3(fp.MinX, 0f, fp.MinZ), new Vector3(fp.MaxX, top, fp.MaxZ));

        // Walls: front first, then the rest; each style decides what a wall carries.
        var sides = new (Vector2 A, Vector2 B, Vector2 Out)[]
        {
            (new(fp.MinX, fp.MinZ), new(fp.MaxX, fp.MinZ), new(0, -1)),
            (new(fp.MaxX, fp.MinZ), new(fp.MaxX, fp.MaxZ), new(1, 0)),
            (new(fp.MaxX, fp.MaxZ), new(fp.MinX, fp.MaxZ), new(0, 1)),
            (new(fp.MinX, fp.MaxZ), new(fp.MinX, fp.MinZ), new(-1, 0)),
        };
        // The walls are drawn up to a height taken from the storeys, while the collider's top
        // comes from lot.Height; the two must be kept in step.
        float wallTop = baseY + lot.Storeys * TownLayout.StoreyHeight;
        float ground = baseY + (lot.Style == FacadeStyle.Shops ? 4.2f : 0f);
        // A wall counts as exposed when it lies within 0.5 m of this rectangle's edge: a north
        // wall 0.3 m from it does, one 0.8 m away does not unless it is the front.
        var blockInner = town.Blocks[lot.Block].Inner;
        foreach (var (a, bb, outward) in sides)
        {
            // For unit vectors along the axes the product is 1 for the front wall and 0 or -1 for
            // the others.
            bool front = Vector2.Dot(outward, lot.Front) > 0.5f;
            // Sides that face a street (the front, and a corner lot's end) carry the detail; the backs face the courtyard.
            bool exposed = front || (outward.Y < 0 && fp.MinZ - blockInner.MinZ < 0.5f) || (outward.Y > 0 && blockInner.MaxZ - fp.MaxZ < 0.5f)
                           || (outward.X < 0 && fp.MinX - blockInner.MinX < 0.5f) || (outward.X > 0 && blockInner.MaxX - fp.MaxX < 0.5f);
            // There is no default case: a style not listed here would get its collider and roof
            // but no walls.
            switch (lot.Style)
            {
                case FacadeStyle.Flats:
                case FacadeStyle.Terrace:
                {
                    // Balconies takes the same value as Wall, so both share one horizontal
                    // spacing; for flats, variant 2 gives 14.
                    float uTile = lot.Style == FacadeStyle.Terrace ? 9f : 12f + lot.Variant;
                    Wall(facade, wall, a, bb, baseY, wallTop, outward, uTile, 3 * TownLayout.StoreyHeight, baseY);
                    if (front && lot.Style == FacadeStyle.Flats) Bands(plain, a, bb, outward, baseY, lot.Storeys, wall * 0.82f);
                    if (front && lot.Style == FacadeStyle.Flats && lot.Storeys >= 3) Balconies(plain, a, bb, outward, baseY, lot.Storeys, uTile, lot.Variant);
                    if (front) Doors(plain, a, bb, outward, baseY, lot);
                    break;
                }
                case FacadeStyle.Shops:
                    // The facade starts 4.2 m up; below it the front gets a shopfront and the
                    // other sides a plain, slightly darker wall.
                    Wall(facade, wall, a, bb, ground, wallTop, outward, 12f, 3 * TownLayout.StoreyHeight, ground);
                    if (front) Shopfront(plain, a, bb, outward, baseY, lot, lit);
                    else Wall(plain, wall * 0.9f, a, bb, baseY, ground, outward, 1f, 1f);
                    break;
                case FacadeStyle.Offices:
                    // Wide windows between deep spandrels; the ground floor a glazed lobby.
                    Wall(facade, wall, a, bb, baseY + 3.2f, wallTop, outward, 20f + 2f * lot.Variant, 3 * TownLayout.StoreyHeight, baseY + 3.2f);
                    // Every side gets glass up to 3.2 m, where the facade above begins, so the
                    // three uses of 3.2 here must change together.
                    Wall(plain, TownPalette.Glass, a, bb, baseY, baseY + 3.2f, outward, 1f, 1f);
                    if (exposed) Lobby(plain, a, bb, outward, baseY, front, lit, lot.Variant + lot.Colour);
                    if (exposed) Bands(plain, a, bb, outward, baseY + 3.2f, lot.Storeys, new Color(0.82f, 0.82f, 0.8f), from: 0);
                    break;
                case FacadeStyle.Tower:
                    Wall(plain, wall, a, bb, baseY, wallTop, outward, 1f, 1f);
                    if (exposed) Mullions(plain, a, bb, outward, baseY + 3f, wallTop - 0.5f);
                    else Ribbons(plain, a, bb, outward, baseY, lot.Storeys);
                    break;
                case FacadeStyle.Warehouse:
                    Wall(plain, wall, a, bb, baseY, wallTop, outward, 1f, 1f);
                    if (exposed) Ribs(plain, a, bb, outward, baseY, wallTop, wall * 0.85f);
                    if (front) Docks(plain, a, bb, outward, baseY);
                    break;
            }
        }
        Roof(plain, lot, wallTop);
    }
}
