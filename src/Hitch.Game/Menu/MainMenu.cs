using System.Globalization;
using Hitch.Game.GameState;
using Hitch.Platform;
using Hitch.Platform.Ads;
using Hitch.Platform.Application;
using Hitch.Platform.Localisation;
using Hitch.Platform.Scenes;
using Hitch.Platform.Storage;
using Hitch.Platform.UI;

namespace Hitch.Game.Menu;

/// <summary>
/// The menu scene's controller: the main screen, the showroom and the level list behind a black fade, the first
/// run's set-up of the saved progress, the earnings display, the level buttons the player has reached, and the
/// showroom's paging, buying and selecting. The scene's controls call its operations; the scene fills its fields.
/// Delayed calls by method name keep their names (SetBlackScreen, SetMainScreen, ShowLevelSelection,
/// ShowBusSelection, NowShowBus, SetBackBusSelection).
/// </summary>
public sealed class MainMenu : Component
{
    public const string SceneName = "garage_scene";
    public const string GamePlayScene = "GamePlay";
    public static int VehicleCount => SavedKeys.VehicleCount;
    /// <summary>Cash is raised to this at every start of the menu.</summary>
    public const int CashFloor = 1000;

    public GameObject? level_selection;
    public GameObject? bus_selection;
    public GameObject? buy_bus_button;
    public GameObject? black_image;
    public GameObject? menu_buttons;
    /// <summary>The placed copies, by showroom index; null until placed.</summary>
    public GameObject?[] vehicles = new GameObject?[VehicleCount];
    public GameObject[] game_levels = [];
    public GameObject? locked_label;
    public GameObject? select_bus_button;
    public GameObject? exit_dialog;
    public UIText? earning_text;
    public UIText? bus_prize_text;
    public GameObject? exitBackground;
    private int bus_index;
    public int[] bus_prizes = [];
    public GameObject? mainBackGround;
    public GameObject? rewardedAdDialog;
    public Transform? vehicleSpwanPosition;
    private bool[] isInitVehicle = new bool[VehicleCount];
    public GameObject? languageSelectionDialog;

    /// <summary>The templates of the six slots; their names are the ownership keys.</summary>
    public Template?[] vehicleTemplates = new Template?[VehicleCount];

    /// <summary>Raised after the vehicle on show changed (paging, placing, buying): the showroom's figures follow it.</summary>
    public event Action<int>? VehicleShown;

    public int BusIndex => bus_index;
    public bool IsPlaced(int index) => isInitVehicle[index];

    private IValueStore Store => Engine.GetService<IValueStore>() ?? throw new InvalidOperationException("no saved-values store");
    private AdService Ads => AdService.Of(Engine);

    protected override void Awake()
    {
        Time.TimeScale = 1f;
        GameManager.Instance.isGamePlay = false;
        vehicles = new GameObject?[VehicleCount];
        isInitVehicle = new bool[VehicleCount];
        for (int i = 0; i < VehicleCount; i++)
        {
            vehicles[i] = null;
            isInitVehicle[i] = false;
            vehicleTemplates[i] = Engine.Templates.Load(TruckPath(i + 1));
        }
        CheckStates();
        PlaceVehicle(bus_index);
    }

    public static string TruckPath(int number) => "VehicleAssets/AmericanTrucks/AmericanTruck" + number.ToString(CultureInfo.InvariantCulture);

    /// <summary>The ownership key of slot <paramref name="index"/>: its template's name.</summary>
    private string KeyOf(int index) => vehicleTemplates[index]?.Name ?? SavedKeys.VehicleKey(index + 1);

    public void CheckStates()
    {
        var store = Store;
        // The first run before the cash floor: the floor's write would make a new store look like one with progress.
        // The marker is written with the first-run values, in one batch, never before them: a kill in between
        // would leave trucks unlocked for good.
        if (store.GetInt(SavedKeys.IAmRunningFirstTime) == 0) IsRunningFirstTime();
        else if (Engine.GetService<FirstRunWelcome>() is { Pending: true } welcome)
        {
            // The game's start set the new store up; the greeting belongs to the menu's first visit.
            welcome.Pending = false;
            Welcome();
        }
        if (store.GetInt(SavedKeys.PlayerEarning) < CashFloor) store.SetInt(SavedKeys.PlayerEarning, CashFloor);
        var app = Engine.GetService<IApplicationServices>();
        if (app != null) app.SleepTimeout = SleepTimeout.NeverSleep;
        if (store.GetInt(KeyOf(bus_index)) == 1)
        {
            select_bus_button?.SetActive(false);
            locked_label?.SetActive(true);
        }
        ShowEarnings();
        ShowUnlockedLevels();
        var gm = GameManager.Instance;
        if (gm.isToBusUnLock)
        {
            bus_index = ClampIndex(gm.unlock_vehicle_index);
            PlayGameButton();
        }
        else bus_index = ClampIndex(store.GetInt(SavedKeys.SelectedVehcile));
    }

    // A saved index from elsewhere (a hand-edited or foreign store) must still name a slot.
    private static int ClampIndex(int index) => Math.Clamp(index, 0, VehicleCount - 1);

    /// <summary>The first-run set-up (<see cref="FirstRun"/>) and, for a new store, the greeting.</summary>
    public void IsRunningFirstTime()
    {
        if (FirstRun.SetUp(Store, Log) == FirstRun.Outcome.New) Welcome();
    }

    /// <summary>The first run's start values of the shared state, the default language and the language choice.</summary>
    private void Welcome()
    {
        var gm = GameManager.Instance;
        gm.mission_no = 0;
        gm.vehicle_number = 0;
        gm.current_vehicle_index = 1;
        Engine.GetService<LocalisationService>()?.SetLanguage(LocalisationService.DefaultName);
        languageSelectionDialog?.SetActive(true);
    }

    /// <summary>The log's line for the highest unlocked level <paramref name="n"/>: a bare number says nothing in a log.</summary>
    public static string LevelsLogLine(int n) => "Highest unlocked level: " + n.ToString(CultureInfo.InvariantCulture);

    public void ShowUnlockedLevels()
    {
        int n = Store.GetInt(SavedKeys.LevelLocked);
        Log(LevelsLogLine(n));
        // The keys start on the furthest level reached.
        if (game_levels.Length > 0 && game_levels[Math.Clamp(n, 0, game_levels.Length - 1)].GetComponent<UIButton>() is { } next) next.PreferFocus = true;
        // A value beyond the list (an older game with more levels) opens every button there is.
        for (int i = 1; i <= n && i < game_levels.Length; i++)
        {
            var level = game_levels[i];
            level.Transform.Find("Locked")?.GameObject.SetActive(false);
            var button = level.GetComponent<UIButton>();
            if (button != null) button.Enabled = true;
        }
    }

    protected override void Start()
    {
        Ads.ShowBanner(0);
        Ads.LoadRewardedVideo(0);
    }

    protected override void Update()
    {
        if (!Input.BackKeyDown) return;
        // On a desktop the back key steps back a screen, as the screens' own back controls do; on the main screen
        // it asks whether to quit. Not while the black fade changes screens.
        if (black_image is { ActiveSelf: true }) return;
        if (bus_selection is { ActiveSelf: true })
        {
            BackToMainScreen();
            return;
        }
        if (level_selection is { ActiveSelf: true })
        {
            BackToBusSelection();
            return;
        }
        exitBackground?.SetActive(true);
        if (exit_dialog == null) return;
        exit_dialog.SetActive(true);
        Tween.Scale(exit_dialog, System.Numerics.Vector3.One, 0.25f);
    }

    // ---- Black-screen transition ----

    private void BlackScreenTransition(string target)
    {
        if (black_image == null) { Invoke(target, 0.5f); return; }
        black_image.SetActive(true);
        Tween.Alpha(black_image, 1f, 0.25f);
        Invoke(target, 0.5f);
        Tween.Alpha(black_image, 0f, 0.75f).SetDelay(0.5f);
    }

    public void SetBlackScreen() => black_image?.SetActive(false);

    // ---- Main screen ----

    public void PlayGameButton()
    {
        Ads.ShowInterstitial(0);
        GameManager.Instance.isFromMainMenu = true;
        ShowEarnings();
        BlackScreenTransition(nameof(ShowBusSelection));
    }

    public void BackToMainScreen()
    {
        BlackScreenTransition(nameof(SetMainScreen));
        vehicles[bus_index]?.SetActive(false);
        locked_label?.SetActive(false);
    }

    public void SetMainScreen()
    {
        // The main screen shows the truck on show on its stage too: back with the screen, behind the black.
        vehicles[bus_index]?.SetActive(true);
        menu_buttons?.SetActive(true);
        bus_selection?.SetActive(false);
        mainBackGround?.SetActive(true);
        Invoke(nameof(SetBlackScreen), 0.75f);
    }

    public void ShowLevelSelection()
    {
        bus_selection?.SetActive(false);
        level_selection?.SetActive(true);
        Invoke(nameof(SetBlackScreen), 0.75f);
    }

    public void LevelSelection(int level_number)
    {
        var gm = GameManager.Instance;
        gm.isCarTransportMission = GameManager.IsCarTransport(level_number);
        gm.mission_no = level_number;
        level_selection?.SetActive(false);
        LoadGame();
    }

    public void LoadGame() => Engine.Scenes.LoadThroughLoader(GamePlayScene);

    public void FreeCashButton() => rewardedAdDialog?.SetActive(true);

    public void RateUsButton() => Engine.GetService<IApplicationServices>()?.OpenUrl(GameManager.Instance.rateUsLink);

    public void MoreApps() => Engine.GetService<IApplicationServices>()?.OpenUrl(GameManager.Instance.moreAppsLink);

    public void ExitGame() => exit_dialog?.SetActive(true);

    // ---- Showroom ----

    /// <summary>Clones slot <paramref name="index"/> onto the showroom spot under its template's own name, its
    /// coupling point switched off so that the showroom truck never couples.</summary>
    private void PlaceVehicle(int index)
    {
        var template = vehicleTemplates[index];
        if (template == null || vehicleSpwanPosition == null) return;
        var copy = Scene.Instantiate(template, vehicleSpwanPosition.Position, vehicleSpwanPosition.Rotation);
        vehicles[index] = copy;
        const string suffix = "(Clone)";
        if (copy.Name.EndsWith(suffix, StringComparison.Ordinal)) copy.Name = copy.Name[..^suffix.Length];
        copy.Transform.Find("Connector")?.GameObject.SetActive(false);
        isInitVehicle[index] = true;
        VehicleShown?.Invoke(index);
    }

    public void ShowBusSelection()
    {
        if (Store.GetInt(KeyOf(bus_index)) != 0)
        {
            select_bus_button?.SetActive(false);
            locked_label?.SetActive(true);
        }
        else select_bus_button?.SetActive(true);
        menu_buttons?.SetActive(false);
        bus_selection?.SetActive(true);
        mainBackGround?.SetActive(false);
        // The main screen's truck stood there already: it leaves with the screen and comes into view with NowShowBus,
        // while the overlay fades out.
        vehicles[bus_index]?.SetActive(false);
        Invoke(nameof(SetBlackScreen), 0.75f);
        Invoke(nameof(NowShowBus), 0.15f);
        // Arriving for the unlock offer: its truck's price and buy control at once, without paging away and back.
        if (GameManager.Instance.isToBusUnLock) IsLocked();
        VehicleShown?.Invoke(bus_index);
    }

    public void NowShowBus() => vehicles[bus_index]?.SetActive(true);

    public void IsLocked()
    {
        int k = Store.GetInt(KeyOf(bus_index));
        if (k == 0)
        {
            select_bus_button?.SetActive(true);
            buy_bus_button?.SetActive(false);
            if (bus_prize_text != null) bus_prize_text.Text = "Owned";
            locked_label?.SetActive(false);
        }
        else if (k == 1)
        {
            int price = PriceOf(bus_index);
            if (bus_prize_text != null) bus_prize_text.Text = price.ToString(CultureInfo.InvariantCulture) + "$";
            int cash = Store.GetInt(SavedKeys.PlayerEarning);
            bool affordable = price < cash && bus_index != 0;
            buy_bus_button?.SetActive(affordable);
            select_bus_button?.SetActive(false);
            locked_label?.SetActive(true);
        }
    }

    private int PriceOf(int index) => index < bus_prizes.Length ? bus_prizes[index] : 0;

    public void NextBus()
    {
        if (bus_index < VehicleCount - 1) Page(+1);
        if (bus_index == 0 && bus_prize_text != null) bus_prize_text.Text = "Owned";
    }

    public void LastBus()
    {
        if (bus_index > 0) Page(-1);
        if (bus_index == 0 && bus_prize_text != null) bus_prize_text.Text = "Owned";
    }

    private void Page(int step)
    {
        vehicles[bus_index]?.SetActive(false);
        bus_index += step;
        IsLocked();
        if (isInitVehicle[bus_index])
        {
            vehicles[bus_index]?.SetActive(true);
            VehicleShown?.Invoke(bus_index);
        }
        else PlaceVehicle(bus_index);
    }

    public void BuyBusButton()
    {
        var store = Store;
        store.SetInt(KeyOf(bus_index), 0);
        store.SetInt(SavedKeys.PlayerEarning, store.GetInt(SavedKeys.PlayerEarning) - PriceOf(bus_index));
        ShowEarnings();
        locked_label?.SetActive(false);
        select_bus_button?.SetActive(true);
        buy_bus_button?.SetActive(false);
        VehicleShown?.Invoke(bus_index);
    }

    public void SelectBusButton()
    {
        Ads.ShowInterstitial(0);
        Ads.ShowBanner(0);
        var gm = GameManager.Instance;
        gm.isToBusUnLock = false;
        var store = Store;
        if (store.GetInt(KeyOf(bus_index)) == 1)
        {
            store.SetInt(SavedKeys.PlayerEarning, store.GetInt(SavedKeys.PlayerEarning) - PriceOf(bus_index));
            ShowEarnings();
            store.SetInt(KeyOf(bus_index), 0);
        }
        gm.vehicle_number = bus_index;
        store.SetInt(SavedKeys.SelectedVehcile, bus_index);
        locked_label?.SetActive(false);
        BlackScreenTransition(nameof(ShowLevelSelection));
        vehicles[bus_index]?.SetActive(false);
    }

    public void BackToBusSelection() => BlackScreenTransition(nameof(SetBackBusSelection));

    public void SetBackBusSelection()
    {
        if (Store.GetInt(KeyOf(bus_index)) == 0) select_bus_button?.SetActive(true);
        level_selection?.SetActive(false);
        bus_selection?.SetActive(true);
        vehicles[bus_index]?.SetActive(true);
        Invoke(nameof(SetBlackScreen), 0.75f);
    }

    private void ShowEarnings()
    {
        if (earning_text != null) earning_text.Text = Store.GetInt(SavedKeys.PlayerEarning).ToString(CultureInfo.InvariantCulture);
    }
}
