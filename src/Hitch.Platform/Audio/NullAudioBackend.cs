namespace Hitch.Platform.Audio;

/// <summary>
/// "No sound" as a backend: nothing is heard, but voices keep time, so a source's IsPlaying is true for the
/// clip's duration (divided by its pitch; looping voices until stopped) on the given clock. Without a clock
/// every voice ends at once. Give it the engine's real clock (<c>() =&gt; engine.Time.UnscaledTimeAsDouble</c>):
/// headless runs stay repeatable and sounds do not stretch with the time scale.
/// It also remembers what was played, for tests.
/// </summary>
public sealed class NullAudioBackend(Func<double>? clock = null) : IAudioBackend
{
    private sealed class Voice
    {
        public AudioClip? Clip;
        public ISoundGenerator? Generator;
        public VoiceParameters Parameters;
        public double Progress, LastTime;
        public bool Paused;
    }

    private readonly Dictionary<int, Voice> voices = new();
    private readonly List<string> played = new();
    private int nextId = 1;

    /// <summary>Names of the clips started, in order.</summary>
    public IReadOnlyList<string> Played => played;
    public int ActiveVoices => voices.Count;

    public int Play(AudioClip clip, in VoiceParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(clip);
        played.Add(clip.Name);
        if (clock == null) return 0;
        if (voices.Count > 64) Prune();
        int id = nextId++;
        voices[id] = new Voice { Clip = clip, Parameters = parameters, LastTime = clock() };
        return id;
    }

    /// <summary>A generator voice keeps playing until stopped or finished; it is listed by its type's name.</summary>
    public int Play(ISoundGenerator generator, in VoiceParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(generator);
        played.Add(generator.GetType().Name);
        if (clock == null) return 0;
        if (voices.Count > 64) Prune();
        int id = nextId++;
        voices[id] = new Voice { Generator = generator, Parameters = parameters, LastTime = clock() };
        return id;
    }

    public void Update(int voice, in VoiceParameters parameters)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        Advance(v);
        v.Parameters = parameters;
    }

    public void Pause(int voice)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        Advance(v);
        v.Paused = true;
    }

    public void Resume(int voice)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        Advance(v);
        v.Paused = false;
    }

    public void Stop(int voice) => voices.Remove(voice);

    public bool IsPlaying(int voice)
    {
        if (!voices.TryGetValue(voice, out var v)) return false;
        if (Finished(v)) { voices.Remove(voice); return false; }
        return !v.Paused;
    }

    /// <summary>The parameters a voice was last given; null for an unknown or finished voice.</summary>
    public VoiceParameters? ParametersOf(int voice) => voices.TryGetValue(voice, out var v) && !Finished(v) ? v.Parameters : null;

    private bool Finished(Voice v)
    {
        Advance(v);
        if (v.Generator != null) return v.Generator.Finished;
        return !v.Parameters.Loop && v.Progress >= v.Clip!.Duration;
    }

    private void Advance(Voice v)
    {
        double now = clock!();
        if (!v.Paused) v.Progress += (now - v.LastTime) * Math.Max(0f, v.Parameters.Pitch);
        v.LastTime = now;
    }

    private void Prune()
    {
        foreach (var id in voices.Where(kv => Finished(kv.Value)).Select(kv => kv.Key).ToList()) voices.Remove(id);
    }
}
