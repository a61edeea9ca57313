/*
 * Measures text from glyph metrics instead of rendered pixels. Advances reads a font file into a
 * table of widths, Lines breaks a text with it, and Width sums the table for one line. The second
 * test starts a headless game, walks the menu, a mission and the adverts in turn, and hands each
 * scene's texts to its local Check, which reads live boxes and so must run while that scene is
 * loaded. Overflows gather in one list that is asserted at the very end. SharedGameState is the
 * collection that keeps such tests from running in parallel.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Hitch.Desktop.UiDrawing;
using Hitch.Game;
using Hitch.Game.Content.Localisation;
using Hitch.Game.Content.Menu;
using Hitch.Platform.Localisation;
using Hitch.Platform.UI;
using Raylib_cs;

namespace Hitch.Desktop.Tests;

/// <summary>
/// The languages against the font the window draws with: every glyph of an enabled language is loaded, and every
/// text of the menu and the driving screen fits its box at 1280x720 in every enabled language, measured with the
/// font's own advances as the window lays text out (lines broken at spaces, 1.15 line height).
/// </summary>
[Collection(SharedGameState.Name)]
public unsafe class TextFitTests
{
    /// <summary>
    /// Advances are loaded at this size and scaled down or up in Width, so the two uses must stay
    /// the same.
    /// </summary>
    private const int BaseSize = 64;

    /// <summary>
    /// Maps each code point to its advance in pixels at BaseSize. The font is read from the test's
    /// output folder, and the arrays stay pinned because the native loader takes raw pointers to
    /// them.
    /// </summary>
    private static Dictionary<int, float> Advances(string file)
    {
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", file));
        var cps = FontCache.Codepoints.ToArray();
        var result = new Dictionary<int, float>();
        fixed (byte* data = bytes)
        fixed (int* c = cps)
        {
            GlyphInfo* glyphs = Raylib.LoadFontData(data, bytes.Length, BaseSize, c, cps.Length, FontType.Default);
            Assert.True(glyphs != null, "the font did not load");
            // A glyph whose advance is zero falls back to its image width plus its left offset, so
            // that it still takes up room in the sum.
            for (int i = 0; i < cps.Length; i++)
                result[glyphs[i].Value] = glyphs[i].AdvanceX != 0 ? glyphs[i].AdvanceX : glyphs[i].Image.Width + glyphs[i].OffsetX;
            // The glyphs are native memory that the garbage collector doesn't see, so they are
            // freed here, once their numbers are in the dictionary.
            Raylib.UnloadFontData(glyphs, cps.Length);
        }
        return result;
    }

    /// <summary>
    /// Adds up the advances at BaseSize and scales the sum once: a line of 640 units at size 32 is
    /// 640 * 32 / 64 = 320 pixels wide.
    /// </summary>
    private static float Width(string line, float size, Dictionary<int, float> advances)
    {
        float w = 0;
        for (int i = 0; i < line.Length; i++)
        {
            int cp = char.ConvertToUtf32(line, i);
            // A code point outside the basic plane takes two chars, so the second is skipped;
            // ConvertToUtf32 would throw on a lone low surrogate.
            if (char.IsHighSurrogate(line[i])) i++;
            // A character that the font lacks is measured as a question mark.
            w += advances.TryGetValue(cp, out var a) ? a : advances['?'];
        }
        return w * size / BaseSize;
    }

    /// <summary>
    /// Breaks at newlines even when wrap is off; with wrap on, words are then packed greedily into
    /// each paragraph. An empty paragraph still yields one empty line, which counts towards the
    /// height.
    /// </summary>
    private static List<string> Lines(string text, float size, float maxWidth, bool wrap, Dictionary<int, float> advances)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            if (!wrap) { lines.Add(paragraph); continue; }
            var current = "";
            foreach (var word in paragraph.Split(' '))
            {
                var attempt = current.Length == 0 ? word : current + " " + word;
                // The length test keeps a first word that is itself too wide on its own line,
                // without an empty line before it. The caller then sees that line's width
                // overflow.
                if (current.Length > 0 && Width(attempt, size, advances) > maxWidth) { lines.Add(current); current = word; }
                else current = attempt;
            }
            lines.Add(current);
        }
        return lines;
    }

    [Fact]
    public void Every_letter_of_every_enabled_language_is_in_the_font_and_the_disabled_one_is_not()
    {
        var loaded = FontCache.Codepoints.ToHashSet();
        foreach (var language in GameLanguages.All)
        {
            // Runes are used rather than chars, so a surrogate pair is looked up as the single
            // code point the font is loaded by.
            var missing = language.Texts.Values.SelectMany(t => t.EnumerateRunes()).Select(r => r.Value).Where(c => !loaded.Contains(c)).Distinct().ToList();
            // A disabled language must lack at least one glyph. Once the font covers it the test
            // fails, which shows that the language could be enabled.
            if (language.Enabled) Assert.True(missing.Count == 0, $"{language.Name} needs {string.Join(" ", missing.Select(c => $"U+{c:X4}"))}");
            else Assert.NotEmpty(missing);
        }
    }

    [Fact]
    public void Every_text_fits_its_box_at_1280x720_in_every_language()
    {
        var regular = Advances("DejaVuSans.ttf");
        var bold = Advances("DejaVuSans-Bold.ttf");
        // The measure agrees with the window: the title spans about 322 pixels there (screenshot of the menu).
        Assert.InRange(Width("Hitch & Haul", 54, bold), 300f, 345f);
        var host = HitchGame.Headless(new GameStartOptions { EchoLogToStderr = false });
        // The size is set before a scene loads, because the boxes compared below come from the
        // layout at this size.
        UISystem.Of(host.Engine).SetScreenSize(1280, 720);
        var service = host.Engine.GetService<LocalisationService>()!;
        var problems = new List<string>();

        // Tries each text in the enabled languages without changing the UIText: only its font,
        // size, wrap setting and box are read. The same object can thus be listed several times
        // with different samples.
        void Check(string scene, IEnumerable<(UIText Text, string English)> texts)
        {
            foreach (var language in service.Languages.Where(l => l.Enabled))
                foreach (var (t, english) in texts)
                {
                    // An empty text has nothing to measure.
                    if (english.Length == 0) continue;
                    // Money is drawn as the language writes it.
                    string shown = t.IsMoney && long.TryParse(english.Trim('$'), out long amount)
                        ? Money.Format(amount, language.Code)
                        : TextLocaliser.Translate(english, language, service.DefaultLanguage);
                    // A text without a rectangle of its own is held to its parent's.
                    var box = t.GetComponent<UIRect>()?.Size ?? t.Transform.Parent!.GameObject.GetComponent<UIRect>()!.Size;
                    var adv = t.Font == "DejaVuSans-Bold" ? bold : regular;
                    var lines = Lines(shown, t.FontSize, box.X, t.Wrap, adv);
                    float widest = lines.Max(l => Width(l, t.FontSize, adv));
                    // Line spacing applies only between lines: three lines at size 20 are 20 *
                    // 1.15 * 2 + 20 = 66 pixels high.
                    float height = t.FontSize * 1.15f * (lines.Count - 1) + t.FontSize;
                    // The slack of one pixel across and two down absorbs rounding between the sums
                    // and the layout.
                    if (widest > box.X + 1f || height > box.Y + 2f)
                        problems.Add($"{scene} {language.Code} '{shown}' in {t.Transform.Parent?.Name}/{t.Name}: {widest:F0}x{height:F0} in {box.X:F0}x{box.Y:F0}");
                }
        }

        host.Load(MenuScene.Name);
        host.Step(1);
        // Inactive objects are included, so closed dialogs and hidden pages are measured too.
        // ToList takes the texts as they stand now, before the samples are appended.
        var menuTexts = host.Scene.FindAll<UIText>(includeInactive: true).Select(t => (t, t.Text)).ToList();
        // What the screens write later: prices, figures, best times, the lock.
        var menu = host.FindFirst<Hitch.Game.Menu.MainMenu>()!;
        // Check trims the dollar sign and formats this as money if the text is marked as such.
        // "Owned" on the same label doesn't parse as a number and goes through translation.
        menuTexts.Add((menu.bus_prize_text!, "20000$"));
        menuTexts.Add((menu.bus_prize_text!, "Owned"));
        foreach (var (name, sample) in new[] { ("Power value", "1234 kW"), ("Top speed value", "120 km/h"), ("Mass value", "10.5 t"), ("Truck name", "Chrome King") })
            menuTexts.Add((host.Scene.FindIncludingInactive(name)!.GetComponent<UIText>()!, sample));
        menuTexts.Add((host.Scene.FindIncludingInactive("Level14")!.Transform.Find("Best time")!.GameObject.GetComponent<UIText>()!, "Best 59:59"));
        menuTexts.Add((host.FindFirst<Hitch.Game.Menu.MainMenu>()!.earning_text!, "9999999"));
        menuTexts.Add((host.Scene.FindIncludingInactive("Need more")!.Transform.Find("Amount")!.GameObject.GetComponent<UIText>()!, "19999"));
        // The settings screen's values, every option of the game's own choices.
        foreach (var choice in Hitch.Game.Menu.SettingsCatalogue.For(host.Engine).All)
            if (host.Scene.FindIncludingInactive("Row " + choice.Name) is { } row)
                foreach (var option in choice.Options)
                    menuTexts.Add((row.Transform.Find("Value")!.GameObject.GetComponent<UIText>()!, option));
        Check("menu", menuTexts);

        // The menu's texts have been checked by now, so its scene can be replaced.
        host.Load(HitchGame.PrepareMission(1, 1));
        host.Step(2);
        Check("gameplay", host.Scene.FindAll<UIText>(includeInactive: true).Select(t => (t, t.Text)).ToList());
        // The house adverts: interstitial, banner and the native one in the completed dialog.
        var ads = Hitch.Platform.Ads.AdService.Of(host.Engine);
        ads.AllowAds();
        // Served as asked, whatever the player's rules.
        ads.Configure(Hitch.Game.Content.Ads.HouseAdverts.Placements, new Hitch.Game.Content.Ads.HouseAdViews(),
            Hitch.Game.Content.Ads.HouseAdverts.Rules with { SkipFirstInterstitial = false, RespectQuietScreens = false });
        ads.ChooseCreative = null;
        ads.ShowBanner(1);
        ads.ShowInterstitial(0);
        // Brings up the completed dialog, which holds the native advert looked up below.
        host.FindFirst<Hitch.Game.Mission.GameHandler>()!.SetNextMission();
        host.Step(2);
        var adverts = new[] { "Interstitial advert", "Banner advert", "Native advert" }
            .SelectMany(n => host.Find(n)!.GetComponentsInChildren<UIText>(includeInactive: true)).Select(t => (t, t.Text)).ToList();
        Check("adverts", adverts);
        // Distinct drops repeats of the same message, for example when a label was listed twice
        // with the same text.
        Assert.True(problems.Count == 0, "texts that overflow their boxes:\n" + string.Join("\n", problems.Distinct()));
    }
}

/// <summary>Tests that start the game in this process share its one game state: one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SharedGameState
{
    public const string Name = "Shared game state";
}
