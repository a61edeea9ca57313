namespace Hitch.Game.Content.Localisation;

/// <summary>
/// Every text a player sees, in English: the messages of the translation template. The English text is its own key:
/// screens are written in English and each text is drawn in the current language. A key with {0} and {1} is a
/// message whose holes a screen fills in with numbers or names ("Park car {0} of {1} in the marked bay").
/// </summary>
public static class GameTexts
{
    public static readonly string[] Keys = Distinct(
    [
        // Main screen
        "Play", "Free cash", "Rate us", "More games", "Settings", "Language", "How to play", "Exit", "Earnings",
        // Showroom (and buying, and too little cash)
        "Buy this truck?", "You need more cash:", "Cancel",
        "Showroom", "Owned", "Buy", "Select", "Back", "Locked", "Power", "Top speed", "Mass", "Drag to look around",
        "{0} kW", "{0} km/h", "{0} t",
        // Level selection
        "Choose a level", "Best {0}", "No best time yet", "Trailer", "Car transport",
        // Exit dialog
        "Quit the game?", "Your progress is saved.", "Yes", "No",
        // Settings
        "Choose how you steer", "Wheel", "Buttons", "Tilt", "OK",
        // Language
        "Choose a language", "This language is not available yet.", "Close",
        // Rate
        "Enjoying the game?", "Tell us what you think on our page.", "Rate now", "Later",
        // Free cash and the video adverts
        "Watch a short video and earn 2000$.", "Watch video", "No video is available right now. Try again later.",
        Hitch.Game.Content.Ads.HouseAdViews.RewardIn, "Reward earned", "Skip", "NEW IN THE SHOWROOM",
        // How to play
        "Pick the trailer from Red Point", "Drop it at Green Point", "Replay", "Got it", "Accelerate", "Brake", "Steer",
        "Couple the trailer, tow it to the green bay and stop there. In car missions, park each car in its bay.",
        // Driving screen
        "GEAR", "km/h", "Pause", "Handbrake", "Horn", "Camera", "Health", "MAP", "GO", "BRAKE", "HORN", "CAM",
        // Objectives
        "Mission {0}", "Every mission is done!", "Park car {0} of {1} in the marked bay", "Delivered!",
        "Tow the trailer to the marked bay and stop inside it", "Back onto the trailer's kingpin to couple",
        "Drive to the trailer: follow the beacon",
        // Finding the goal, reversing, and the first missions' hints
        "{0} m", "Kingpin {0} m", "REAR VIEW",
        .. Hitch.Game.Content.GamePlay.FirstMissionHints.Texts,
        .. Hitch.Game.Content.GamePlay.ParkingReadout.Texts,
        // Notices, the loading screen, the driving screen's objective and fuel
        "Progress is not being saved", "Loading", "Objective", "Fuel", "Replay: drag to look around",
        // House adverts (the holes of "The {0}" and the banner's line hold a truck's name)
        .. Hitch.Game.Content.Ads.HouseAdViews.Texts,
        // The in-mission dialogs and the truck unlock offer (some of their texts are the menu's too)
        .. Hitch.Game.Content.Dialogs.DialogTexts.All,
        Hitch.Game.Content.Dialogs.DialogTexts.NewTruckNamed,
        // The controls page
        "Keyboard", "Gamepad", "Touch and mouse", "Menus: arrows or the pad move, Enter or A presses, Escape or B goes back", "Change the keys under Settings, Keys.", "Left stick", "Right trigger", "Left trigger", "Pedals, wheel and buttons on the screen; drag to look around the showroom",
        // The settings screen
        .. Hitch.Game.Content.Menu.SettingsScreen.Texts,
    ]);

    /// <summary>Texts with a count, by their singular key: translated in each language's plural forms.</summary>
    public static readonly (string One, string Many)[] Plurals =
    [
        (Hitch.Game.Content.Ads.HouseAdViews.RewardIn, Hitch.Game.Content.Ads.HouseAdViews.RewardInMany),
    ];

    private static string[] Distinct(string[] keys) => keys.Distinct(StringComparer.Ordinal).ToArray();


    /// <summary>Key and pad button names as the key settings show them: the same in every language.</summary>
    public static readonly HashSet<string> KeyNames = new(
        Enum.GetValues<Hitch.Platform.Input.Key>().Select(Hitch.Platform.Input.KeyBindings.NameOf)
            .Concat(Enum.GetNames<Hitch.Platform.Input.GamepadButtons>()), StringComparer.Ordinal);

    /// <summary>Names and numbers that stay as they are in every language.</summary>
    public static readonly HashSet<string> Untranslated = new(StringComparer.Ordinal)
    {
        "Hitch & Haul", "AD", "$", "<", ">", "R", "P", "II", "-", "...", "RT", "LT", "LB", "RB", "L3", "R3", "L-Stick", " / ",
        // Signs on the dialogs' icons and the adverts' close control
        "X", "!", "\u25B6", "\u25C0", "\u2190", "\u2192", "\u2605",
        // Each language's name in itself
        "English", "Deutsch", "Français", "Español", "Português (Brasil)", "Русский",
    };
}
