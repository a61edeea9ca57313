namespace Hitch.Platform.Audio;

/// <summary>
/// What a voice is told: <see cref="Volume"/> 0..1 after distance and master volume, <see cref="Pitch"/> as a
/// playback-speed factor (1 = as recorded), <see cref="Pan"/> from -1 (left) through 0 to +1 (right), and the
/// <see cref="Bus"/> whose volume setting it follows.
/// </summary>
public readonly record struct VoiceParameters(float Volume, float Pitch, float Pan, bool Loop, AudioBus Bus = AudioBus.Effects);

/// <summary>The mix's groups, each with its own volume setting under the master volume.</summary>
public enum AudioBus { Effects, Engine, Interface }

/// <summary>
/// A sound made as it plays (an engine that follows its revs, an ambience, a theme): the mixer asks it for mono
/// samples block by block. Render runs on the main thread, like everything else, so its inputs can be set
/// from components without locks; it must not allocate.
/// </summary>
public interface ISoundGenerator
{
    /// <summary>Writes the next <paramref name="output"/>.Length samples (-1..1 nominal) at <paramref name="sampleRate"/> Hz.</summary>
    void Render(Span<float> output, int sampleRate);
    /// <summary>True once it has nothing more to say (a one-off generator); the mixer then frees its voice.</summary>
    bool Finished => false;
}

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
    /// <summary>Starts a generator on a voice of its own (it plays until stopped or finished); 0 when this
    /// backend cannot play generators.</summary>
    int Play(ISoundGenerator generator, in VoiceParameters parameters) => 0;
    void Update(int voice, in VoiceParameters parameters);
    void Pause(int voice);
    void Resume(int voice);
    /// <summary>Ends the voice; its id is not used again. Unknown or finished ids are ignored.</summary>
    void Stop(int voice);
    /// <summary>True while the voice sounds: false once stopped, paused, or (not looping) at the clip's end.</summary>
    bool IsPlaying(int voice);
}
