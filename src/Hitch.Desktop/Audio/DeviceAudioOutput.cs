using Raylib_cs;
using Hitch.Platform;
using Hitch.Platform.Audio;

namespace Hitch.Desktop.Audio;

/// <summary>
/// Streams the game's mix to raylib's sound device: one 16-bit stereo stream, refilled at the end of every frame
/// with whatever the device has played since. The mixer does all the mixing (the same mix that
/// <c>--audio-out</c> writes to a file), so loops run on without a join and a voice never waits a frame for a
/// restart. Each of the stream's two buffers holds 46 ms, so a frame may take that long before the sound runs dry.
/// Without a device nothing is streamed and the game runs silent.
/// </summary>
internal sealed unsafe class DeviceAudioOutput : IEngineSystem, IDisposable
{
    public const int BufferFrames = 2048;
    private readonly AudioMixer mixer;
    private readonly float[] mix = new float[BufferFrames * 2];
    private readonly short[] pcm = new short[BufferFrames * 2];
    private AudioStream stream;
    private bool streaming;

    public DeviceAudioOutput(AudioMixer mixer, bool deviceReady, Action<string> log)
    {
        this.mixer = mixer;
        if (!deviceReady) return;
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 16, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            log("The sound device refused the game's sound stream; the game runs without sound");
            return;
        }
        streaming = true;
        Pump();
        Raylib.PlayAudioStream(stream);
    }

    public bool Streaming => streaming;

    /// <summary>Buffers handed to the device so far.</summary>
    public int BuffersQueued { get; private set; }

    void IEngineSystem.EndFrame(Engine engine) => Pump();

    /// <summary>Refills the buffers the device has played.</summary>
    public void Pump()
    {
        if (!streaming) return;
        for (int guard = 0; guard < 2 && Raylib.IsAudioStreamProcessed(stream); guard++)
        {
            mixer.Render(mix);
            for (int i = 0; i < mix.Length; i++) pcm[i] = (short)MathF.Round(Math.Clamp(mix[i], -1f, 1f) * short.MaxValue);
            fixed (short* p = pcm) Raylib.UpdateAudioStream(stream, p, BufferFrames);
            BuffersQueued++;
        }
    }

    /// <summary>Holds the stream while the game stands still (the window lost focus), so the device does not run dry.</summary>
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
