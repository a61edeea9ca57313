using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;

namespace Hitch.Game.Mission;

/// <summary>The gameplay scene's mission controller, on the object named "GameHandler". The mission work completes it.</summary>
public partial class GameHandler : Component
{
    /// <summary>The layers on which the way-node guide looks for its start node; the controller itself does not use it.</summary>
    public LayerMask ignoreLayerMask;
}
