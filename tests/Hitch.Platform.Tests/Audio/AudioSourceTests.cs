/*
 * Checks audio sources on a headless host with a backend that makes no sound but keeps count of
 * voices and their parameters. Sources find the backend through the engine, and the backend reads
 * the engine's unscaled clock, so stepping the host is what lets a clip run out. The tests follow
 * a source through playing, pausing, looping, activation and one-shots, then check distance fading
 * and panning, both on live voices and on SpatialAudio directly.
 */
using System.Numerics;
using Hitch.Platform.Audio;
using Hitch.Platform.Hosting;
using Hitch.Platform.Scenes;

namespace Hitch.Platform.Tests.Audio;

public class AudioSourceTests
{
    private readonly HeadlessHost host;
    private readonly NullAudioBackend backend;
    /// <summary>
    /// Half a second long; the step lengths in the tests below are chosen around this.
    /// </summary>
    private readonly AudioClip refill = ToneGenerator.Tone("refill", Waveform.Noise, 3000, 0.5f);

    public AudioSourceTests()
    {
        host = new HeadlessHost();
        // The clock is read through a lambda, so the backend sees the current time at each query.
        // Unscaled time keeps voices independent of TimeScale.
        backend = new NullAudioBackend(() => host.Engine.Time.UnscaledTimeAsDouble);
        host.Engine.SetService<IAudioBackend>(backend);
    }

    private AudioSource Source(string name = "Speaker", Vector3 at = default)
    {
        var obj = host.Scene.CreateObject(name, null);
        obj.Transform.Position = at;
        return obj.AddComponent<AudioSource>();
    }

    [Fact]
    public void A_clip_plays_for_its_duration_in_real_time_whatever_the_time_scale()
    {
        var source = Source();
        source.Clip = refill;
        host.Engine.Time.TimeScale = 0.01f;   // the fuel dialog slows the game; its sound does not slow
        source.Play();
        Assert.True(source.IsPlaying);
        host.StepSeconds(0.4f);
        Assert.True(source.IsPlaying);
        // 0.4 + 0.15 = 0.55 s of real time, just past the 0.5 s clip. At a time scale of 0.01
        // scaled time would have moved by about 0.006 s.
        host.StepSeconds(0.15f);
        Assert.False(source.IsPlaying);
        Assert.Equal(["refill"], backend.Played);
    }

    [Fact]
    public void Pitch_shortens_pause_holds_and_loop_keeps_going_until_stopped()
    {
        var source = Source();
        source.Clip = refill;
        // At double pitch the 0.5 s clip lasts 0.25 s, so it has ended after 0.3 s.
        source.Pitch = 2f;
        source.Play();
        host.StepSeconds(0.3f);
        Assert.False(source.IsPlaying);

        source.Pitch = 1f;
        source.Play();
        host.StepSeconds(0.2f);
        source.Pause();
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        // The two seconds spent paused must not count: 0.2 s were played before the pause, 0.25 s
        // more make 0.45 s and the clip still runs, and another 0.1 s takes it past 0.5 s.
        host.StepSeconds(2f);
        source.UnPause();
        Assert.True(source.IsPlaying);
        host.StepSeconds(0.25f);
        Assert.True(source.IsPlaying);
        host.StepSeconds(0.1f);
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        // Six times the clip's length, so without looping it would long have ended.
        host.StepSeconds(3f);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, backend.ActiveVoices);
    }

    [Fact]
    public void Play_on_awake_starts_with_each_enabling_and_deactivation_stops()
    {
        var obj = host.Scene.CreateObject("Horn", null);
        // Deactivated before the component is added, so that Clip, Loop and PlayOnAwake are in
        // place before the source is first enabled.
        obj.SetActive(false);
        var source = obj.AddComponent<AudioSource>();
        source.Clip = refill;
        source.Loop = true;
        source.PlayOnAwake = true;
        Assert.False(source.IsPlaying);

        obj.SetActive(true);
        Assert.True(source.IsPlaying);
        obj.SetActive(false);
        Assert.False(source.IsPlaying);
        source.Play();                       // an inactive source does not play
        Assert.False(source.IsPlaying);
        obj.SetActive(true);
        Assert.True(source.IsPlaying);
        obj.Destroy();
        // The step lets the destruction take effect before the voices are counted.
        host.Step();
        Assert.Equal(0, backend.ActiveVoices);
        // Two activations, two starts. The Play call on the inactive source must not have reached
        // the backend.
        Assert.Equal(2, backend.Played.Count);
    }

    /// <summary>
    /// A missing backend is a valid setup: the calls, Pause and Stop included, must do nothing
    /// rather than throw.
    /// </summary>
    [Fact]
    public void Without_a_backend_sources_are_silent_and_never_playing()
    {
        var silent = new HeadlessHost();
        var source = silent.Scene.CreateObject("Speaker", null).AddComponent<AudioSource>();
        source.Clip = refill;
        source.Play();
        source.PlayOneShot(refill);
        silent.Step(3);
        Assert.False(source.IsPlaying);
        source.Pause();
        source.Stop();
    }

    [Fact]
    public void Spatial_sources_fade_with_distance_and_pan_towards_their_side()
    {
        var ears = host.Scene.CreateObject("Camera", null).AddComponent<AudioListener>();
        var right = Source("Right", new Vector3(20, 0, 0));
        right.Clip = refill;
        right.Loop = true;
        right.Spatial = true;
        right.MinDistance = 5;
        right.MaxDistance = 100;
        right.Volume = 0.5f;
        right.Play();
        // Voices are numbered from 1 in starting order. At 20 m, between the near 5 and the far
        // 100, the 0.5 volume must already be reduced when the voice starts, not first at the next
        // step.
        var started = backend.ParametersOf(1)!.Value;
        Assert.InRange(started.Volume, 0.05f, 0.25f);
        Assert.Equal(AudioSource.PanWidth, started.Pan, 3);

        // The listener turns half round: the source is now on its left; then walks up to it.
        ears.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        // Parameters of a running voice follow the listener when the host steps, so each move
        // below needs a step before it is checked.
        host.Step();
        Assert.Equal(-AudioSource.PanWidth, backend.ParametersOf(1)!.Value.Pan, 3);
        // Now 2 m away, inside MinDistance, so the source's own volume of 0.5 comes through in
        // full.
        ears.Transform.Position = new Vector3(18, 0, 0);
        host.Step();
        Assert.Equal(0.5f, backend.ParametersOf(1)!.Value.Volume, 3);

        // 182 m from the listener, beyond MaxDistance, so the result is exactly zero whatever the
        // volumes.
        right.Transform.Position = new Vector3(200, 0, 0);
        ears.Volume = 0.5f;
        host.Step();
        Assert.Equal(0f, backend.ParametersOf(1)!.Value.Volume);

        // A flat (2D) source ignores distance but follows the master volume.
        var flat = Source("Flat", new Vector3(500, 0, 0));
        flat.Clip = refill;
        flat.Play();
        // Source volume 1 times the listener's 0.5, centred, with no trace of the 500 m distance.
        Assert.Equal(new VoiceParameters(0.5f, 1f, 0f, false), backend.ParametersOf(2));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(5f, 1f)]
    [InlineData(100f, 0f)]
    [InlineData(400f, 0f)]
    public void Attenuation_is_full_inside_the_near_distance_and_zero_at_the_far_one(float distance, float expected)
    {
        // With the identity rotation the listener faces along negative Z, so the source lies
        // straight ahead.
        var (attenuation, _) = SpatialAudio.Compute(Vector3.Zero, Quaternion.Identity, new Vector3(0, 0, -distance), 5, 100);
        Assert.Equal(expected, attenuation, 4);
    }

    [Fact]
    public void Attenuation_falls_steadily_between_the_distances()
    {
        float last = 1f;
        for (float d = 6; d < 100; d += 3)
        {
            var (a, pan) = SpatialAudio.Compute(Vector3.Zero, Quaternion.Identity, new Vector3(0, 0, -d), 5, 100);
            // Strictly below the previous value: a flat stretch anywhere between the two distances
            // would fail.
            Assert.True(a < last, $"attenuation at {d} m is {a}, not below {last}");
            Assert.Equal(0f, pan, 4);   // straight ahead
            last = a;
        }
    }

    [Fact]
    public void One_shots_overlap_the_main_clip_and_stop_with_it()
    {
        var source = Source();
        source.Clip = ToneGenerator.Tone("engine", Waveform.Sawtooth, 80, 1f);
        source.Loop = true;
        source.Play();
        var beep = ToneGenerator.Tone("beep", Waveform.Square, 1000, 0.1f);
        source.PlayOneShot(beep);
        source.PlayOneShot(beep, 0.5f);
        // One voice for the looping clip and one for each beep; a second one-shot does not cut off
        // the first.
        Assert.Equal(3, backend.ActiveVoices);
        Assert.True(source.IsPlaying);
        host.StepSeconds(0.2f);
        // After 0.2 s both 0.1 s beeps are over and the loop alone is left.
        Assert.Equal(1, backend.ActiveVoices);
        source.PlayOneShot(beep);
        source.Stop();
        Assert.Equal(0, backend.ActiveVoices);
    }

    [Fact]
    public void Changing_the_clip_stops_the_old_one()
    {
        var source = Source();
        source.Clip = refill;
        source.Play();
        source.Clip = ToneGenerator.Tone("other", Waveform.Sine, 440, 1f);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, backend.ActiveVoices);
    }
}
