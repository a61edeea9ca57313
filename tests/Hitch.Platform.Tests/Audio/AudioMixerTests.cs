/*
 * Renders the mixer into memory, with no audio device, and judges the samples: gaps at loop joins,
 * volume through the buses, limiting, panning and the recorded file. Mix pulls a stretch of sound
 * from a mixer in small pieces, and the tests look at peaks or quiet runs in what comes back. A
 * mixer keeps its voices and volumes between pulls, so successive Mix calls in a test continue the
 * same sound. The recorder test pulls through AudioRecorder instead, driven by a clock the test
 * moves by hand.
 */
using System.Buffers.Binary;
using Hitch.Platform.Audio;

namespace Hitch.Platform.Tests.Audio;

public class AudioMixerTests
{
    /// <summary>
    /// Returns interleaved stereo, left sample first, so a buffer is twice as long as its frame
    /// count. The count is truncated before doubling, which keeps the length even and the channels
    /// aligned.
    /// </summary>
    private static float[] Mix(AudioMixer mixer, double seconds)
    {
        var buffer = new float[(int)(seconds * AudioMixer.SampleRate) * 2];
        // Odd-sized pulls, as a device asks: joins must not depend on where a pull ends.
        for (int at = 0; at < buffer.Length;)
        {
            // Pulls 777 frames at a time, two samples each; the last pull takes just what remains.
            int n = Math.Min(2 * 777, buffer.Length - at);
            mixer.Render(buffer.AsSpan(at, n));
            at += n;
        }
        return buffer;
    }

    /// <summary>The longest run of samples of one channel whose level stays under 1e-4.</summary>
    private static int LongestQuiet(float[] stereo, int channel)
    {
        int longest = 0, run = 0;
        // Starts at the channel's own offset, 0 for left and 1 for right, and steps over the other
        // channel.
        for (int i = channel; i < stereo.Length; i += 2)
        {
            run = MathF.Abs(stereo[i]) < 1e-4f ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }
        return longest;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.37f)]
    [InlineData(0.61f)]
    public void A_loop_runs_across_its_joins_without_a_gap_at_any_pitch(float pitch)
    {
        var mixer = new AudioMixer();
        // A short loop (30 ms) joins over 60 times in two seconds.
        var hum = ToneGenerator.Loop("hum", 100f, 0.03f, [new Partial(Waveform.Sawtooth, 1, 0.4f)]);
        // The parameters are volume, pitch, pan and looping, in that order; a fifth names the bus.
        int voice = mixer.Play(hum, new VoiceParameters(0.8f, pitch, 0f, true));
        var mix = Mix(mixer, 2.0);
        Assert.True(mixer.IsPlaying(voice));
        // A sawtooth passes through zero once a cycle for a sample or two; a dropped join would leave hundreds.
        Assert.InRange(LongestQuiet(mix, 0), 0, 3);
    }

    [Fact]
    public void Volumes_multiply_down_the_buses_and_zero_is_exact_silence()
    {
        var tone = ToneGenerator.Loop("tone", 440f, 0.1f, [new Partial(Waveform.Sine, 1, 0.5f)]);
        var mixer = new AudioMixer();
        mixer.Play(tone, new VoiceParameters(1f, 1f, 0f, true, AudioBus.Engine));
        // Skips the first block, two samples per frame, because a volume change glides across it
        // and the old level would count as the peak.
        float Peak(float[] m) => m.Skip(2 * AudioMixer.BlockFrames).Max(MathF.Abs);
        float full = Peak(Mix(mixer, 0.2));
        // The sine's level is 0.5 and the volumes are all 1, so the peak is 0.5; halving the bus
        // volume next gives 0.25.
        Assert.InRange(full, 0.49f, 0.51f);
        mixer.SetVolume(AudioBus.Engine, 0.5f);
        Assert.InRange(Peak(Mix(mixer, 0.2)), 0.24f, 0.26f);
        mixer.SetVolume(AudioBus.Effects, 0f);      // another bus: no effect on this voice
        Assert.InRange(Peak(Mix(mixer, 0.2)), 0.24f, 0.26f);
        mixer.MasterVolume = 0f;
        Mix(mixer, 0.01);                           // the one block in which the volume glides down
        Assert.All(Mix(mixer, 0.3), s => Assert.Equal(0f, s));

        // Started at zero, a voice never makes a sound, even for one block.
        var quiet = new AudioMixer { MasterVolume = 0f };
        // The master volume is already zero when the voice starts, so there is no earlier level to
        // glide down from.
        quiet.Play(ToneGenerator.Tone("click", Waveform.Square, 880, 0.05f), new VoiceParameters(1f, 1f, 0f, false, AudioBus.Interface));
        Assert.All(Mix(quiet, 0.1), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_loud_pile_up_bends_under_full_scale_instead_of_clipping()
    {
        var mixer = new AudioMixer();
        var loud = ToneGenerator.Loop("loud", 200f, 0.1f, [new Partial(Waveform.Square, 1, 1f)]);
        // Six full-level square waves started together line up and add to about 6, far above full
        // scale.
        for (int i = 0; i < 6; i++) mixer.Play(loud, new VoiceParameters(1f, 1f, 0f, true));
        var mix = Mix(mixer, 0.2);
        float peak = mix.Max(MathF.Abs);
        // The lower bound shows the mix is still loud, the upper one that it never reaches 1,
        // where hard clipping would leave it.
        Assert.InRange(peak, 0.9f, 0.9999f);
    }

    [Fact]
    public void Pan_moves_a_voice_between_the_channels_and_one_shots_end_by_themselves()
    {
        var mixer = new AudioMixer();
        var tone = ToneGenerator.Tone("beep", Waveform.Sine, 1000, 0.1f, 0.5f);
        int right = mixer.Play(tone, new VoiceParameters(1f, 1f, 1f, false));
        // Renders twice the clip's 0.1 s, so the voice has ended well before the checks on
        // IsPlaying and ActiveVoices.
        var mix = Mix(mixer, 0.2);
        Assert.True(mix.Where((_, i) => i % 2 == 1).Max(MathF.Abs) > 0.4f, "heard on the right");
        // Panned fully right, the voice must leave the left channel at exactly zero, not merely
        // quiet.
        Assert.All(mix.Where((_, i) => i % 2 == 0), s => Assert.Equal(0f, s));
        Assert.False(mixer.IsPlaying(right), "a clip that is not looping ends at its end");
        Assert.Equal(0, mixer.ActiveVoices);
    }

    [Fact]
    public void The_recorder_writes_the_mix_up_to_its_clock_as_a_wav_file_that_stays_readable()
    {
        using var dir = new TempDirectory();
        string path = Path.Combine(dir.Path, "mix.wav");
        double now = 0;
        var mixer = new AudioMixer();
        mixer.Play(ToneGenerator.Loop("hum", 110f, 0.2f, [new Partial(Waveform.Sine, 1, 0.5f)]), new VoiceParameters(1f, 1f, 0f, true));
        // The recorder reads time through this closure, so assigning to now is what moves its
        // clock.
        var recorder = new AudioRecorder(mixer, path, () => now);
        // Ninety frames at 60 a second bring the clock to 1.5 s, half a second past what the early
        // header must cover.
        for (int frame = 1; frame <= 90; frame++)
        {
            now = frame / 60.0;
            recorder.CatchUp();
        }
        // Before it is closed the header already covers the first second.
        var early = File.ReadAllBytes(path);
        // The size of the sample data is stored at byte 40. A second takes SampleRate × 4 bytes:
        // two channels of two bytes each.
        Assert.True(BinaryPrimitives.ReadUInt32LittleEndian(early.AsSpan(40)) >= AudioMixer.SampleRate * 4);
        recorder.Dispose();
        var wav = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(AudioMixer.SampleRate, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        uint data = BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(40));
        // Once disposed, the file covers the clock exactly: 1.5 s of four-byte frames, with no
        // rounding up to a block.
        Assert.Equal((uint)(1.5 * AudioMixer.SampleRate * 4), data);
        // The 44 bytes are the header, so the stated size and the real file length must agree.
        Assert.Equal(44 + data, (uint)wav.Length);
    }
}
