using System.Numerics;
using Hitch.Platform.Scenes;

namespace Hitch.Platform.Audio;

/// <summary>
/// The ears of the scene, usually on the camera: 3D sources are attenuated and panned from its object's
/// position and rotation. The listener enabled last is the active one. Without one, 3D sources play at full
/// volume in the middle.
/// </summary>
public sealed class AudioListener : Component
{
    private float volume = 1f;

    /// <summary>Master volume 0..1 applied to every source.</summary>
    public float Volume
    {
        get => volume;
        set => volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    public Vector3 Position => Transform.Position;
    public Quaternion Rotation => Transform.Rotation;

    protected internal override void OnEnable() => Engine.ActiveAudioListener = this;

    protected internal override void OnDisable()
    {
        if (Engine.ActiveAudioListener != this) return;
        // Hand over to another enabled listener, if the scene has one.
        Engine.ActiveAudioListener = null;
        foreach (var other in Scene.FindAll<AudioListener>())
            if (other != this && other.IsActiveAndEnabled) Engine.ActiveAudioListener = other;
    }
}
