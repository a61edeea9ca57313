using System.Numerics;
using Hitch.Platform.Scenes;

namespace Hitch.Game.Mission;

/// <summary>
/// An arrow (on a car of a car-transport mission) that turns every frame to face the car parking marker. The
/// marker is found once, on the first frame; without an active marker then, the arrow keeps its pose.
/// </summary>
public class CarArrow : Component
{
    /// <summary>The car parking marker the arrow faces.</summary>
    public Transform? target;
    public Vector3 pos;

    protected override void Start()
    {
        target = Scene.FindFirst<CarParkingPoint>()?.Transform;
    }

    protected override void Update()
    {
        if (target == null || target.GameObject.IsDestroyed) return;
        Transform.LookAt(target.Position, Vector3.UnitY);
    }
}
