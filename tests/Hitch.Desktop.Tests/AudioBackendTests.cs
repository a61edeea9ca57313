using Hitch.Desktop.Audio;
using Hitch.Platform.Audio;
using Hitch.Platform.Hosting;

namespace Hitch.Desktop.Tests;

[Trait("Category", "Window")]
public class AudioBackendTests
{
    [WindowFact]
    public void The_device_plays_the_mix_as_the_game_makes_it_or_the_game_runs_silent_without_one()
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
        long played = DeviceAudioOutput.FramesPlayed, mixed = mixer.FramesMixed;
        var host = new HeadlessHost(e => e.AddSystem(output));
        for (int i = 0; i < 40; i++)
        {
            Thread.Sleep(15);
            host.Step(1);
        }
        // The device took sound all along (a null device takes it faster than real time), never more than was mixed
        // (the ring held one lead of it when the count began): the mix is never read before it is written.
        long took = DeviceAudioOutput.FramesPlayed - played;
        Assert.True(took > AudioMixer.SampleRate * 0.3, $"the device took {took} frames");
        Assert.InRange(took, 0, mixer.FramesMixed - mixed + (long)(DeviceAudioOutput.LeadSeconds * AudioMixer.SampleRate) + 512);
        Assert.True(mixer.IsPlaying(loop), "the looping voice goes on past its clip's end");
        Assert.Empty(log);
    }
}
