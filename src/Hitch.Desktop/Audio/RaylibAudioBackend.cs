using Raylib_cs;
using Hitch.Platform;
using Hitch.Platform.Audio;

namespace Hitch.Desktop.Audio;

/// <summary>
/// Voices on raylib's audio device. A clip is decoded once (WAV file or generated samples) and each voice gets a
/// sound of its own made from it, so the same clip can sound several times at once (raylib 5.5's sound aliases
/// never report playing, so they are not used). Looping voices are restarted by the per-frame
/// pump; finished voices are freed there. Without a device every call is a no-op and sources stay silent.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend, IEngineSystem, IDisposable
{
    private sealed class Voice
    {
        public Sound Sound;
        public bool Loop, Paused, Started;
    }

    private readonly bool ready;
    private readonly Action<string> log;
    private readonly Dictionary<int, Voice> voices = new();
    private readonly List<int> finished = new();
    private readonly List<Wave> loaded = new();
    private int nextVoice = 1;

    public RaylibAudioBackend(bool deviceReady, Action<string> log)
    {
        ready = deviceReady;
        this.log = log;
    }

    public int VoiceCount => voices.Count;

    public int Play(AudioClip clip, in VoiceParameters parameters)
    {
        if (!ready || !TryLoad(clip, out var source)) return 0;
        var v = new Voice { Sound = Raylib.LoadSoundFromWave(source), Loop = parameters.Loop };
        int id = nextVoice++;
        voices[id] = v;
        Apply(v, parameters);
        Raylib.PlaySound(v.Sound);
        v.Started = true;
        return id;
    }

    public void Update(int voice, in VoiceParameters parameters)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        v.Loop = parameters.Loop;
        Apply(v, parameters);
    }

    public void Pause(int voice)
    {
        if (!voices.TryGetValue(voice, out var v) || v.Paused) return;
        v.Paused = true;
        Raylib.PauseSound(v.Sound);
    }

    public void Resume(int voice)
    {
        if (!voices.TryGetValue(voice, out var v) || !v.Paused) return;
        v.Paused = false;
        Raylib.ResumeSound(v.Sound);
    }

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.Sound);
        Raylib.UnloadSound(v.Sound);
    }

    public bool IsPlaying(int voice) => voices.TryGetValue(voice, out var v) && !v.Paused && (v.Loop || Raylib.IsSoundPlaying(v.Sound));

    private static void Apply(Voice v, in VoiceParameters p)
    {
        Raylib.SetSoundVolume(v.Sound, Math.Clamp(p.Volume, 0f, 1f));
        Raylib.SetSoundPitch(v.Sound, Math.Clamp(p.Pitch, 0.05f, 8f));
        // raylib's pan runs from 1 (left) through 0.5 to 0 (right).
        Raylib.SetSoundPan(v.Sound, 0.5f - Math.Clamp(p.Pan, -1f, 1f) * 0.5f);
    }

    private bool TryLoad(AudioClip clip, out Wave wave)
    {
        if (clip.BackendData is Wave w) { wave = w; return Raylib.IsWaveValid(w); }
        wave = default;
        try
        {
            wave = clip.FilePath != null && clip.Samples == null ? Raylib.LoadWave(clip.FilePath) : Raylib.LoadWaveFromMemory(".wav", clip.ToWav());
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or ArgumentException)
        {
            log($"Sound '{clip.Name}' could not be loaded: {ex.Message}");
        }
        clip.BackendData = wave;
        if (!Raylib.IsWaveValid(wave))
        {
            log($"Sound '{clip.Name}' could not be loaded; it stays silent");
            return false;
        }
        loaded.Add(wave);
        return true;
    }

    // After the frame's audio updates: restart loops, free voices that ended.
    void IEngineSystem.EndFrame(Engine engine)
    {
        finished.Clear();
        foreach (var (id, v) in voices)
        {
            if (v.Paused || Raylib.IsSoundPlaying(v.Sound)) continue;
            if (v.Loop) Raylib.PlaySound(v.Sound);
            else finished.Add(id);
        }
        foreach (var id in finished) Stop(id);
    }

    public void Dispose()
    {
        foreach (var v in voices.Values) Raylib.UnloadSound(v.Sound);
        voices.Clear();
        foreach (var w in loaded) Raylib.UnloadWave(w);
        loaded.Clear();
    }
}
