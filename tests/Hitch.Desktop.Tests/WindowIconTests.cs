/*
 * Samples single pixels of the icon to check its shape and colours. WindowIconTests looks at the
 * image made in memory, while DesktopIconTests exports the sizes to a temporary folder and reads
 * each PNG back. Images are native memory, so both unload them in a finally block, even when an
 * assertion fails.
 */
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

public class DesktopIconTests
{
    [Fact]
    public void Every_desktop_size_is_written_as_a_square_png_with_the_tile_and_clear_corners()
    {
        var dir = Directory.CreateTempSubdirectory("icons");
        try
        {
            // The callback receives the export's messages, which this test ignores; the returned
            // flag is what counts.
            Assert.True(WindowIcon.Export(dir.FullName, _ => { }));
            foreach (int size in WindowIcon.DesktopSizes)
            {
                var img = Raylib.LoadImage(Path.Combine(dir.FullName, $"{size}x{size}.png"));
                try
                {
                    Assert.Equal((size, size), (img.Width, img.Height));
                    Assert.Equal(0, Raylib.GetImageColor(img, 0, 0).A);
                    // The probe scales with the icon: size 64 gives (4, 56), the point used in the
                    // test above, and size 16 gives (1, 14).
                    var tile = Raylib.GetImageColor(img, size / 16, size * 7 / 8);
                    Assert.True(tile.A == 255 && tile.R > 200, $"{size}px: the tile's orange was expected at its lower left");
                }
                finally { Raylib.UnloadImage(img); }
            }
        }
        finally { dir.Delete(recursive: true); }
    }
}
