namespace Hitch.Platform.Audio;

/// <summary>
/// What a voice is told: <see cref="Volume"/> 0..1 after distance and master volume, <see cref="Pitch"/> as a
/// playback-speed factor (1 = as recorded), <see cref="Pan"/> from -1 (left) through 0 to +1 (right).
/// </summary>
public readonly record struct VoiceParameters(float Volume, float Pitch, float Pan, bool Loop);

/// <summary>
/// Plays clips. The platform does the 3D part (distance attenuation and panning against the listener), so a
/// backend only needs per-voice volume, pitch and pan. Set it on the engine with
/// <c>engine.SetService&lt;IAudioBackend&gt;(backend)</c>; without one every source is silent.
/// A backend that needs a per-frame pump (restarting loops, freeing finished voices) also implements
/// <see cref="IEngineSystem"/> and is added with <c>engine.AddSystem</c>. Main thread only.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts <paramref name="clip"/> from its beginning on a voice of its own. Returns the voice's id
    /// (above 0), or 0 when it cannot play (no device, unloadable clip): the source is then silent.</summary>
    int Play(AudioClip clip, in VoiceParameters parameters);
    void Update(int voice, in VoiceParameters parameters);
    void Pause(int voice);
    void Resume(int voice);
    /// <summary>Ends the voice; its id is not used again. Unknown or finished ids are ignored.</summary>
    void Stop(int voice);
    /// <summary>True while the voice sounds: false once stopped, paused, or (not looping) at the clip's end.</summary>
    bool IsPlaying(int voice);
}
