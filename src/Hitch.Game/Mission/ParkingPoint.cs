using System.Collections;
using System.Numerics;
using Hitch.Game.GameState;
using Hitch.Platform.Physics;
using Hitch.Platform.Rendering;
using Hitch.Platform.Scenes;
using Hitch.Platform.Timing;

namespace Hitch.Game.Mission;

/// <summary>
/// The trailer parking point of trailer missions: a trailer (tag "Trailer") that stays inside for 3 seconds of game
/// time completes the mission: the trailer is uncoupled and the controller pays and moves on. Leaving before the
/// time is up cancels the wait. The wait runs once at a time, while any trailer is inside, so two trailers (or two
/// bodies of one) complete the mission once. Its marker's texture scrolls endlessly.
/// </summary>
public class ParkingPoint : Component, ITriggerHandler
{
    public const string TrailerTag = "Trailer";

    /// <summary>Texture scroll speed in texture-offset units per second of game time (1 is one whole texture).</summary>
    public float scrollSpeed = 0.5f;
    public MeshRenderer? rend;
    /// <summary>Seconds of game time a trailer must stay inside.</summary>
    private float parkingTime = 3f;

    /// <summary>Seconds of game time a trailer must stay inside.</summary>
    public float ParkingSeconds => parkingTime;
    /// <summary>Game time the current wait began, while a trailer is inside (NaN while none is).</summary>
    public double WaitStarted { get; private set; } = double.NaN;

    // Trailer bodies inside now, with how many of their entries are open.
    private readonly Dictionary<GameObject, int> inside = new();

    protected override void Start()
    {
        rend = GetComponent<MeshRenderer>();
    }

    protected override void Update()
    {
        if (rend == null) return;
        // Whole turns dropped: the texture tiles, and a small offset keeps its precision in a long session.
        double turns = Time.TimeAsDouble * scrollSpeed;
        rend.Material.TextureOffset = new Vector2(0f, (float)(turns - Math.Floor(turns)));
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(TrailerTag)) return;
        var key = BodyOf(other);
        inside[key] = inside.GetValueOrDefault(key) + 1;
        if (!IsRoutineRunning(nameof(ParkingTime))) StartRoutine(nameof(ParkingTime));
    }

    public void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(TrailerTag)) return;
        var key = BodyOf(other);
        if (inside.TryGetValue(key, out int n))
        {
            if (n <= 1) inside.Remove(key);
            else inside[key] = n - 1;
        }
        bool any = false;
        foreach (var (body, _) in inside)
            if (GameObject.Exists(body)) { any = true; break; }
        if (!any)
        {
            StopRoutine(nameof(ParkingTime));
            WaitStarted = double.NaN;
        }
    }

    // A coupled trailer hangs below the truck's root, so the trailer is its body's object rather than the root.
    private static GameObject BodyOf(Collider c) => c.AttachedRigidbody?.GameObject ?? c.GameObject;

    /// <summary>The trailer parking: after the wait the mission is done, the trailer uncoupled, the controller told.</summary>
    private IEnumerator ParkingTime()
    {
        WaitStarted = Time.TimeAsDouble;
        yield return new WaitForSeconds(parkingTime);
        WaitStarted = double.NaN;
        var gm = GameManager.Instance;
        // Completed already (the last mission of the list stays done): it pays once.
        if (gm.isMissionDone) yield break;
        gm.isMissionDone = true;
        inside.Clear();
        Scene.FindFirst<TrailerConnector>()?.DetachTrailer();
        var controller = Scene.Find("GameHandler")?.GetComponent<GameHandler>();
        if (controller == null)
        {
            Log("The trailer is parked but there is no object named \"GameHandler\" to complete the mission");
            yield break;
        }
        gm.end_mission_time = controller.mission_time_text?.Text ?? gm.end_mission_time;
        controller.SetNextMission();
    }

    protected override void OnDisable()
    {
        // A disabled volume reports no exits; what was inside enters again when it comes back.
        inside.Clear();
        WaitStarted = double.NaN;
    }
}
