using BenchmarkDotNet.Attributes;
using Hitch.Game.Content.Sounds;
using Hitch.Platform.Audio;
using Hitch.Platform.Vehicles;

namespace Hitch.Bench;

/// <summary>
/// The mix of a busy moment in a mission, one 60 Hz frame of it (735 frames at 44.1 kHz): the truck's engine
/// pulling, its horn, beeper and tyres, three traffic engines, the town's ambience, and a crash and a click on top.
/// </summary>
[MemoryDiagnoser]
public class AudioBench
{
    private readonly float[] frame = new float[735 * 2];
    private AudioMixer mixer = null!;

    [GlobalSetup]
    public void Setup()
    {
        mixer = new AudioMixer();
        var truck = new EngineSynth(6, true, 650f, 2600f) { Rpm = 1900f, Load = 0.8f };
        mixer.Play(truck, new VoiceParameters(0.6f, 1f, 0f, true, AudioBus.Engine));
        mixer.Play(new GatedTone([233f, 277f, 349f], 0.85f) { On = true }, new VoiceParameters(0.7f, 1f, 0f, true));
        mixer.Play(new GatedTone([1150f], 0.05f, beepPeriod: 1f) { On = true }, new VoiceParameters(0.4f, 1f, 0f, true));
        mixer.Play(new TyreSqueal { Intensity = 0.6f }, new VoiceParameters(0.5f, 1f, 0f, true));
        for (int i = 0; i < 3; i++)
            mixer.Play(new EngineSynth(4, false, 800f, 6000f, 40 + i) { Rpm = 2200f, Load = 0.4f }, new VoiceParameters(0.2f, 1f, 0.3f, true));
        mixer.Play(new TownAmbience { Harbour = 0.6f }, new VoiceParameters(0.6f, 1f, 0f, true));
        mixer.Play(VehicleSoundBank.Crash(1f), new VoiceParameters(1f, 1f, 0f, true));
        mixer.Play(GameAudio.Click, new VoiceParameters(0.5f, 1f, 0f, true, AudioBus.Interface));
    }

    [Benchmark]
    public void MixOneFrame() => mixer.Render(frame);
}
