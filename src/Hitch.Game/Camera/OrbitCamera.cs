using System.Numerics;
using Hitch.Platform;
using Hitch.Platform.Input;
using Hitch.Platform.Scenes;

namespace Hitch.Game.Cameras;

/// <summary>
/// Swings the camera round its target while a finger (or the mouse) drags: across swings it about the vertical,
/// up and down tilts it between the limits. Distance and offsets stay fixed. The camera moves only while a finger
/// drags, or while the gamepad's right stick is pushed; otherwise it stays where it is.
/// </summary>
public sealed class OrbitCamera : Component
{
    public Transform? target;
    public float distance = 12f;
    public float xSpeed = 100f;
    public float ySpeed = 100f;
    public float yMinLimit = -20f;
    public float yMaxLimit = 80f;
    /// <summary>Swing (about the vertical) and tilt, degrees.</summary>
    public float x;
    public float y;
    public float xOffSet = 1f;
    public float yOffSet = -0.5f;
    public Vector3 dragOrigin;
    public Quaternion rotation;
    public Vector3 position;
    /// <summary>Degrees per pixel per second of frame time.</summary>
    public float Sharpness = 10f;
    public Finger? draggingFinger;
    public Vector3 targetPosition;
    /// <summary>The right stick turns the view at this many degrees a second at full tilt.</summary>
    public float StickDegreesPerSecond = 90f;

    protected override void OnEnable()
    {
        targetPosition = Transform.Position;
        Input.FingerDown += OnFingerDown;
        Input.FingerUp += OnFingerUp;
    }

    protected override void OnDisable()
    {
        Input.FingerDown -= OnFingerDown;
        Input.FingerUp -= OnFingerUp;
    }

    public void OnFingerDown(Finger finger) => draggingFinger = finger;

    public void OnFingerUp(Finger finger)
    {
        if (ReferenceEquals(finger, draggingFinger)) draggingFinger = null;
    }

    protected override void LateUpdate()
    {
        if (target == null) return;
        float t = Time.DeltaTime;
        if (draggingFinger != null)
        {
            var d = draggingFinger.ScreenDelta;
            x += d.X * t * Sharpness;
            // Screen y points down here: a drag downwards raises the camera and tilts it down onto the target.
            y += d.Y * t * Sharpness;
        }
        else
        {
            var stick = Input.Gamepad.Connected ? Input.Gamepad.RightStick : Vector2.Zero;
            if (stick.LengthSquared() < 0.04f) return;
            x += stick.X * StickDegreesPerSecond * t;
            y += stick.Y * StickDegreesPerSecond * t;
        }
        y = ClampAngle(y, yMinLimit, yMaxLimit);
        Place();
    }

    /// <summary>Puts the camera at the current swing and tilt.</summary>
    public void Place()
    {
        if (target == null) return;
        rotation = Rotation(x, y);
        position = Vector3.Transform(new Vector3(xOffSet, yOffSet, distance), rotation) + target.Position;
        Transform.Rotation = rotation;
        Transform.Position = position;
    }

    /// <summary>The view at swing <paramref name="swing"/> and tilt <paramref name="tilt"/> (degrees): a positive
    /// tilt looks down from above, a positive swing turns the view to the right.</summary>
    public static Quaternion Rotation(float swing, float tilt) => MathX.Euler(-tilt, -swing, 0f);

    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }
}
