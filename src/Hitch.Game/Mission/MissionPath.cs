using Hitch.Platform.Scenes;

namespace Hitch.Game.Mission;

/// <summary>A checkpoint route: way points in driving order, at least one. Child 0 of a mission leads to the trailer, child 1 to the parking point.</summary>
public class MissionPath : Component
{
    public Transform[] wayPoints = [];
}
