using System.Buffers.Binary;

namespace Hitch.Platform.Audio;

/// <summary>
/// Writes the mixer's output to a 16-bit stereo WAV file in place of a sound device. At the end of every frame it
/// mixes up to the clock it was given: the engine's real clock, which in a window is the wall clock and in a
/// headless run the virtual one, so a headless recording is the same on every run. The header is brought up to
/// date about once a second of sound, so a run that is killed still leaves a file that plays. A disk that refuses
/// a write ends the recording with one log line; the game goes on.
/// </summary>
public sealed class AudioRecorder : IEngineSystem, IDisposable
{
    private const int Chunk = 1024;
    private const int HeaderBytes = 44;
    private readonly AudioMixer mixer;
    private readonly Func<double> clock;
    private readonly double origin;
    private readonly Action<string>? log;
    private readonly float[] mix = new float[Chunk * 2];
    private readonly byte[] bytes = new byte[Chunk * 4];
    private readonly byte[] header = new byte[HeaderBytes];
    private FileStream? file;
    private long framesWritten, framesAtHeader;

    /// <exception cref="IOException">The file cannot be created.</exception>
    /// <exception cref="UnauthorizedAccessException">The file cannot be created.</exception>
    public AudioRecorder(AudioMixer mixer, string path, Func<double> clock, Action<string>? log = null)
    {
        this.mixer = mixer ?? throw new ArgumentNullException(nameof(mixer));
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
        this.log = log;
        Path = System.IO.Path.GetFullPath(path);
        file = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read);
        origin = clock();
        WriteHeader();
    }

    public string Path { get; }
    public long FramesWritten => framesWritten;
    public double SecondsWritten => framesWritten / (double)AudioMixer.SampleRate;

    void IEngineSystem.EndFrame(Engine engine) => CatchUp();

    /// <summary>Mixes and writes everything up to the clock's present.</summary>
    public void CatchUp()
    {
        if (file == null) return;
        long target = (long)Math.Round((clock() - origin) * AudioMixer.SampleRate);
        try
        {
            while (framesWritten < target)
            {
                int n = (int)Math.Min(Chunk, target - framesWritten);
                mixer.Render(mix.AsSpan(0, n * 2));
                for (int i = 0; i < n * 2; i++)
                    BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), (short)MathF.Round(Math.Clamp(mix[i], -1f, 1f) * short.MaxValue));
                file.Write(bytes, 0, n * 4);
                framesWritten += n;
            }
            if (framesWritten - framesAtHeader >= AudioMixer.SampleRate) WriteHeader();
        }
        catch (IOException ex)
        {
            log?.Invoke($"The sound recording {Path} stopped: {ex.Message}");
            Close();
        }
    }

    private void WriteHeader()
    {
        var h = header;
        var s = h.AsSpan();
        long data = framesWritten * 4;
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)Math.Min(uint.MaxValue, 36 + data));
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 2);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], AudioMixer.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], AudioMixer.SampleRate * 4);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 4);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)Math.Min(uint.MaxValue - 36, data));
        long end = file!.Position;
        file.Position = 0;
        file.Write(h);
        file.Position = Math.Max(end, HeaderBytes);
        file.Flush();
        framesAtHeader = framesWritten;
    }

    private void Close()
    {
        var f = file;
        file = null;
        try { f?.Dispose(); }
        catch (IOException) { }
    }

    public void Dispose()
    {
        if (file == null) return;
        try
        {
            CatchUp();
            if (file != null) WriteHeader();
        }
        catch (IOException ex)
        {
            log?.Invoke($"The sound recording {Path} could not be finished: {ex.Message}");
        }
        Close();
    }
}
