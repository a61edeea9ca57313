using Raylib_cs;

namespace Hitch.Desktop.Audio;

/// <summary>
/// raylib's audio device. Without a sound device the game goes on silent: one log line, and nothing is streamed.
/// The device plays at full volume: the game's mixer applies the volume settings, so that a recording of the mix
/// hears them too.
/// </summary>
internal sealed class AudioDevice : IDisposable
{
    public AudioDevice(Action<string> log)
    {
        // raylib reports a missing device itself as a warning; the one line below says what it means for the player.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Ready = Raylib.IsAudioDeviceReady();
        if (Ready) Raylib.SetMasterVolume(1f);
        else log("No audio device could be opened; the game runs without sound");
    }

    public bool Ready { get; }

    public void Dispose()
    {
        if (Ready) Raylib.CloseAudioDevice();
    }
}
