using System.Numerics;
using Hitch.Desktop.Rendering;
using Hitch.Platform;
using Hitch.Platform.Rendering;

namespace Hitch.Desktop.Tests;

public class MapPictureTests
{
    private static StaticBatches.Batch Batch(Vector3 min, Vector3 max, StaticBatches.BatchKind kind = StaticBatches.BatchKind.Bulk, bool hideOnMap = false) =>
        new() { Material = new Material("m", Color.White), Mesh = new Mesh(), Bounds = new Bounds(min, max), Kind = kind, HideOnMap = hideOnMap };

    // North up, east right: how the game's map camera looks down.
    private static readonly Vector3 Up = -Vector3.UnitZ, Right = Vector3.UnitX;

    [Fact]
    public void The_picture_holds_every_batch_a_map_shows_and_leaves_out_detail_and_what_the_map_hides()
    {
        List<StaticBatches.Batch> town =
        [
            Batch(new(-400, 0, -300), new(100, 20, 100)),
            Batch(new(0, 0, 0), new(380, 0.2f, 420), StaticBatches.BatchKind.Ground),
            Batch(new(-900, 0, 0), new(-890, 1, 10), StaticBatches.BatchKind.Detail),
            Batch(new(0, 0, 900), new(10, 5, 910), hideOnMap: true),
        ];
        var (center, side) = MapPicture.Extent(town, mapHidden: false, Right, Up)!.Value;
        // x from -400 to 380, z from -300 to 420: the wider of the two (780 m) plus a metre each side.
        Assert.Equal(782f, side, 3);
        Assert.Equal(-10f, center.X, 3);
        Assert.Equal(60f, center.Z, 3);
        // A camera that draws hidden things too takes them in.
        Assert.True(MapPicture.Extent(town, mapHidden: true, Right, Up)!.Value.Side > 1200f);
        Assert.Null(MapPicture.Extent([], mapHidden: false, Right, Up));
    }

    [Theory]
    // At the middle: the middle square. East and north shift it right and up in the picture (v up, as GL stores it).
    [InlineData(0f, 0f, 0.45f, 0.45f)]
    [InlineData(100f, 0f, 0.55f, 0.45f)]
    [InlineData(0f, -100f, 0.45f, 0.55f)]
    public void A_camera_over_the_picture_sees_its_own_square_of_it(float east, float z, float u0, float v0)
    {
        var picture = new MapPicture { Center = new Vector3(0, 150, 0), Side = 1000f, Right = Right, Up = Up };
        var (min, max) = picture.Window(new Vector3(east, 150, z), halfWidth: 50f, halfHeight: 50f);
        Assert.Equal(u0, min.X, 4);
        Assert.Equal(v0, min.Y, 4);
        Assert.Equal(u0 + 0.1f, max.X, 4);
        Assert.Equal(v0 + 0.1f, max.Y, 4);
    }
}
