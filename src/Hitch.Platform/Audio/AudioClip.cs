using System.Buffers.Binary;

namespace Hitch.Platform.Audio;

/// <summary>
/// A sound: either PCM samples made in memory (interleaved, -1..1) or a WAV file that the backend loads.
/// Durations are seconds at pitch 1.
/// </summary>
public sealed class AudioClip
{
    private short[]? pcm16;

    private AudioClip(string name, float duration, int sampleRate, int channels, float[]? samples, string? filePath)
    {
        Name = name;
        Duration = duration;
        SampleRate = sampleRate;
        Channels = channels;
        Samples = samples;
        FilePath = filePath;
    }

    public string Name { get; }
    public float Duration { get; }
    /// <summary>Samples per second per channel.</summary>
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>Interleaved samples in -1..1, or null for a file clip.</summary>
    public float[]? Samples { get; }
    /// <summary>The WAV file of a file clip, or null for one made in memory.</summary>
    public string? FilePath { get; }
    public int FrameCount => Samples == null ? (int)Math.Round(Duration * SampleRate) : Samples.Length / Channels;

    /// <summary>Whatever the backend made of this clip when it first played it (a loaded sound); the backend owns it.</summary>
    public object? BackendData { get; set; }

    public static AudioClip FromSamples(string name, float[] samples, int sampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate is < 1000 or > 192_000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be 1000 to 192000 Hz");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip has one or two channels");
        if (samples.Length % channels != 0) throw new ArgumentException("sample count must be a whole number of frames", nameof(samples));
        return new AudioClip(name, samples.Length / channels / (float)sampleRate, sampleRate, channels, samples, null);
    }

    /// <summary>A clip of a 16-bit or float PCM WAV file, described by its header (the samples stay on disk).</summary>
    /// <exception cref="InvalidDataException">Not a PCM WAV file; the message says why.</exception>
    public static AudioClip FromWavFile(string path, string? name = null)
    {
        byte[] head;
        try
        {
            using var f = File.OpenRead(path);
            head = new byte[(int)Math.Min(f.Length, 64 * 1024)];
            f.ReadExactly(head);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"Cannot read sound {path}: {ex.Message}", ex);
        }
        var (rate, channels, byteRate, dataBytes) = ReadWavHeader(head, path);
        name ??= Path.GetFileNameWithoutExtension(path);
        return new AudioClip(name, dataBytes / (float)byteRate, rate, channels, null, Path.GetFullPath(path));
    }

    private static (int Rate, int Channels, int ByteRate, long DataBytes) ReadWavHeader(ReadOnlySpan<byte> b, string path)
    {
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"Sound {path} is not a WAV file");
        int rate = 0, channels = 0, byteRate = 0, format = 0;
        for (int at = 12; at + 8 <= b.Length;)
        {
            var id = b.Slice(at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(at + 4, 4));
            int body = at + 8;
            if (id.SequenceEqual("fmt "u8) && body + 16 <= b.Length)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(body + 4, 4));
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(body + 8, 4));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format is not (1 or 3 or 0xFFFE)) throw new InvalidDataException($"Sound {path} is not PCM (format {format})");
                if (channels < 1 || rate <= 0 || byteRate <= 0) throw new InvalidDataException($"Sound {path} has a broken format chunk");
                return (rate, channels, byteRate, size);
            }
            at = (int)Math.Min(int.MaxValue, body + size + (size & 1));
        }
        throw new InvalidDataException($"Sound {path} has no format or data chunk");
    }

    /// <summary>The samples as 16-bit integers (made once), for backends that take integer PCM.</summary>
    public short[] ToPcm16()
    {
        if (Samples == null) throw new InvalidOperationException($"Clip '{Name}' is a file clip: its samples are in {FilePath}");
        if (pcm16 != null) return pcm16;
        var s = new short[Samples.Length];
        for (int i = 0; i < s.Length; i++) s[i] = (short)Math.Round(Math.Clamp(Samples[i], -1f, 1f) * short.MaxValue);
        return pcm16 = s;
    }

    /// <summary>The samples as a 16-bit PCM WAV file in memory.</summary>
    public byte[] ToWav()
    {
        var pcm = ToPcm16();
        int dataBytes = pcm.Length * 2;
        var w = new byte[44 + dataBytes];
        var span = w.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)Channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], SampleRate * Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (int i = 0; i < pcm.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(span[(44 + 2 * i)..], pcm[i]);
        return w;
    }

    public override string ToString() => $"AudioClip({Name}, {Duration:0.###} s)";
}
