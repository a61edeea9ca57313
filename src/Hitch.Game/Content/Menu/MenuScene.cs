using System.Globalization;
using System.Numerics;
using Hitch.Game.Ads;
using Hitch.Game.Cameras;
using Hitch.Game.Content.Town;
using Hitch.Game.GameState;
using Hitch.Game.Menu;
using Hitch.Game.Tutorial;
using Hitch.Platform;
using Hitch.Platform.Scenes;
using Hitch.Platform.Storage;
using Hitch.Platform.UI;
using Hitch.Platform.Vehicles;
using static Hitch.Game.Content.Menu.MenuKit;
using static Hitch.Game.Content.UiKit;

namespace Hitch.Game.Content.Menu;

/// <summary>The parts of a built menu scene that tests and previews reach for.</summary>
public sealed record MenuParts(MainMenu Menu, GameObject Canvas, ExitDialog Exit, SettingsDialog Settings, ChangeLanguage Language,
    GameObject NotSupported, RateUsDialog Rate, FreeCashPanel FreeCash, HowToPlay HowToPlay, ShowroomView Showroom, OrbitCamera Orbit);

/// <summary>
/// The menu scene "garage_scene": the showroom hall behind every screen, the main screen's buttons, the showroom's
/// controls and figures, the level list, the side dialogs, the how-to-play panel, the black overlay and the
/// advert start-up. The menu controller's object is switched on last, when every field is filled.
/// </summary>
public static class MenuScene
{
    public const string Name = MainMenu.SceneName;

    /// <summary>Prices of the showroom's trucks in dollars, from the content files; the first is owned from the start.</summary>
    public static int[] Prices => prices ??= Data.GameContent.Current.Trucks.Select(t => t.Price).ToArray();
    private static int[]? prices;

    /// <summary>Saved once the how-to-play panel has been shown before a first mission.</summary>
    public const string TutorialSeenKey = "HitchTutorialSeen";

    public static void Build(Scene scene) => BuildParts(scene);

    public static MenuParts BuildParts(Scene scene)
    {
        // The advert service starts first, so that the first run's language dialog can ask it for its advert.
        AdStartup.AddTo(scene);
        VehicleControl.For(scene.Engine).IsGamePlay = static () => GameManager.Instance.isGamePlay;
        var (spot, orbit) = ShowroomStage.Build(scene);

        var controller = scene.CreateObject("MainMenu");
        controller.SetActive(false);
        var menu = controller.AddComponent<MainMenu>();
        menu.vehicleSpwanPosition = spot;
        menu.bus_prizes = (int[])Prices.Clone();

        var canvas = scene.CreateObject("Menu UI");
        canvas.AddComponent<Canvas>();
        var dialogs = scene.CreateObject("Menu dialogs");
        dialogs.AddComponent<Canvas>().SortOrder = 10;

        var main = BuildMainScreen(scene, canvas.Transform, menu);
        var showroom = BuildShowroom(scene, canvas.Transform, dialogs.Transform, menu, orbit);
        BuildLevels(scene, canvas.Transform, menu);

        // Earnings, on every screen and over the level list's shade.
        var purse = Element(scene, "Earnings panel", canvas.Transform, new Vector2(1f, 0f), new Vector2(-24, 24), new Vector2(250, 76));
        Panel(purse);
        Text(scene, purse.Transform, "Earnings label", "Earnings", new Vector2(0f, 0f), new Vector2(18, 6), new Vector2(214, 26), 17, new Color(0.8f, 0.85f, 0.9f), TextAlignment.Left, pivot: Vector2.Zero);
        // The cash is drawn as the language writes money, its sign included.
        var earning = Text(scene, purse.Transform, FreeCashPanel.EarningTextName, "0", new Vector2(0f, 0f), new Vector2(18, 30), new Vector2(214, 40), 32, Color.White, TextAlignment.Left, bold: true, pivot: Vector2.Zero);
        earning.IsMoney = true;
        menu.earning_text = earning;


        // Dialogs.
        var exit = MenuDialogs.Exit(scene, dialogs.Transform);
        menu.exit_dialog = exit.GameObject;
        menu.exitBackground = exit.exitBackground;
        var settings = MenuDialogs.Settings(scene, dialogs.Transform);
        var (language, notSupported) = MenuDialogs.Language(scene, dialogs.Transform);
        menu.languageSelectionDialog = language.GameObject;
        var rate = MenuDialogs.Rate(scene, dialogs.Transform);
        var freeCash = MenuDialogs.FreeCash(scene, dialogs.Transform);
        menu.rewardedAdDialog = freeCash.GameObject;
        var controlsPage = ControlsPage.Build(scene, dialogs.Transform);
        var howTo = HowToPlayPanel.Build(scene, dialogs.Transform, () => controlsPage.SetActive(true));
        main.Wire(settings, language, howTo, controlsPage);
        controller.AddComponent<RatePrompt>().Dialog = rate.GameObject;

        // The black overlay of the screen changes, over everything the menu draws.
        var blackCanvas = scene.CreateObject("Black overlay");
        blackCanvas.AddComponent<Canvas>().SortOrder = 50;
        var black = scene.CreateObject("BlackImage", blackCanvas.Transform);
        black.AddComponent<UIRect>().Stretch();
        black.AddComponent<UIImage>().Color = Color.Black;
        black.AddComponent<UIGroup>().Alpha = 0f;
        black.SetActive(false);
        // The banner steps aside while the screen fades to black and back.
        Hitch.Platform.Ads.AdQuiet.On(black, noInterstitials: false, hidesBanner: true);
        menu.black_image = black;

        controller.SetActive(true);
        var parts = new MenuParts(menu, canvas, exit, settings, language, notSupported, rate, freeCash, howTo, showroom, orbit);
        if (scene.Engine.GetService<MenuPreview>() is { } preview) controller.AddComponent<MenuPreviewRunner>().Setup(preview, parts);
        return parts;
    }

    /// <summary>The main screen's buttons; the dialogs they open are wired once those are built.</summary>
    private sealed class MainScreen(UIButton settings, UIButton language, UIButton howTo, UIButton controls)
    {
        public void Wire(SettingsDialog s, ChangeLanguage l, HowToPlay h, GameObject controlsPage)
        {
            settings.OnClick = () => s.GameObject.SetActive(true);
            language.OnClick = () => l.GameObject.SetActive(true);
            howTo.OnClick = () => HowToPlayPanel.Open(h);
            controls.OnClick = () => controlsPage.SetActive(true);
        }
    }

    private static MainScreen BuildMainScreen(Scene scene, Transform canvas, MainMenu menu)
    {
        var background = Element(scene, "MainBackground", canvas, new Vector2(0f, 0.5f), new Vector2(0, 0), new Vector2(470, 720), new Vector2(0f, 0.5f));
        var bg = background.AddComponent<UIImage>();
        bg.Color = new Color(0.04f, 0.05f, 0.08f, 0.72f);
        bg.RaycastTarget = false;
        menu.mainBackGround = background;

        var buttons = scene.CreateObject("MenuButtons", canvas);
        // The column scales about its top-left corner to fit a flat window.
        buttons.AddComponent<UIRect>().Stretch().Pivot = Vector2.Zero;
        buttons.AddComponent<FitColumn>().Height = 590f;
        menu.menu_buttons = buttons;
        ScreenLog.Mark(buttons, "main");
        var title = Text(scene, buttons.Transform, "Title", "Hitch & Haul", new Vector2(0f, 0f), new Vector2(48, 66), new Vector2(400, 70), 54, Color.White, TextAlignment.Left, bold: true, pivot: Vector2.Zero);
        title.ShadowColor = new Color(0, 0, 0, 0.6f);

        Button(scene, buttons.Transform, "Play", "Play", Vector2.Zero, new Vector2(48, 176), new Vector2(370, 96), Orange, menu.PlayGameButton, 40, Vector2.Zero).PreferFocus = true;
        var grid = new (string Name, string Label, Color Color)[]
        {
            ("FreeCash", "Free cash", Green), ("Settings", "Settings", Slate),
            ("Language", "Language", Slate), ("HowToPlay", "How to play", Slate),
            ("Controls", "Controls", Slate), ("RateUs", "Rate us", Slate),
            ("MoreGames", "More games", Slate), ("Exit", "Exit", Red),
        };
        var made = new Dictionary<string, UIButton>();
        for (int i = 0; i < grid.Length; i++)
        {
            var (name, label, color) = grid[i];
            var at = new Vector2(48 + (i % 2) * 190, 296 + (i / 2) * 68);
            made[name] = Button(scene, buttons.Transform, name, label, Vector2.Zero, at, new Vector2(180, 58), color, null, 21, Vector2.Zero);
        }
        // Without a page to open ("Rate us", "More games" on a desktop with no HomePage) those controls go and the rest close up.
        buttons.AddComponent<LinkControls>().Grid = grid.Select(g => made[g.Name]).ToArray();
        made["FreeCash"].OnClick = menu.FreeCashButton;
        made["RateUs"].OnClick = menu.RateUsButton;
        made["MoreGames"].OnClick = menu.MoreApps;
        made["Exit"].OnClick = menu.ExitGame;
        return new MainScreen(made["Settings"], made["Language"], made["HowToPlay"], made["Controls"]);
    }

    private static ShowroomView BuildShowroom(Scene scene, Transform canvas, Transform dialogs, MainMenu menu, OrbitCamera orbit)
    {
        var root = scene.CreateObject("BusSelection", canvas);
        root.AddComponent<UIRect>().Stretch();
        menu.bus_selection = root;
        ScreenLog.Mark(root, "showroom");
        Text(scene, root.Transform, "Showroom title", "Showroom", Vector2.Zero, new Vector2(160, 64), new Vector2(400, 56), 40, Color.White, TextAlignment.Left, bold: true, pivot: Vector2.Zero)
            .ShadowColor = new Color(0, 0, 0, 0.6f);
        Button(scene, root.Transform, "Back", "Back", Vector2.Zero, new Vector2(24, 64), new Vector2(120, 56), Slate, menu.BackToMainScreen, 22, Vector2.Zero);

        var name = Text(scene, root.Transform, "Truck name", "", new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(600, 52), 40, Color.White, bold: true, pivot: new Vector2(0.5f, 0f));
        name.ShadowColor = new Color(0, 0, 0, 0.7f);
        Text(scene, root.Transform, "Hint", "Drag to look around", new Vector2(0.5f, 0f), new Vector2(0, 160), new Vector2(600, 28), 18, new Color(1, 1, 1, 0.8f), pivot: new Vector2(0.5f, 0f))
            .ShadowColor = new Color(0, 0, 0, 0.7f);

        var last = Button(scene, root.Transform, "LastBus", "<", new Vector2(0f, 0.5f), new Vector2(24, 0), new Vector2(90, 120), new Color(0.1f, 0.12f, 0.17f, 0.8f), menu.LastBus, 56, new Vector2(0f, 0.5f));
        var next = Button(scene, root.Transform, "NextBus", ">", new Vector2(1f, 0.5f), new Vector2(-24, 0), new Vector2(90, 120), new Color(0.1f, 0.12f, 0.17f, 0.8f), menu.NextBus, 56, new Vector2(1f, 0.5f));

        // Price, lock and the two controls, bottom right.
        var deal = Element(scene, "Deal panel", root.Transform, new Vector2(1f, 1f), new Vector2(-24, -24), new Vector2(400, 226));
        Panel(deal, 16);
        var locked = scene.CreateObject("LockedLabel", deal.Transform);
        locked.AddComponent<UIRect>().Place(new Vector2(0.5f, 0f), new Vector2(0, 14), new Vector2(360, 40), new Vector2(0.5f, 0f));
        LockIcon(scene, locked.Transform, new Vector2(70, 20));
        Text(scene, locked.Transform, "Text", "Locked", new Vector2(0f, 0.5f), new Vector2(100, 0), new Vector2(250, 40), 26, new Color(1f, 0.55f, 0.45f), TextAlignment.Left, bold: true, pivot: new Vector2(0f, 0.5f));
        locked.SetActive(false);
        menu.locked_label = locked;
        menu.bus_prize_text = Text(scene, deal.Transform, "Price", "Owned", new Vector2(0.5f, 0f), new Vector2(0, 56), new Vector2(360, 48), 38, Hud.GameHud.Accent, bold: true, pivot: new Vector2(0.5f, 0f));
        menu.bus_prize_text.IsMoney = true;
        // Too little cash: how much more it takes.
        var need = Element(scene, "Need more", deal.Transform, new Vector2(0.5f, 0f), new Vector2(0, 106), new Vector2(360, 30), new Vector2(0.5f, 0f));
        Text(scene, need.Transform, "Label", "You need more cash:", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(230, 30), 19, new Color(0.85f, 0.88f, 0.92f), TextAlignment.Right, pivot: new Vector2(0f, 0.5f));
        var shortfall = Text(scene, need.Transform, "Amount", "0", new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(122, 30), 21, new Color(1f, 0.55f, 0.45f), TextAlignment.Left, bold: true, pivot: new Vector2(1f, 0.5f));
        shortfall.IsMoney = true;
        need.SetActive(false);
        // Buying asks first; the panel shows the truck as owned at once.
        var confirm = MenuDialogs.BuyConfirm(scene, dialogs, menu);
        var buy = Button(scene, deal.Transform, "BuyBus", "Buy", new Vector2(0.5f, 1f), new Vector2(0, -16), new Vector2(360, 64), Green, confirm.Open, 28, new Vector2(0.5f, 1f));
        buy.GameObject.SetActive(false);
        menu.buy_bus_button = buy.GameObject;
        var select = Button(scene, deal.Transform, "SelectBus", "Select", new Vector2(0.5f, 1f), new Vector2(0, -16), new Vector2(360, 64), Orange, menu.SelectBusButton, 28, new Vector2(0.5f, 1f));
        select.PreferFocus = buy.PreferFocus = true;
        menu.select_bus_button = select.GameObject;

        // Handling figures, bottom left.
        var figures = Element(scene, "Figures panel", root.Transform, new Vector2(0f, 1f), new Vector2(24, -24), new Vector2(460, 190));
        Panel(figures, 16);
        var bars = new List<(UIImage Bar, UIText Value)>();
        string[] labels = ["Power", "Top speed", "Mass"];
        for (int i = 0; i < 3; i++)
        {
            float y = 22 + i * 56;
            Text(scene, figures.Transform, labels[i], labels[i], Vector2.Zero, new Vector2(20, y), new Vector2(170, 30), 20, new Color(0.85f, 0.9f, 0.95f), TextAlignment.Left, pivot: Vector2.Zero);
            var track = Shape(scene, figures.Transform, labels[i] + " track", Vector2.Zero, new Vector2(200, y + 6), new Vector2(150, 18), new Color(1, 1, 1, 0.15f), 9, Vector2.Zero);
            var bar = Shape(scene, track.Transform, "Bar", Vector2.Zero, Vector2.Zero, new Vector2(150, 18), Orange, 9, Vector2.Zero);
            bar.FillMethod = FillMethod.Horizontal;
            var value = Text(scene, figures.Transform, labels[i] + " value", "", Vector2.Zero, new Vector2(360, y), new Vector2(90, 30), 18, Color.White, TextAlignment.Right, bold: true, pivot: Vector2.Zero);
            bars.Add((bar, value));
        }

        var layout = root.AddComponent<ShowroomLayout>();
        layout.Deal = deal.GetComponent<UIRect>();
        layout.Figures = figures.GetComponent<UIRect>();
        layout.Last = last.GetComponent<UIRect>();
        layout.Next = next.GetComponent<UIRect>();
        layout.Orbit = orbit;
        var view = root.AddComponent<ShowroomView>();
        view.Menu = menu;
        view.Orbit = orbit;
        view.TruckName = name;
        view.Bars = bars.ToArray();
        view.NeedMore = need;
        view.Shortfall = shortfall;
        root.SetActive(false);
        return view;
    }

    private static void LockIcon(Scene scene, Transform parent, Vector2 centre)
    {
        var grey = new Color(0.85f, 0.85f, 0.88f);
        Shape(scene, parent, "Shackle left", Vector2.Zero, centre + new Vector2(-8, -9), new Vector2(4, 16), grey, 2, new Vector2(0.5f, 0.5f));
        Shape(scene, parent, "Shackle right", Vector2.Zero, centre + new Vector2(8, -9), new Vector2(4, 16), grey, 2, new Vector2(0.5f, 0.5f));
        Shape(scene, parent, "Shackle top", Vector2.Zero, centre + new Vector2(0, -16), new Vector2(20, 4), grey, 2, new Vector2(0.5f, 0.5f));
        Shape(scene, parent, "Body", Vector2.Zero, centre + new Vector2(0, 4), new Vector2(28, 22), grey, 4, new Vector2(0.5f, 0.5f));
    }

    private static void BuildLevels(Scene scene, Transform canvas, MainMenu menu)
    {
        var root = scene.CreateObject("LevelSelection", canvas);
        root.AddComponent<UIRect>().Stretch();
        var shade = root.AddComponent<UIImage>();
        shade.Color = new Color(0.03f, 0.04f, 0.07f, 0.7f);
        menu.level_selection = root;
        ScreenLog.Mark(root, "levels");
        // The level list fills the window.
        Hitch.Platform.Ads.AdQuiet.On(root, noInterstitials: false, hidesBanner: true);
        Text(scene, root.Transform, "Levels title", "Choose a level", new Vector2(0.5f, 0f), new Vector2(0, 112), new Vector2(700, 56), 40, Color.White, bold: true, pivot: new Vector2(0.5f, 0f));
        Button(scene, root.Transform, "BackToBusSelection", "Back", Vector2.Zero, new Vector2(24, 64), new Vector2(120, 56), Slate, menu.BackToBusSelection, 22, Vector2.Zero);

        var store = scene.Engine.GetService<IValueStore>();
        var levels = new GameObject[MissionSites.Count];
        // Buttons are laid out at full size; the grid as a whole shrinks when many levels share the screen.
        var size = new Vector2(200, 132);
        // The grid wraps to the window and shrinks to fit it (LevelGridLayout places the buttons by LevelGrid).
        var gridLayout = root.AddComponent<LevelGridLayout>();
        for (int i = 0; i < levels.Length; i++)
        {
            int level = i;
            var at = Vector2.Zero;
            bool cars = GameManager.IsCarTransport(i);
            var button = Button(scene, root.Transform, "Level" + i.ToString(CultureInfo.InvariantCulture), (i + 1).ToString(CultureInfo.InvariantCulture),
                Vector2.Zero, at, size, cars ? new Color(0.2f, 0.42f, 0.7f) : new Color(0.72f, 0.42f, 0.14f), () => StartLevel(menu, level), 40, Vector2.Zero);
            gridLayout.Buttons.Add(button.GetComponent<UIRect>()!);
            var label = button.Transform.Find("Label")!.GameObject.GetComponent<UIRect>()!;
            label.Place(new Vector2(0f, 0f), new Vector2(14, 6), new Vector2(80, 54), Vector2.Zero);
            label.GetComponent<UIText>()!.Alignment = TextAlignment.Left;
            KindIcon(scene, button.Transform, cars);
            Text(scene, button.Transform, "Kind", cars ? "Car transport" : "Trailer", Vector2.Zero, new Vector2(10, 64), new Vector2(180, 26), 17, new Color(1, 1, 1, 0.9f), TextAlignment.Left, pivot: Vector2.Zero);
            int best = BestTimes.Get(store, i, GamePlay.DifficultySettings.For(scene.Engine).Level);
            var bestTime = Text(scene, button.Transform, "Best time", "No best time yet", Vector2.Zero, new Vector2(10, 94), new Vector2(180, 26), 16,
                new Color(1f, 0.92f, 0.7f), TextAlignment.Left, pivot: Vector2.Zero);
            if (best > 0) bestTime.SetMessage("Best {0}", BestTimes.Format(best));
            // Every level but the first starts locked; the menu opens those the player has reached.
            var lockMark = scene.CreateObject("Locked", button.Transform);
            lockMark.AddComponent<UIRect>().Stretch();
            var cover = lockMark.AddComponent<UIImage>();
            cover.Color = new Color(0.05f, 0.06f, 0.08f, 0.78f);
            cover.CornerRadius = 14;
            cover.RaycastTarget = false;
            LockIcon(scene, lockMark.Transform, new Vector2(size.X / 2, 46));
            Text(scene, lockMark.Transform, "Text", "Locked", Vector2.Zero, new Vector2(0, 80), new Vector2(size.X, 30), 20, new Color(0.9f, 0.9f, 0.92f), pivot: Vector2.Zero);
            if (i == 0) lockMark.SetActive(false);
            else button.Enabled = false;
            levels[i] = button.GameObject;
        }
        menu.game_levels = levels;
        root.SetActive(false);
    }

    /// <summary>The level list's canvas and the room the buttons have on it: below the title, above the bottom edge.</summary>
    public static readonly Vector2 LevelCanvas = new(1280, 720);
    public const float LevelsTop = 186, LevelsBottomMargin = 24, LevelsSideMargin = 40;

    /// <summary>Where the level buttons go on the 1280x720 canvas (see <see cref="LevelGrid(int, Vector2)"/>).</summary>
    public static Rect[] LevelGrid(int count) => LevelGrid(count, LevelCanvas);

    /// <summary>
    /// Where the level buttons go (top left corners and sizes, canvas units) on a canvas of <paramref name="canvas"/>:
    /// of two to eight columns, the one that lets the buttons be largest, every button shrinking alike to keep the
    /// list between the title and the bottom edge. Fifteen levels on the 1280x720 canvas: five across, three rows,
    /// full size.
    /// </summary>
    public static Rect[] LevelGrid(int count, Vector2 canvas)
    {
        var full = new Vector2(200, 132);
        if (count <= 0) return [];
        const float gapX = 20, gapY = 18;
        float roomX = canvas.X - 2 * LevelsSideMargin, roomY = canvas.Y - LevelsTop - LevelsBottomMargin;
        int columns = 2;
        float scale = 0f;
        for (int c = 2; c <= Math.Min(8, Math.Max(2, count)); c++)
        {
            int r = (count + c - 1) / c;
            float s = MathF.Min(1f, MathF.Min(roomX / (c * full.X + (c - 1) * gapX), roomY / (r * full.Y + (r - 1) * gapY)));
            // Fewer columns win a tie: rows as full as the screen allows.
            if (s > scale + 1e-4f) { scale = s; columns = c; }
        }
        // Balanced rows: 15 levels as three rows of five, not two of eight and a short one.
        int rows = (count + columns - 1) / columns;
        columns = (count + rows - 1) / rows;
        var size = full * scale;
        float left = (canvas.X - (columns * size.X + (columns - 1) * gapX * scale)) / 2;
        var cells = new Rect[count];
        for (int i = 0; i < count; i++)
            cells[i] = new Rect(new Vector2(left + (i % columns) * (size.X + gapX * scale), LevelsTop + (i / columns) * (size.Y + gapY * scale)), size);
        return cells;
    }

    /// <summary>A button's place on the canvas: its top left corner and size.</summary>
    public readonly record struct Rect(Vector2 Position, Vector2 Size);

    /// <summary>
    /// Asks for a rating once per run, on coming back from a mission when the player has opened a few levels and
    /// has not rated yet. The main screen's own rate control opens the store page directly.
    /// </summary>
    public sealed class RatePrompt : Component
    {
        public const int FromLevel = 3;
        public GameObject? Dialog;

        protected override void Start()
        {
            var store = Engine.GetService<IValueStore>();
            if (Dialog == null || store == null || Engine.GetService<RatePromptShown>() != null) return;
            // Only after a mission played to its end, never after one left half-way, and only with a page to rate on.
            bool completed = Engine.GetService<LastMission>()?.Completed == true;
            if (completed && GameManager.Instance.rateUsLink.Length > 0 && !GameManager.Instance.isFromMainMenu && store.GetInt(SavedKeys.LevelLocked) >= FromLevel && store.GetInt(SavedKeys.RateUs) == 0 && !GameManager.Instance.isToBusUnLock)
            {
                Engine.SetService(new RatePromptShown());
                Dialog.SetActive(true);
            }
        }
    }

    private sealed class RatePromptShown;

    /// <summary>How the last mission ended: played to its end, or left (the menu from the pause or the failed dialog).</summary>
    public sealed class LastMission
    {
        public bool Completed;
    }

    /// <summary>Hides the main screen's link controls when there is no page to open, and closes the grid up.</summary>
    public sealed class LinkControls : Component
    {
        public UIButton[] Grid = [];
        private int shownMask = -1;

        protected override void Update()
        {
            var gm = GameManager.Instance;
            int mask = 0;
            for (int i = 0; i < Grid.Length; i++)
            {
                bool show = Grid[i].Name switch
                {
                    "RateUs" => gm.rateUsLink.Length > 0,
                    "MoreGames" => gm.moreAppsLink.Length > 0,
                    _ => true,
                };
                if (show) mask |= 1 << i;
            }
            if (mask == shownMask) return;
            shownMask = mask;
            int slot = 0;
            for (int i = 0; i < Grid.Length; i++)
            {
                bool show = (mask & (1 << i)) != 0;
                Grid[i].GameObject.SetActive(show);
                if (!show) continue;
                if (Grid[i].GetComponent<UIRect>() is { } r) r.AnchoredPosition = new Vector2(48 + (slot % 2) * 190, 296 + (slot / 2) * 68);
                slot++;
            }
        }
    }

    /// <summary>A level button: on a fresh install the how-to-play panel comes first, and its "got it" starts the level.</summary>
    private static void StartLevel(MainMenu menu, int level)
    {
        var store = menu.Engine.GetService<IValueStore>();
        var howTo = menu.Scene.FindAll<HowToPlay>(includeInactive: true).FirstOrDefault();
        if (store != null && howTo != null && store.GetInt(TutorialSeenKey) == 0)
        {
            store.SetInt(TutorialSeenKey, 1);
            HowToPlayPanel.Open(howTo, then: () => menu.LevelSelection(level));
            return;
        }
        menu.LevelSelection(level);
    }

    /// <summary>A small truck with a flatbed, or a car, drawn in flat shapes at the button's top right.</summary>
    private static void KindIcon(Scene scene, Transform button, bool cars)
    {
        var icon = scene.CreateObject("Kind icon", button);
        icon.AddComponent<UIRect>().Place(new Vector2(1f, 0f), new Vector2(-10, 12), new Vector2(90, 44), new Vector2(1f, 0f));
        var white = new Color(1, 1, 1, 0.95f);
        var dark = new Color(0.1f, 0.1f, 0.12f);
        if (cars)
        {
            Shape(scene, icon.Transform, "Body", Vector2.Zero, new Vector2(14, 18), new Vector2(66, 16), white, 5, Vector2.Zero);
            Shape(scene, icon.Transform, "Roof", Vector2.Zero, new Vector2(28, 6), new Vector2(34, 14), white, 5, Vector2.Zero);
            Shape(scene, icon.Transform, "Wheel", Vector2.Zero, new Vector2(20, 28), new Vector2(14, 14), dark, 7, Vector2.Zero);
            Shape(scene, icon.Transform, "Wheel", Vector2.Zero, new Vector2(56, 28), new Vector2(14, 14), dark, 7, Vector2.Zero);
        }
        else
        {
            Shape(scene, icon.Transform, "Cab", Vector2.Zero, new Vector2(66, 8), new Vector2(22, 24), white, 4, Vector2.Zero);
            Shape(scene, icon.Transform, "Bed", Vector2.Zero, new Vector2(2, 16), new Vector2(62, 12), white, 2, Vector2.Zero);
            Shape(scene, icon.Transform, "Wheel", Vector2.Zero, new Vector2(8, 28), new Vector2(12, 12), dark, 6, Vector2.Zero);
            Shape(scene, icon.Transform, "Wheel", Vector2.Zero, new Vector2(24, 28), new Vector2(12, 12), dark, 6, Vector2.Zero);
            Shape(scene, icon.Transform, "Wheel", Vector2.Zero, new Vector2(70, 28), new Vector2(12, 12), dark, 6, Vector2.Zero);
        }
    }
}
