using System.Numerics;
using Hitch.Platform.Audio;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;

namespace Hitch.Platform.Vehicles;

/// <summary>
/// A trailer's crashes: a trailer swung into a post or a car is heard where it hits, as long as it hangs on a
/// vehicle that is driven and heard. Every trailer the kit builds carries one.
/// </summary>
public sealed class TrailerSounds : Component, ICollisionHandler
{
    private TrailerBehaviour? trailer;
    private AudioSource? effects;
    private float wait;

    protected internal override void Awake()
    {
        trailer = GetComponent<TrailerBehaviour>();
        var go = new GameObject(Scene, "Trailer effects", Transform);
        go.Transform.LocalPosition = new Vector3(0, 0.5f, 6f);
        effects = go.AddComponent<AudioSource>();
        effects.Spatial = true;
        effects.MinDistance = 14f;
        effects.MaxDistance = 160f;
    }

    protected internal override void Update()
    {
        if (wait > 0f) wait -= Time.UnscaledDeltaTime;
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (wait > 0f || effects == null || trailer?.Tractor is not { } tractor) return;
        if (tractor.GetComponent<VehicleSounds>() is not { Sounding: true }) return;
        if (VehicleSounds.Crash(effects, collision.RelativeVelocity.Length())) wait = 0.25f;
    }

    public void OnCollisionExit(Collision collision) { }
}
