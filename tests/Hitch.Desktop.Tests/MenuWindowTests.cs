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
        var window = Start(game);
        Assert.True(game.Errors.Contains("Running First Time", StringComparison.Ordinal), "the menu never started: " + game.Errors);

        // A fresh install asks for a language first: Escape closes that dialog, then press Play.
        XDo.Run("key", "--window", window, "Escape");
        Thread.Sleep(400);
        XDo.Run("mousemove", "--window", window, "233", "224", "click", "1");
        // The first Play of a run lets the player in without an advert.
        Thread.Sleep(2500);
        XDo.Run("key", "F12");
        var shot = new Regex("Screenshot saved to (.+\\.png)");
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!shot.IsMatch(game.Errors) && DateTime.UtcNow < until) Thread.Sleep(50);
        var m = shot.Match(game.Errors);
        Assert.True(m.Success, "no screenshot: " + game.Errors);
        // The back key steps back to the main screen, and there asks to quit; "Yes" ends the game.
        XDo.Run("key", "Escape");
        Thread.Sleep(1800);
        XDo.Run("key", "Escape");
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

    private static void Click(string window, int x, int y, int waitMs = 400)
    {
        XDo.Run("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture), "click", "1");
        Thread.Sleep(waitMs);
    }

    private static string Start(GameSession game)
    {
        var window = XDo.FocusWindowOf(game.Id);
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!game.Errors.Contains("Advert switch", StringComparison.Ordinal) && DateTime.UtcNow < until) Thread.Sleep(50);
        Thread.Sleep(800);
        return window;
    }

    // No interstitial comes in these short runs (the first Play lets the player in, then one in three minutes at
    // most): the screen's fade is all there is to wait for.
    private static void AwaitFade() => Thread.Sleep(2000);

    private static Hitch.Platform.Storage.IValueStore Open(string data) =>
        Hitch.Platform.Storage.SqliteValueStore.OpenOrFallback(data, _ => { }, new Hitch.Platform.Storage.SaveStatus());

    [XEventsFact]
    public void A_truck_bought_and_selected_in_one_run_is_on_show_in_the_next()
    {
        using var dir = new TempDir();
        var env = GameProcess.IsolatedEnvironment(dir.Path);
        var data = Path.Combine(dir.Path, "data", "hitch-and-haul");
        Directory.CreateDirectory(data);
        var seed = Open(data);
        seed.SetInt("PlayerEarning", 50_000);
        seed.SetInt("IAmRunningFirstTime", 6676);
        for (int n = 2; n <= 6; n++) seed.SetInt("AmericanTruck" + n.ToString(CultureInfo.InvariantCulture), 1);
        (seed as IDisposable)?.Dispose();

        using (var game = new GameSession(["--width", "1280", "--height", "720"], env))
        {
            var window = Start(game);
            Click(window, 233, 224);
            AwaitFade();
            for (int i = 0; i < 3; i++) Click(window, 1211, 360);
            // Buy, confirm in the question over the showroom, then select.
            Click(window, 1056, 648);
            Click(window, 510, 466);
            Click(window, 1056, 648);
            AwaitFade();
            // Back from the levels to the showroom, to the main screen, then the question to quit.
            XDo.Run("key", "Escape");
            AwaitFade();
            XDo.Run("key", "Escape");
            AwaitFade();
            XDo.Run("key", "Escape");
            Thread.Sleep(800);
            Click(window, 510, 390, 0);
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)) == 0, game.Errors);
        }
        var saved = Open(data);
        try
        {
            Assert.Equal(3, saved.GetInt("SelectedVehcile"));
            Assert.Equal(0, saved.GetInt("AmericanTruck4"));
            Assert.Equal(50_000 - 9000, saved.GetInt("PlayerEarning"));
        }
        finally { (saved as IDisposable)?.Dispose(); }

        using (var game = new GameSession(["--width", "1280", "--height", "720"], env))
        {
            var window = Start(game);
            Click(window, 233, 224);
            AwaitFade();
            XDo.Run("key", "F12");
            var shot = new Regex("Screenshot saved to (.+\\.png)");
            var until = DateTime.UtcNow.AddSeconds(20);
            while (!shot.IsMatch(game.Errors) && DateTime.UtcNow < until) Thread.Sleep(50);
            var m = shot.Match(game.Errors);
            Assert.True(m.Success, "no screenshot: " + game.Errors);
            var image = PngImage.Load(m.Groups[1].Value.Trim());
            // The fourth truck's amber cab on the stage (shaded to ochre), where the first truck's red one stands otherwise.
            int amber = 0;
            for (int x = 650; x < 780; x += 5)
                for (int y = 250; y < 350; y += 5)
                {
                    var (r, g, b, _) = image[x, y];
                    if (r > 80 && g > 0.55f * r && g < 0.95f * r && b < 0.4f * r) amber++;
                }
            Assert.True(amber > 20, $"the selected truck is not on show ({amber} amber samples)");
        }
    }
}
