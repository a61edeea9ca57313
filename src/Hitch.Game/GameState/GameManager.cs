namespace Hitch.Game.GameState;

/// <summary>
/// The shared game state: one plain object per process, created on first use and never replaced. It carries the
/// chosen mission and truck from the menu into the gameplay scene and the flags by which the mission parts, the
/// dialogs and the camera rig coordinate. Nothing here is saved; persistent progress lives under <see cref="SavedKeys"/>.
/// Main thread only, so the lazy creation needs no lock.
/// </summary>
public sealed class GameManager
{
    private static GameManager? instance;

    /// <summary>A trailer is coupled to the player's truck.</summary>
    public bool isTrailerAttach;
    /// <summary>The current trailer mission has been completed: blocks the countdown's failure and any new coupling.</summary>
    public bool isMissionDone;
    /// <summary>The player accepted the vehicle-unlock offer and wants the showroom when the menu opens.</summary>
    public bool isToBusUnLock;
    /// <summary>The gameplay scene is running; vehicles become player-controllable only while this holds.</summary>
    public bool isGamePlay;
    /// <summary>The player left the menu through its Play control.</summary>
    public bool isFromMainMenu;
    /// <summary>Time limit of the current mission, minutes and seconds parts.</summary>
    public int mission_minutes;
    public int mission_seconds;
    /// <summary>Index (from 0) of the current mission and of the level list's level.</summary>
    public int mission_no;
    /// <summary>Index (from 0) of the player's truck; the gameplay scene loads template number vehicle_number + 1.</summary>
    public int vehicle_number;
    public int current_vehicle_index;
    public int unlock_vehicle_index;
    /// <summary>Cash reward of the mission just completed, in dollars.</summary>
    public int mission_reward;
    /// <summary>The countdown's text at the moment of completion ("MM:SS").</summary>
    public string end_mission_time;
    /// <summary>The second checkpoint route of the current trailer mission has not been started yet.</summary>
    public bool isSecondPath;
    /// <summary>The current mission is a car-transport mission (even mission numbers).</summary>
    public bool isCarTransportMission;
    public int totalMissions;
    /// <summary>The game's own store page.</summary>
    public string rateUsLink;
    /// <summary>The maker's store page.</summary>
    public string moreAppsLink;

    private GameManager()
    {
        isGamePlay = true;
        isFromMainMenu = true;
        isSecondPath = true;
        isCarTransportMission = true;
        totalMissions = 10;
        end_mission_time = "00:00";
        rateUsLink = "market://details?id=com.hitchandhaul.game";
        moreAppsLink = "market://search?q=pub:HitchAndHaul";
    }

    /// <summary>The one shared state, created on the first request.</summary>
    public static GameManager Instance => instance ??= new GameManager();

    /// <summary>The mission kind follows from the number alone: even numbers are car transport.</summary>
    public static bool IsCarTransport(int missionNo) => (missionNo & 1) == 0;

    /// <summary>Forgets the state so that the next request starts a fresh one, as a new process would (tests only).</summary>
    internal static void ResetForTests() => instance = null;
}
