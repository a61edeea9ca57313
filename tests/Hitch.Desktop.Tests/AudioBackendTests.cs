using Hitch.Desktop.Audio;
using Hitch.Platform.Audio;
using Hitch.Platform.Hosting;

namespace Hitch.Desktop.Tests;

[Trait("Category", "Window")]
public class AudioBackendTests
{
    [WindowFact]
    public void The_mix_streams_to_the_device_as_it_plays_or_the_game_runs_silent_without_one()
    {
        var log = new List<string>();
        using var device = new AudioDevice(log.Add);
        var mixer = new AudioMixer(log.Add);
        using var output = new DeviceAudioOutput(mixer, device.Ready, log.Add);
        int loop = mixer.Play(ToneGenerator.Tone("hum", Waveform.Sawtooth, 110, 0.05f), new VoiceParameters(0.5f, 1, 0.5f, true));
        Assert.True(loop > 0, "the mixer plays whether or not a device listens");
        if (!device.Ready)
        {
            // No device: silent, said once, nothing streamed.
            Assert.Single(log);
            Assert.False(output.Streaming);
            return;
        }
        Assert.True(output.Streaming);
        int queued = output.BuffersQueued;
        var host = new HeadlessHost(e => e.AddSystem(output));
        for (int i = 0; i < 30; i++)
        {
            Thread.Sleep(20);
            host.Step(1);
        }
        Assert.True(output.BuffersQueued > queued + 5, $"{output.BuffersQueued - queued} buffers refilled in 0.6 s");
        Assert.True(mixer.IsPlaying(loop), "the looping voice goes on past its clip's end");
        Assert.Empty(log);
    }
}
