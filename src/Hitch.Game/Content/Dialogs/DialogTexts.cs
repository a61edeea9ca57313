using Hitch.Game.Dialogs;

namespace Hitch.Game.Content.Dialogs;

/// <summary>
/// Every fixed text of the in-mission dialogs and the truck unlock offer. Each is its own localisation key (the
/// English text), so the language tables carry one entry per line of <see cref="All"/>. Figures ("+2000$") are no
/// key: they read the same in every language.
/// </summary>
public static class DialogTexts
{
    public const string MissionCompleted = "Mission completed";
    public const string YouEarned = "You earned";
    public const string TimeLeft = "Time left";
    public const string EveryMissionDone = "Every mission is done!";
    public const string Menu = "Menu";
    public const string Next = "Next";
    public const string WatchFor2000 = "+2000$";
    public const string MissionFailed = "Mission failed";
    public const string FailedLine = "Watch a video to carry on: the clock starts again and the truck is repaired.";
    public const string Restart = "Restart";
    /// <summary>Watch the drive that just ended again.</summary>
    public const string Replay = "Replay";
    public const string Revive = "Revive";
    public const string Paused = "Paused";
    public const string Resume = "Resume";
    public const string Settings = "Settings";
    public const string Objective = "Objective";
    public const string TrailerObjective = "Drive to the trailer, couple it and tow it to the parking point before the time runs out.";
    public const string CarObjective = "Drive each car off the transporter and park it in its marked bay before the time runs out.";
    public const string FuelStation = "Fuel station";
    public const string YourCash = "Your cash";
    public const string FuelToBuy = "Fuel to buy";
    public const string FuelStep = "Each step: 100$ for 5 units";
    public const string Tank = "Tank";
    public const string Fill = "Fill";
    public const string Cancel = "Cancel";
    public const string FreeCash = "Free cash";
    /// <summary>The fuel dialog's message when no further step is possible, with the amount chosen.</summary>
    public const string Max = FuelDialogScript.MaxMessage;
    public const string FreeCashLine = "Watch a short video and earn 2000$.";
    public const string Watch = "Watch";
    public const string Close = "Close";
    public const string NoVideo = "No video";
    public const string NoVideoLine = "No video is available right now. Try again later.";
    public const string Ok = "OK";
    // The steering settings, shared with the menu.
    public const string SteeringChoice = "Choose how you steer";
    public const string Wheel = "Wheel";
    public const string Buttons = "Buttons";
    public const string Tilt = "Tilt";
    // The truck unlock offer.
    public const string NewTruck = "New truck available!";
    public const string NewTruckLine = "You have earned enough for a new truck.";
    /// <summary>The offer's line with the truck's name in its hole: set at run time, so a pattern of the game's texts rather than a fixed key.</summary>
    public const string NewTruckNamed = "You have earned enough for the {0}.";
    public const string GoToShowroom = "Go to showroom";

    public static readonly string[] All =
    [
        MissionCompleted, YouEarned, TimeLeft, EveryMissionDone, Menu, Next, MissionFailed, FailedLine, Restart, Replay,
        Revive, Paused, Resume, Settings, Objective, TrailerObjective, CarObjective, FuelStation, YourCash, FuelToBuy, FuelStep,
        Tank, Fill, Cancel, FreeCash, Max, FreeCashLine, Watch, Close, NoVideo, NoVideoLine, Ok, SteeringChoice, Wheel,
        Buttons, Tilt, NewTruck, NewTruckLine, GoToShowroom,
    ];
}
