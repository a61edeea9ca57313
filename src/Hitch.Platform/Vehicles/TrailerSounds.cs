using System.Numerics;
using Hitch.Platform.Audio;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;

namespace Hitch.Platform.Vehicles;

/// <summary>
/// A trailer's crashes and knocks: a trailer swung into a post or a car is heard where it hits, and its axles
/// knock over a kerb, as long as it hangs on a vehicle that is driven and heard. Every trailer the kit builds
/// carries one.
/// </summary>
public sealed class TrailerSounds : Component, ICollisionHandler
{
    private TrailerBehaviour? trailer;
    private VehiclePhysics? wheels;
    private AudioSource? effects;
    private float wait, knockWait;
    private float[] lastCompression = [];

    protected internal override void Awake()
    {
        trailer = GetComponent<TrailerBehaviour>();
        wheels = GetComponent<VehiclePhysics>();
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
        if (knockWait > 0f) knockWait -= Time.DeltaTime;
        float dt = Time.DeltaTime;
        if (Engine.GetService<IAudioBackend>() == null) return;
        if (wheels == null || effects == null || dt <= 0f || trailer?.Tractor is not { } tractor
            || tractor.GetComponent<VehicleSounds>() is not { Sounding: true })
        {
            lastCompression = [];
            return;
        }
        var w = wheels.Wheels;
        if (lastCompression.Length != w.Length)
        {
            // Just coupled (or just heard): where the springs stand now is no bump.
            lastCompression = new float[w.Length];
            for (int i = 0; i < w.Length; i++) lastCompression[i] = w[i].Compression;
            knockWait = 1f;
            return;
        }
        float hardest = 0f;
        for (int i = 0; i < w.Length; i++)
        {
            hardest = MathF.Max(hardest, (w[i].Compression - lastCompression[i]) / dt);
            lastCompression[i] = w[i].Compression;
        }
        if (hardest < VehicleSounds.BumpSpeed || knockWait > 0f) return;
        effects.PlayOneShot(VehicleSoundBank.SuspensionKnock, Math.Clamp(0.2f + (hardest - VehicleSounds.BumpSpeed) * 0.35f, 0f, 0.6f));
        knockWait = 0.15f;
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (wait > 0f || effects == null || trailer?.Tractor is not { } tractor) return;
        if (tractor.GetComponent<VehicleSounds>() is not { Sounding: true }) return;
        if (VehicleSounds.Crash(effects, collision.RelativeVelocity.Length())) wait = 0.25f;
    }

    public void OnCollisionExit(Collision collision) { }
}
