using Raylib_cs;

namespace Hitch.Desktop.Tests;

public class WindowIconTests
{
    [Fact]
    public void The_icon_is_an_orange_tile_with_clear_corners_and_a_truck_on_it()
    {
        var img = WindowIcon.Create();
        try
        {
            Assert.Equal((WindowIcon.Size, WindowIcon.Size), (img.Width, img.Height));
            Color At(int x, int y) => Raylib.GetImageColor(img, x, y);
            Assert.Equal(0, At(0, 0).A); // rounded corner
            var tile = At(4, 56);
            Assert.True(tile.A == 255 && tile.R > 200 && tile.G is > 120 and < 160, $"the tile's orange was expected, found {tile.R},{tile.G},{tile.B}");
            var cab = At(43, 36);
            Assert.True(cab.R < 60 && cab.G < 60, "the cab is dark");
        }
        finally { Raylib.UnloadImage(img); }
    }
}
