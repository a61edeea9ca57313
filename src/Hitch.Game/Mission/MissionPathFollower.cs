using Hitch.Game.GameState;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;

namespace Hitch.Game.Mission;

/// <summary>
/// On a truck's root: leads the driver with the scene's checkpoint marker, which hops to the next way point each
/// time the truck drives into it and hides after the last one. The first route (to the trailer) starts on the
/// truck's first frame; the coupling starts the second (to the parking point). Idle outside the gameplay scene and
/// in car-transport missions.
/// </summary>
public class MissionPathFollower : Component, ITriggerHandler
{
    public const string CheckPointTag = "CheckPoint";

    public GameHandler? gameHandler;
    public GameObject? checkPoint;
    public MissionPath? missionPath;
    /// <summary>Index of the way point where the marker stands.</summary>
    public int visitedNode;

    protected override void Start()
    {
        if (Scene.Name != GameHandler.GamePlayScene || GameManager.Instance.isCarTransportMission) return;
        gameHandler = Scene.FindFirst<GameHandler>();
        checkPoint = gameHandler?.checkPoint;
        if (gameHandler == null || checkPoint == null)
        {
            Log("The route follower found no mission controller with a checkpoint marker");
            return;
        }
        FirstPath();
    }

    /// <summary>Starts the route to the trailer (child 0 of the current mission).</summary>
    public void FirstPath()
    {
        GameManager.Instance.isSecondPath = true;
        StartRoute(0);
    }

    /// <summary>Starts the route to the parking point (child 1 of the current mission).</summary>
    public void SecondPath() => StartRoute(1);

    private void StartRoute(int child)
    {
        if (checkPoint == null || gameHandler?.missionHandler is not { } mission) return;
        checkPoint.SetActive(true);
        var missionObject = mission.Transform;
        missionPath = child < missionObject.ChildCount ? missionObject.GetChild(child).GameObject.GetComponent<MissionPath>() : null;
        if (missionPath == null || missionPath.wayPoints.Length == 0)
        {
            Log($"Mission \"{mission.Name}\" has no route with way points as child {child}");
            missionPath = null;
            return;
        }
        checkPoint.Transform.Position = missionPath.wayPoints[0].Position;
        visitedNode = 0;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (missionPath == null || checkPoint == null || !other.CompareTag(CheckPointTag)) return;
        visitedNode++;
        if (visitedNode >= missionPath.wayPoints.Length)
        {
            checkPoint.SetActive(false);
            return;
        }
        checkPoint.Transform.Position = missionPath.wayPoints[visitedNode].Position;
    }

    public void OnTriggerExit(Collider other) { }
}
