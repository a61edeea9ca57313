namespace Hitch.Game.Content.Dialogs;

/// <summary>
/// Every fixed text of the in-mission dialogs. Each is its own localisation key (the English text), so the language
/// tables carry one entry per line here.
/// </summary>
public static class DialogTexts
{
    public const string MissionCompleted = "Mission Completed";
    public const string YouEarned = "You Earned";
    public const string TimeLeft = "Time Left";
    public const string EveryMissionDone = "Every mission is done!";
    public const string Menu = "Menu";
    public const string Next = "Next";
    public const string WatchFor2000 = "+2000$";
    public const string MissionFailed = "Mission Failed";
    public const string FailedLine = "Watch a video to carry on: the clock starts again and the truck is repaired.";
    public const string Restart = "Restart";
    public const string Revive = "Revive";
    public const string Paused = "Paused";
    public const string Resume = "Resume";
    public const string Settings = "Settings";
    public const string Objective = "Objective";
    public const string TrailerObjective = "Drive to the trailer, couple it and tow it to the parking point before the time runs out.";
    public const string CarObjective = "Drive each car off the transporter and park it in its marked bay before the time runs out.";
    public const string FuelStation = "Fuel Station";
    public const string YourCash = "Your Cash";
    public const string FuelToBuy = "Fuel to buy";
    public const string FuelStep = "Each step: 100$ for 5 units";
    public const string Tank = "Tank";
    public const string Fill = "Fill";
    public const string Cancel = "Cancel";
    public const string FreeCash = "Free Cash";
    public const string Max = "Max ";
    public const string FreeCashLine = "Watch a short video and earn 2000$.";
    public const string Watch = "Watch";
    public const string Close = "Close";
    public const string NoVideo = "No Video";
    public const string NoVideoLine = "No video is available right now. Please try again later.";
    public const string Ok = "Ok";
    public const string Steering = "Steering";
    public const string SteeringChoice = "Choose how to steer";
    public const string Buttons = "Buttons";
    public const string Accelerometer = "Accelerometer";

    public static readonly string[] All =
    [
        MissionCompleted, YouEarned, TimeLeft, EveryMissionDone, Menu, Next, WatchFor2000, MissionFailed, FailedLine, Restart,
        Revive, Paused, Resume, Settings, Objective, TrailerObjective, CarObjective, FuelStation, YourCash, FuelToBuy, FuelStep,
        Tank, Fill, Cancel, FreeCash, Max, FreeCashLine, Watch, Close, NoVideo, NoVideoLine, Ok, Steering, SteeringChoice,
        Buttons, Accelerometer,
    ];
}
