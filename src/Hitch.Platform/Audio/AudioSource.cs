using System.Numerics;
using Hitch.Platform.Scenes;

namespace Hitch.Platform.Audio;

/// <summary>
/// Plays clips at its object's position. A <see cref="Spatial"/> source is heard from the active
/// <see cref="AudioListener"/>: full volume within <see cref="MinDistance"/>, fading to silence at
/// <see cref="MaxDistance"/> (metres), panned by direction. Sound runs on the real clock: the time scale
/// does not slow it. Disabling or destroying the source stops it. Without an <see cref="IAudioBackend"/>
/// service it is silent and never playing.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>How far a source fully to one side pans (1 would be one ear only).</summary>
    public const float PanWidth = 0.8f;

    private AudioClip? clip;
    private ISoundGenerator? generator;
    private float volume = 1f, pitch = 1f, minDistance = 5f, maxDistance = 120f;
    private bool loop, mute;
    private IAudioBackend? backend;
    private int voice;
    private bool paused;
    private VoiceParameters sent;
    private readonly List<(int Voice, float Scale)> oneShots = new();

    /// <summary>The clip <see cref="Play"/> plays. Changing it stops what is playing.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            StopVoice();
            clip = value;
        }
    }

    /// <summary>A generator that <see cref="Play"/> plays in place of <see cref="Clip"/> (it sounds until stopped).
    /// Changing it stops what is playing.</summary>
    public ISoundGenerator? Generator
    {
        get => generator;
        set
        {
            if (ReferenceEquals(generator, value)) return;
            StopVoice();
            generator = value;
        }
    }

    /// <summary>The volume setting this source follows.</summary>
    public AudioBus Bus { get; set; }

    public bool Loop { get => loop; set { loop = value; Refresh(); } }
    /// <summary>Plays the clip each time the source becomes enabled.</summary>
    public bool PlayOnAwake { get; set; }
    /// <summary>0..1.</summary>
    public float Volume { get => volume; set { volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); Refresh(); } }
    /// <summary>Playback speed, 0.05..4 (an engine note follows the revs with it).</summary>
    public float Pitch { get => pitch; set { pitch = Math.Clamp(float.IsNaN(value) ? 1f : value, 0.05f, 4f); Refresh(); } }
    public bool Mute { get => mute; set { mute = value; Refresh(); } }
    /// <summary>Heard from the listener's position (3D) rather than in the middle at full volume.</summary>
    public bool Spatial { get; set; }
    /// <summary>Metres within which a 3D source is at full volume.</summary>
    public float MinDistance { get => minDistance; set => minDistance = Math.Max(0.01f, value); }
    /// <summary>Metres at which a 3D source falls silent.</summary>
    public float MaxDistance { get => maxDistance; set => maxDistance = Math.Max(value, minDistance + 0.01f); }

    public bool IsPlaying => voice != 0 && !paused && backend!.IsPlaying(voice);
    public bool IsPaused => voice != 0 && paused;

    /// <summary>Plays <see cref="Clip"/> from its beginning, replacing what this source was playing.
    /// Ignored without a clip or while the source is not active and enabled.</summary>
    public void Play()
    {
        StopVoice();
        if ((clip == null && generator == null) || !IsActiveAndEnabled) return;
        backend = Engine.GetService<IAudioBackend>();
        if (backend == null) return;
        sent = ComputeParameters(1f, loop);
        voice = generator != null ? backend.Play(generator, sent) : backend.Play(clip!, sent);
    }

    /// <summary>Plays <paramref name="oneShot"/> once over whatever plays (clicks, beeps); Stop ends these too.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(oneShot);
        if (!IsActiveAndEnabled) return;
        var b = Engine.GetService<IAudioBackend>();
        if (b == null) return;
        if (backend != null && !ReferenceEquals(b, backend)) StopVoice();
        backend = b;
        float scale = Math.Clamp(volumeScale, 0f, 1f);
        int id = b.Play(oneShot, ComputeParameters(scale, false));
        if (id != 0) oneShots.Add((id, scale));
    }

    public void Stop()
    {
        StopVoice();
        StopOneShots();
    }

    public void Pause()
    {
        if (voice == 0 || paused) return;
        paused = true;
        backend!.Pause(voice);
    }

    public void UnPause()
    {
        if (voice == 0 || !paused) return;
        paused = false;
        backend!.Resume(voice);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && (clip != null || generator != null)) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    protected internal override void LateUpdate()
    {
        if (backend == null) return;
        if (voice != 0)
        {
            if (!paused && !backend.IsPlaying(voice)) voice = 0;
            else Refresh();
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var (id, scale) = oneShots[i];
            if (!backend.IsPlaying(id)) oneShots.RemoveAt(i);
            else backend.Update(id, ComputeParameters(scale, false));
        }
    }

    private void Refresh()
    {
        if (voice == 0) return;
        var p = ComputeParameters(1f, loop);
        if (p == sent) return;
        sent = p;
        backend!.Update(voice, p);
    }

    private VoiceParameters ComputeParameters(float scale, bool looping)
    {
        float gain = mute ? 0f : volume * scale;
        float pan = 0f;
        var listener = GameObject.IsDestroyed ? null : Engine.ActiveAudioListener;
        if (listener != null)
        {
            gain *= listener.Volume;
            if (Spatial)
            {
                var (attenuation, p) = SpatialAudio.Compute(listener.Position, listener.Rotation, Transform.Position, minDistance, maxDistance);
                gain *= attenuation;
                pan = p * PanWidth;
            }
        }
        return new VoiceParameters(gain, pitch, pan, looping, Bus);
    }

    private void StopVoice()
    {
        if (voice != 0) backend?.Stop(voice);
        voice = 0;
        paused = false;
    }

    private void StopOneShots()
    {
        if (backend != null)
            foreach (var (id, _) in oneShots) backend.Stop(id);
        oneShots.Clear();
    }
}

/// <summary>How loud and from which side a point sounds to a listener.</summary>
public static class SpatialAudio
{
    /// <summary>
    /// Attenuation 0..1: 1 within <paramref name="minDistance"/>, an inverse-distance curve beyond, shifted to
    /// reach exactly 0 at <paramref name="maxDistance"/>. Pan -1..1 from the source's direction in the
    /// listener's frame (+X is the listener's right).
    /// </summary>
    public static (float Attenuation, float Pan) Compute(Vector3 listenerPosition, Quaternion listenerRotation, Vector3 source, float minDistance, float maxDistance)
    {
        var offset = source - listenerPosition;
        float d = offset.Length();
        float attenuation;
        if (d <= minDistance) attenuation = 1f;
        else if (d >= maxDistance) attenuation = 0f;
        else
        {
            float floor = minDistance / maxDistance;
            attenuation = (minDistance / d - floor) / (1f - floor);
        }
        if (d < 1e-4f) return (attenuation, 0f);
        var local = Vector3.Transform(offset, Quaternion.Inverse(listenerRotation));
        return (attenuation, Math.Clamp(local.X / d, -1f, 1f));
    }
}
