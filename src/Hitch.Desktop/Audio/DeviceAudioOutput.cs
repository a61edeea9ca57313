using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Hitch.Platform;
using Hitch.Platform.Audio;

namespace Hitch.Desktop.Audio;

/// <summary>
/// Streams the game's mix to raylib's sound device. The main thread mixes at the end of every frame into a ring
/// that it keeps <see cref="LeadSeconds"/> ahead of what the device has played; the device's own thread takes
/// from the ring whenever it needs sound. So a frame may take up to that long before the sound runs dry (it then
/// plays silence until the game catches up, never old sound again), and a sound started in a frame is heard that much
/// later at most. The mixer does all the mixing (the same mix that <c>--audio-out</c> writes to a file), so loops
/// run on without a join. Without a device nothing is streamed and the game runs silent. One per process.
/// </summary>
internal sealed unsafe class DeviceAudioOutput : IEngineSystem, IDisposable
{
    /// <summary>How far ahead of the device the mix is kept (s).</summary>
    public const float LeadSeconds = 0.08f;
    private const int Block = 512;
    private const int RingFrames = 16384;
    private const int Lead = (int)(LeadSeconds * AudioMixer.SampleRate);

    // The ring is shared with the device's thread: the main thread only writes ahead of `written`, the device only
    // reads behind it and advances `read`; each index has one writer.
    private static readonly short[] Ring = new short[RingFrames * 2];
    private static long written, read, starved;

    private readonly AudioMixer mixer;
    private readonly float[] mix = new float[Block * 2];
    private AudioStream stream;
    private bool streaming;

    public DeviceAudioOutput(AudioMixer mixer, bool deviceReady, Action<string> log)
    {
        this.mixer = mixer;
        if (!deviceReady) return;
        Raylib.SetAudioStreamBufferSizeDefault(Block);
        stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 16, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            log("The sound device refused the game's sound stream; the game runs without sound");
            return;
        }
        Volatile.Write(ref read, Volatile.Read(ref written));
        streaming = true;
        Pump(LeadSeconds);
        Raylib.SetAudioStreamCallback(stream, &Take);
        Raylib.PlayAudioStream(stream);
    }

    public bool Streaming => streaming;

    /// <summary>Frames the device has taken so far, and how many of them it found no sound for.</summary>
    public static long FramesPlayed => Volatile.Read(ref read);
    public static long FramesStarved => Volatile.Read(ref starved);

    void IEngineSystem.EndFrame(Engine engine) => Pump(engine.Time.UnscaledDeltaTime);

    /// <summary>
    /// Mixes until the ring is <see cref="LeadSeconds"/> ahead of the device again, but no more than twice the
    /// <paramref name="frameSeconds"/> that passed: a device that takes sound faster than it plays (a null sink) or
    /// a stall does not make one frame mix a tenth of a second; the lead comes back over a few frames.
    /// </summary>
    public void Pump(float frameSeconds)
    {
        if (!streaming) return;
        long w = written;
        long budget = Math.Max(Block, (long)(2f * frameSeconds * AudioMixer.SampleRate));
        for (long start = w; w - Volatile.Read(ref read) < Lead && w - start < budget;)
        {
            mixer.Render(mix);
            int at = (int)(w % RingFrames) * 2;
            for (int i = 0; i < mix.Length; i++) Ring[at + i] = (short)MathF.Round(Math.Clamp(mix[i], -1f, 1f) * short.MaxValue);
            w += Block;
            Volatile.Write(ref written, w);
        }
    }

    // The device's thread: copy what the ring holds, silence for the rest.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Take(void* buffer, uint frames)
    {
        var outFrames = new Span<short>(buffer, (int)frames * 2);
        long r = read, available = Volatile.Read(ref written) - r;
        int n = (int)Math.Min(frames, Math.Max(0, available));
        for (int k = 0; k < n;)
        {
            int at = (int)((r + k) % RingFrames);
            int run = Math.Min(n - k, RingFrames - at);
            Ring.AsSpan(at * 2, run * 2).CopyTo(outFrames.Slice(k * 2, run * 2));
            k += run;
        }
        if (n < frames)
        {
            outFrames[(n * 2)..].Clear();
            Interlocked.Add(ref starved, frames - n);
        }
        Volatile.Write(ref read, r + n);
    }

    /// <summary>Holds the stream while the game stands still (the window lost focus).</summary>
    public void Hold(bool hold)
    {
        if (!streaming) return;
        if (hold) Raylib.PauseAudioStream(stream);
        else Raylib.ResumeAudioStream(stream);
    }

    public void Dispose()
    {
        if (!streaming) return;
        streaming = false;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
    }
}
