using System.Buffers.Binary;

namespace Hitch.Platform.Audio;

/// <summary>
/// The game's own software mixer: clips and generators on voices, each with its volume, pitch and pan, summed
/// into 44.1 kHz stereo under a bus volume (<see cref="AudioBus"/>) and the master volume. An output pulls the mix
/// block by block: the window's sound device, or a WAV file (<see cref="AudioRecorder"/>). A looping clip wraps
/// inside the block it ends in, so a loop has no join to hear. Volume changes glide over one block (5.8 ms), so
/// they never click; a volume of 0 gives exact zeros. The master is held under full scale by a soft knee, so a
/// loud moment bends rather than clips. No allocation while it mixes. Main thread only.
/// </summary>
public sealed class AudioMixer : IAudioBackend
{
    public const int SampleRate = 44100;
    /// <summary>Frames mixed at a time: parameters are read once per block.</summary>
    public const int BlockFrames = 256;
    /// <summary>Voices beyond this are refused (their sources stay silent).</summary>
    public const int MaxVoices = 96;

    private sealed class Voice
    {
        public int Id;
        public float[]? Samples;
        public int Channels, Frames;
        public double Position, Step;
        public float ClipRate;
        public ISoundGenerator? Generator;
        public VoiceParameters Parameters;
        public float GainL, GainR;
        public bool Paused, Done;
    }

    private sealed record Decoded(float[] Samples, int Channels, int Rate);

    private readonly Action<string>? log;
    private readonly Dictionary<int, Voice> byId = new();
    private readonly List<Voice> voices = new(MaxVoices);
    private readonly Stack<Voice> pool = new();
    private readonly float[] busVolume = [1f, 1f, 1f];
    private readonly float[] scratch = new float[BlockFrames];
    private float master = 1f;
    private int nextId = 1;

    public AudioMixer(Action<string>? log = null) => this.log = log;

    /// <summary>0..1; 0 is digital silence.</summary>
    public float MasterVolume { get => master; set => master = Clamp01(value); }

    /// <summary>A share (0..1) the world's buses (engine and effects) are turned down by while the game stands
    /// nearly still behind a dialog; the interface stays as it is. Apart from the volume settings.</summary>
    public float WorldDuck { get => duck; set => duck = Clamp01(value); }
    private float duck = 1f;

    public float VolumeOf(AudioBus bus) => busVolume[(int)bus];
    public void SetVolume(AudioBus bus, float volume) => busVolume[(int)bus] = Clamp01(volume);

    public int ActiveVoices => voices.Count;
    /// <summary>Frames mixed so far (the mix's own clock).</summary>
    public long FramesMixed { get; private set; }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    public int Play(AudioClip clip, in VoiceParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!TryDecode(clip, out var d)) return 0;
        var v = Start(parameters);
        if (v == null) return 0;
        v.Samples = d.Samples;
        v.Channels = d.Channels;
        v.Frames = d.Samples.Length / d.Channels;
        v.ClipRate = d.Rate;
        v.Step = parameters.Pitch * d.Rate / (double)SampleRate;
        return v.Id;
    }

    public int Play(ISoundGenerator generator, in VoiceParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(generator);
        var v = Start(parameters);
        if (v == null) return 0;
        v.Generator = generator;
        return v.Id;
    }

    private Voice? Start(in VoiceParameters p)
    {
        if (voices.Count >= MaxVoices) return null;
        var v = pool.Count > 0 ? pool.Pop() : new Voice();
        v.Id = nextId++;
        v.Samples = null;
        v.Generator = null;
        v.Position = 0;
        v.Paused = v.Done = false;
        v.Parameters = p;
        // A voice starts at its level: clips carry their own attack, and a ramp would blunt a click or a clunk.
        (v.GainL, v.GainR) = Target(p);
        voices.Add(v);
        byId[v.Id] = v;
        return v;
    }

    public void Update(int voice, in VoiceParameters parameters)
    {
        if (!byId.TryGetValue(voice, out var v)) return;
        v.Parameters = parameters;
        if (v.Samples != null) v.Step = parameters.Pitch * v.ClipRate / (double)SampleRate;
    }

    public void Pause(int voice)
    {
        if (byId.TryGetValue(voice, out var v)) v.Paused = true;
    }

    public void Resume(int voice)
    {
        if (byId.TryGetValue(voice, out var v)) v.Paused = false;
    }

    public void Stop(int voice)
    {
        if (!byId.Remove(voice, out var v)) return;
        voices.Remove(v);
        Free(v);
    }

    public bool IsPlaying(int voice) => byId.TryGetValue(voice, out var v) && !v.Paused && !v.Done;

    private void Free(Voice v)
    {
        v.Samples = null;
        v.Generator = null;
        pool.Push(v);
    }

    private (float L, float R) Target(in VoiceParameters p)
    {
        float g = Clamp01(p.Volume) * busVolume[(int)p.Bus] * master * (p.Bus == AudioBus.Interface ? 1f : duck);
        float pan = Math.Clamp(p.Pan, -1f, 1f);
        return (g * (pan > 0f ? 1f - pan : 1f), g * (pan < 0f ? 1f + pan : 1f));
    }

    /// <summary>Mixes the next <paramref name="stereo"/>.Length / 2 frames, interleaved left, right.</summary>
    public void Render(Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        for (int at = 0; at < frames; at += BlockFrames)
        {
            int n = Math.Min(BlockFrames, frames - at);
            var block = stereo.Slice(at * 2, n * 2);
            for (int i = 0; i < voices.Count; i++)
            {
                var v = voices[i];
                if (v.Paused || v.Done) continue;
                MixVoice(v, block, n);
            }
            for (int i = voices.Count - 1; i >= 0; i--)
            {
                var v = voices[i];
                if (!v.Done) continue;
                voices.RemoveAt(i);
                byId.Remove(v.Id);
                Free(v);
            }
            Limit(block);
        }
        FramesMixed += frames;
    }

    private void MixVoice(Voice v, Span<float> block, int n)
    {
        var (tl, tr) = Target(v.Parameters);
        float gl = v.GainL, gr = v.GainR;
        float dl = (tl - gl) / n, dr = (tr - gr) / n;
        var mono = scratch.AsSpan(0, n);
        if (v.Generator is { } gen)
        {
            gen.Render(mono, SampleRate);
            if (gen.Finished) v.Done = true;
        }
        else if (!ReadClip(v, mono)) v.Done = true;

        if (tl == 0f && tr == 0f && gl == 0f && gr == 0f)
        {
            v.GainL = v.GainR = 0f;
            return;
        }
        for (int i = 0; i < n; i++)
        {
            gl += dl;
            gr += dr;
            float s = mono[i];
            block[2 * i] += s * gl;
            block[2 * i + 1] += s * gr;
        }
        v.GainL = tl;
        v.GainR = tr;
    }

    // Linear interpolation at the voice's pitch; a looping clip reads across its end into its start.
    private static bool ReadClip(Voice v, Span<float> mono)
    {
        var s = v.Samples!;
        int frames = v.Frames, ch = v.Channels;
        bool loop = v.Parameters.Loop;
        double pos = v.Position, step = v.Step;
        for (int i = 0; i < mono.Length; i++)
        {
            if (pos >= frames)
            {
                if (!loop || frames == 0)
                {
                    mono[i..].Clear();
                    v.Position = pos;
                    return false;
                }
                pos -= frames * Math.Floor(pos / frames);
            }
            int i0 = (int)pos;
            float t = (float)(pos - i0);
            int i1 = i0 + 1;
            if (i1 >= frames) i1 = loop ? 0 : i0;
            float a, b;
            if (ch == 1) { a = s[i0]; b = s[i1]; }
            else { a = 0.5f * (s[i0 * 2] + s[i0 * 2 + 1]); b = 0.5f * (s[i1 * 2] + s[i1 * 2 + 1]); }
            mono[i] = a + (b - a) * t;
            pos += step;
        }
        v.Position = pos;
        return loop || pos < frames;
    }

    // Below 0.8 the mix passes untouched; above, a soft knee bends it towards 1 without reaching it.
    private static void Limit(Span<float> block)
    {
        const float knee = 0.8f, room = 1f - knee;
        for (int i = 0; i < block.Length; i++)
        {
            float x = block[i], a = MathF.Abs(x);
            if (a <= knee) continue;
            float over = (a - knee) / room;
            block[i] = MathF.CopySign(knee + room * over / (1f + over), x);
        }
    }

    private bool TryDecode(AudioClip clip, out Decoded d)
    {
        if (clip.BackendData is Decoded known) { d = known; return true; }
        if (clip.Samples != null)
        {
            d = new Decoded(clip.Samples, clip.Channels, clip.SampleRate);
            clip.BackendData = d;
            return true;
        }
        d = null!;
        try
        {
            d = DecodeWav(File.ReadAllBytes(clip.FilePath!));
            clip.BackendData = d;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            log?.Invoke($"Sound '{clip.Name}' could not be loaded; it stays silent: {ex.Message}");
            return false;
        }
    }

    private static Decoded DecodeWav(ReadOnlySpan<byte> b)
    {
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8)) throw new InvalidDataException("not a WAV file");
        int rate = 0, channels = 0, bits = 0, format = 0;
        for (int at = 12; at + 8 <= b.Length;)
        {
            var id = b.Slice(at, 4);
            int size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(at + 4, 4)), (uint)(b.Length - at - 8));
            var body = b.Slice(at + 8, size);
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels is < 1 or > 2 || rate is < 1000 or > 192_000) throw new InvalidDataException("broken format chunk");
                float[] s;
                if (format == 1 && bits == 16)
                {
                    s = new float[size / 2];
                    for (int i = 0; i < s.Length; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(2 * i)..]) / 32768f;
                }
                else if (format == 3 && bits == 32)
                {
                    s = new float[size / 4];
                    for (int i = 0; i < s.Length; i++) s[i] = BinaryPrimitives.ReadSingleLittleEndian(body[(4 * i)..]);
                }
                else throw new InvalidDataException($"only 16-bit or float PCM is read (format {format}, {bits} bits)");
                return new Decoded(s[..(s.Length / channels * channels)], channels, rate);
            }
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException("no format or data chunk");
    }
}
