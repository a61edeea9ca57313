/*
 * Plays generated tones through the audio backend and follows their voices from the id Play
 * returns until none is left. Without a ready device the test ends early, after checking that Play
 * is refused with 0. Device and backend write to one shared log, which must hold one line in that
 * case and stay empty after a full run.
 */
using Hitch.Desktop.Audio;
using Hitch.Platform;
using Hitch.Platform.Audio;
using Hitch.Platform.Hosting;

namespace Hitch.Desktop.Tests;

[Trait("Category", "Window")]
public class AudioBackendTests
{
    [WindowFact]
    public void Generated_clips_play_loop_and_stop_on_the_device()
    {
        var log = new List<string>();
        using var device = new AudioDevice(0.5f, log.Add);
        using var backend = new RaylibAudioBackend(device.Ready, log.Add);
        if (!device.Ready)
        {
            // No device: silent, said once, and every voice is refused.
            Assert.Single(log);
            Assert.Equal(0, backend.Play(ToneGenerator.Tone("beep", Waveform.Sine, 440, 0.1f), new VoiceParameters(1, 1, 0, false)));
            return;
        }
        var host = new HeadlessHost(e => e.AddSystem(backend));
        var beep = ToneGenerator.Tone("beep", Waveform.Sine, 440, 0.05f);
        var hum = ToneGenerator.Tone("hum", Waveform.Sawtooth, 110, 0.05f);
        int once = backend.Play(beep, new VoiceParameters(1, 1.5f, -0.5f, false));
        int loop = backend.Play(hum, new VoiceParameters(0.5f, 1, 0.5f, true));
        int again = backend.Play(beep, new VoiceParameters(1, 1, 0, false));
        Assert.True(once > 0 && loop > 0 && again > 0);
        // Two of these voices play the same clip, yet each needs its own id.
        Assert.Equal(3, new[] { once, loop, again }.Distinct().Count());
        // (A null sound device may report a voice as ended at once, so only the end is checked.)
        Thread.Sleep(300);
        // Real time has passed, 0.3 s against clips of 0.05 s; the step then runs the host holding
        // the backend before voices are counted: three started, two ended, one left.
        host.Step(1);
        Assert.False(backend.IsPlaying(once));
        Assert.Equal(1, backend.VoiceCount);
        Assert.True(backend.IsPlaying(loop), "a looping voice goes on past its clip's end");
        backend.Pause(loop);
        // A paused voice reads as not playing but keeps its id, which Resume takes next.
        Assert.False(backend.IsPlaying(loop));
        backend.Resume(loop);
        Assert.True(backend.IsPlaying(loop));
        backend.Stop(loop);
        Assert.False(backend.IsPlaying(loop));
        Assert.Equal(0, backend.VoiceCount);
        Assert.Empty(log);
    }
}
