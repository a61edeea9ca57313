using System.Globalization;
using Hitch.Game.GameState;
using Hitch.Platform.Audio;
using Hitch.Platform.Input;
using Hitch.Platform;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;
using Hitch.Platform.Storage;
using Hitch.Platform.UI;
using Hitch.Platform.Vehicles;

namespace Hitch.Game.Mission;

/// <summary>
/// The gameplay scene's mission controller, on the object named "GameHandler". When the scene starts it sets up
/// mission <see cref="GameManager.mission_no"/>; every frame it runs the countdown (game time) and opens the failed
/// dialog when the time is up; on completion it pays the reward, unlocks the next level and sets up the next
/// mission at once behind the completed dialog. Also keeps the truck's health and bar, plays pedestrian voices and
/// opens the pause dialog (the "Pause" control or the back key).
/// </summary>
public class GameHandler : Component, IButtonHandler
{
    /// <summary>The name of the gameplay scene; the truck's components stay idle anywhere else.</summary>
    public const string GamePlayScene = "GamePlay";
    /// <summary>Truck templates: this path followed by the vehicle's number, 1 to 6.</summary>
    public const string TruckTemplatePath = "VehicleAssets/AmericanTrucks/AmericanTruck";

    /// <summary>One object per mission, index = mission number; each carries a <see cref="MissionHandler"/> and its two routes as children 0 and 1.</summary>
    public GameObject[] missions = [];
    /// <summary>Per mission: where the truck starts (trailer missions) or where traffic is anchored (car transport).</summary>
    public Transform[] spwanPoints = [];
    public AudioClip[] maleAudioClips = [];
    public AudioClip[] femaleAudioClips = [];
    public AudioSource? audioSource;
    /// <summary>While true the countdown runs every frame; the coupling sets it.</summary>
    public bool is_time_start = true;
    /// <summary>The countdown takes a new time base on its next run. Whoever resets minutes and seconds sets this too.</summary>
    public bool pick_current_time = true;
    /// <summary>Truncated game time (s) at which <see cref="seconds"/> was valid.</summary>
    public int current_time;
    public int minutes;
    public int seconds;
    private string minutes_prefix = "";
    private string seconds_prefix = "";
    public UIText? mission_time_text;
    public GameObject? pauseDialog;
    public MissionHandler? missionHandler;
    public VehicleCamera? vehicleCam;
    private GameObject? selectedTruck;
    /// <summary>Metres round a mission's start within which traffic is taken away as the mission is set up.</summary>
    private const float SpawnClearRadius = 12f;
    public GameObject? trafficSpwaner;
    public GameObject? missionCompleteDialog;
    public GameObject? missionFailedDialog;
    /// <summary>A dialog of the scene's own that the back key closes instead of pausing over it (the fuel dialog).</summary>
    public GameObject? backKeyDialog;
    public UIImage? healthBar;
    /// <summary>Health as a fraction: 1 is a full bar, 0 or less fails. The scene is expected to set 1.</summary>
    public float truckHealth = 100f;
    /// <summary>The layers on which the way-node guide looks for its start node; the controller itself does not use it.</summary>
    public LayerMask ignoreLayerMask;
    public GameObject? endParkingPoint;
    public GameObject? carParkingPrefab;
    public GameObject? checkPoint;

    /// <summary>
    /// Set when the last mission of the list has been completed: nothing follows, so the countdown stays silent and
    /// the completed dialog can tell the player that every mission is done.
    /// </summary>
    public bool allMissionsDone;

    /// <summary>Game time (s) at which the current mission was set up: its played time counts from here, through a revive.</summary>
    public double MissionStartedAt { get; private set; }

    /// <summary>Game seconds the last completed mission was played, from its set-up to its completion.</summary>
    public double LastPlayedSeconds { get; private set; }

    private bool warningStarted;
    // What the countdown text shows now, so that a frame without a change builds no new string.
    private int textMinutes = int.MinValue, textSeconds = int.MinValue;

    /// <summary>The truck of the current trailer mission, if one was created.</summary>
    public GameObject? SelectedTruck => GameObject.Exists(selectedTruck) ? selectedTruck : null;

    protected override void Awake()
    {
        // A controller without missions (a scene that only needs its node layers) stays idle.
        if (missions.Length == 0) return;
        var gm = GameManager.Instance;
        if (gm.isFromMainMenu) gm.isFromMainMenu = false;
        // A dialog of the previous scene may have left the game slowed.
        Time.TimeScale = 1f;
        // Before the truck exists: a vehicle becomes player-controllable only if this holds when it is enabled.
        gm.isGamePlay = true;
        var control = VehicleControl.For(Engine);
        control.IsGamePlay = static () => GameManager.Instance.isGamePlay;
        control.IsTrailerAttached = static () => GameManager.Instance.isTrailerAttach;
        GetDataFromActiveMission();
    }

    protected override void Update()
    {
        if (is_time_start) Timer();
        if (Engine.GetService<InputSystem>() is { BackKeyDown: true } && missionFailedDialog is not { ActiveSelf: true } && backKeyDialog is not { ActiveInHierarchy: true })
            Buttons("Pause");
    }

    /// <summary>Sets up mission <see cref="GameManager.mission_no"/>: truck or car marker, traffic, the mission's set-up and the countdown.</summary>
    public void GetDataFromActiveMission()
    {
        var gm = GameManager.Instance;
        int no = gm.mission_no;
        if (no < 0 || no >= missions.Length || no >= spwanPoints.Length)
        {
            Log($"Mission {no} is not in this scene (it has {missions.Length} missions and {spwanPoints.Length} spawn points); nothing was set up");
            return;
        }
        gm.isCarTransportMission = GameManager.IsCarTransport(no);
        var spawn = spwanPoints[no];
        if (gm.isCarTransportMission)
        {
            carParkingPrefab?.SetActive(true);
            endParkingPoint?.SetActive(false);
            if (trafficSpwaner != null)
            {
                trafficSpwaner.Transform.Position = spawn.Position;
                trafficSpwaner.Transform.SetParent(spawn);
            }
        }
        else
        {
            carParkingPrefab?.SetActive(false);
            endParkingPoint?.SetActive(false);
            string path = TruckTemplatePath + (gm.vehicle_number + 1).ToString(CultureInfo.InvariantCulture);
            var template = Engine.Templates.Load(path);
            if (template == null) Log($"No truck template at \"{path}\" (vehicle number {gm.vehicle_number}); the mission starts without a truck");
            else
            {
                selectedTruck = Instantiate(template, spawn.Position, spawn.Rotation);
                if (trafficSpwaner != null)
                {
                    // Traffic is generated around the moving truck.
                    trafficSpwaner.Transform.Position = selectedTruck.Transform.Position;
                    trafficSpwaner.Transform.SetParent(selectedTruck.Transform);
                }
                vehicleCam?.SetTarget(selectedTruck.Transform);
            }
        }
        trafficSpwaner?.SetActive(true);
        // Cars driving by as the last mission ended may stand where this one's vehicle appears.
        trafficSpwaner?.GetComponent<Hitch.Game.World.TrafficSpawner>()?.ClearAround(spawn.Position, SpawnClearRadius);
        gm.isTrailerAttach = false;
        gm.isMissionDone = false;

        var mission = missions[no];
        mission.SetActive(true);
        missionHandler = mission.GetComponent<MissionHandler>();
        if (missionHandler == null)
        {
            Log($"Mission object \"{mission.Name}\" carries no MissionHandler");
            return;
        }
        missionHandler.ActivateMission();
        MissionStartedAt = Time.TimeAsDouble;
        minutes = missionHandler.minutes;
        seconds = missionHandler.seconds;
        CalculatePrefix(seconds);
        pick_current_time = true;
        StopTimeWarning();
        SetText(seconds);
    }

    /// <summary>"0" before a value below 10 (negative ones included), otherwise nothing.</summary>
    public void CalculatePrefix(int temp_seconds)
    {
        minutes_prefix = minutes < 10 ? "0" : "";
        seconds_prefix = temp_seconds < 10 ? "0" : "";
    }

    /// <summary>
    /// One step of the countdown on truncated game time. A minute rolls over when the shown seconds reach 0, so a
    /// limit of m minutes and s seconds lasts s + 59·m seconds; 00:00 is never shown.
    /// </summary>
    public void Timer()
    {
        // Nothing has been set up (no mission data): nothing to count.
        if (missionHandler == null) return;
        int now = (int)Math.Truncate(Time.TimeAsDouble);
        if (pick_current_time)
        {
            // A new countdown (set-up, next mission, revive): it starts in its own colour, without the warning.
            current_time = now;
            pick_current_time = false;
            StopTimeWarning();
        }
        int shown = seconds + current_time - now;
        if (minutes > 0 || shown >= 1)
        {
            // At most one second passes per frame at the capped frame length, so this is the moment shown hits 0.
            if (shown <= 0)
            {
                current_time = now;
                minutes--;
                seconds = 59;
                shown = 59;
            }
            CalculatePrefix(shown);
            if (shown != textSeconds || minutes != textMinutes) SetText(shown);
            // The last ten seconds: a shorter limit warns from its first frame.
            if (shown <= 10 && minutes == 0) StartTimeWarning();
        }
        else if (!GameManager.Instance.isMissionDone && !allMissionsDone)
        {
            missionFailedDialog?.SetActive(true);
        }
    }

    private void SetText(int shownSeconds)
    {
        textMinutes = minutes;
        textSeconds = shownSeconds;
        if (mission_time_text == null) return;
        mission_time_text.Text = string.Concat(minutes_prefix, minutes.ToString(CultureInfo.InvariantCulture), ":",
            seconds_prefix, shownSeconds.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Ten seconds left: the countdown blinks red until a new countdown starts. Started once; more would look the same.</summary>
    private void StartTimeWarning()
    {
        if (warningStarted || mission_time_text == null) return;
        warningStarted = true;
        normalTimeColor = mission_time_text.Color;
        Tween.Alpha(mission_time_text.GameObject, 0f, 1f).SetPingPong();
        mission_time_text.Color = new Color(1f, 0f, 0f, 1f);
    }

    /// <summary>Ends the warning: no blink, full opacity, the text's colour from before it.</summary>
    private void StopTimeWarning()
    {
        if (!warningStarted || mission_time_text == null) return;
        warningStarted = false;
        Tween.Cancel(mission_time_text.GameObject);
        if (mission_time_text.GetComponent<UIGroup>() is { } group) group.Alpha = 1f;
        mission_time_text.Color = normalTimeColor;
    }

    /// <summary>True while the countdown blinks red.</summary>
    public bool IsTimeWarningShown => warningStarted;

    private Color normalTimeColor = Color.White;

    /// <summary>Completes the current mission (reward, completed dialog, cash, unlock) and sets up the next one at once.</summary>
    public void SetNextMission()
    {
        var gm = GameManager.Instance;
        if (missionHandler == null || allMissionsDone) return;
        int reward = missionHandler.trailerRewards.Length > 0 ? missionHandler.trailerRewards[0] : 0;
        gm.mission_reward = reward;
        gm.end_mission_time = mission_time_text?.Text ?? gm.end_mission_time;
        missionCompleteDialog?.SetActive(true);
        // The time played, not the countdown's: that one moves a minute at a time and starts again with a revive.
        LastPlayedSeconds = Time.TimeAsDouble - MissionStartedAt;
        if (mission_time_text != null) mission_time_text.Text = "";
        // This countdown is over, the last mission's included.
        StopTimeWarning();
        textMinutes = textSeconds = int.MinValue;
        minutes = 0;
        seconds = 0;

        int no = gm.mission_no;
        bool last = no >= missions.Length - 1;
        var store = Engine.GetService<IValueStore>();
        if (store != null)
        {
            // The reward, the best time and the next level in one batch: a kill never leaves the cash paid and the
            // level still locked, or the other way round.
            var completion = new List<KeyValuePair<string, int>>(3);
            // Saturating: cash near the limit must not wrap round to a debt.
            long cash = (long)store.GetInt(SavedKeys.PlayerEarning) + reward;
            completion.Add(new(SavedKeys.PlayerEarning, (int)Math.Clamp(cash, int.MinValue, int.MaxValue)));
            if (Menu.BestTimes.Improves(store, no, LastPlayedSeconds, out string bestKey, out int tenths, Content.GamePlay.DifficultySettings.For(Engine).Level)) completion.Add(new(bestKey, tenths));
            // Replaying an older mission unlocks nothing; the last one has nothing after it.
            if (!last && no == store.GetInt(SavedKeys.LevelLocked)) completion.Add(new(SavedKeys.LevelLocked, no + 1));
            store.SetInts(completion);
        }
        else Log("No saved-values store: the reward was not saved");

        missions[no].SetActive(false);
        if (last)
        {
            allMissionsDone = true;
            return;
        }
        gm.mission_no = no + 1;
        if (GameObject.Exists(selectedTruck))
        {
            // The spawner rides on the truck but outlives it: the next set-up moves it on.
            if (trafficSpwaner != null && trafficSpwaner.Transform.IsChildOf(selectedTruck!.Transform)) trafficSpwaner.Transform.SetParent(null);
            Destroy(selectedTruck);
        }
        GetDataFromActiveMission();
    }

    /// <summary>Plays one random voice: "Male" picks from the male clips, anything else from the female ones.</summary>
    public void PlayPedestrainVoices(string gender)
    {
        var clips = gender == "Male" ? maleAudioClips : femaleAudioClips;
        if (clips.Length == 0 || audioSource == null) return;
        audioSource.Clip = clips[Engine.Random.Next(clips.Length)];
        audioSource.Play();
    }

    /// <summary>The gameplay scene's on-screen controls: "Pause" opens the pause dialog; other names do nothing.</summary>
    public void Buttons(string name)
    {
        if (name == "Pause") pauseDialog?.SetActive(true);
    }
}
