using System.Globalization;
using System.Text.RegularExpressions;

namespace Hitch.Desktop.Tests;

/// <summary>The menu in the real window under real X events: a click on Play leads to the showroom.</summary>
[Trait("Category", "Window")]
[Collection(WindowCollection.Name)]
public class MenuWindowTests
{
    private static bool Orange((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G is > 110 and < 175 && p.B < 70;

    [XEventsFact]
    public void A_click_on_Play_opens_the_showroom()
    {
        using var dir = new TempDir();
        using var game = new GameSession(["--width", "1280", "--height", "720"], GameProcess.IsolatedEnvironment(dir.Path));
        var window = XDo.Run("search", "--sync", "--pid", game.Id.ToString(CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
        XDo.Run("windowfocus", "--sync", window);
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!game.Errors.Contains("Running First Time", StringComparison.Ordinal) && DateTime.UtcNow < until) Thread.Sleep(50);
        Assert.True(game.Errors.Contains("Running First Time", StringComparison.Ordinal), "the menu never started: " + game.Errors);
        Thread.Sleep(500);

        // A fresh install asks for a language first: close that dialog, then press Play.
        XDo.Run("mousemove", "--window", window, "640", "584", "click", "1");
        Thread.Sleep(400);
        XDo.Run("mousemove", "--window", window, "233", "224", "click", "1");
        // Play shows an interstitial; its close control appears after its countdown.
        Thread.Sleep(6000);
        XDo.Run("mousemove", "--window", window, "1051", "115", "click", "1");
        Thread.Sleep(2500);
        XDo.Run("key", "F12");
        var shot = new Regex("Screenshot saved to (.+\\.png)");
        until = DateTime.UtcNow.AddSeconds(20);
        while (!shot.IsMatch(game.Errors) && DateTime.UtcNow < until) Thread.Sleep(50);
        var m = shot.Match(game.Errors);
        Assert.True(m.Success, "no screenshot: " + game.Errors);
        // The back key asks to quit (behind an interstitial, which is closed again); "Yes" ends the game.
        XDo.Run("key", "Escape");
        Thread.Sleep(6000);
        XDo.Run("mousemove", "--window", window, "1051", "115", "click", "1");
        Thread.Sleep(800);
        XDo.Run("mousemove", "--window", window, "510", "390", "click", "1");
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(30)));
        // "Yes" ended the process cleanly: the first run's values are on disk.
        var store = Hitch.Platform.Storage.SqliteValueStore.OpenOrFallback(Path.Combine(dir.Path, "data", "hitch-and-haul"), _ => { }, new Hitch.Platform.Storage.SaveStatus());
        try
        {
            Assert.Equal(1000, store.GetInt("PlayerEarning"));
            Assert.Equal(6676, store.GetInt("IAmRunningFirstTime"));
        }
        finally { (store as IDisposable)?.Dispose(); }

        var image = PngImage.Load(m.Groups[1].Value.Trim());
        // The showroom's orange select control, bottom right; the main screen's orange Play control is gone.
        Assert.True(Orange(image[1056, 660]), $"no select control at (1056, 660): {image[1056, 660]}");
        Assert.False(Orange(image[233, 224]), "the Play control is still on screen");
        Assert.True(image.DistinctColours() > 1000, "the showroom looks blank");
    }
}
