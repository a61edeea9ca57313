/*
 * Plays missions headless, records the mixer's output to a temporary WAV file and asserts on the
 * samples read back from it. A Session owns the host, mixer and recorder; a test presses keys or
 * lets the autopilot drive and calls Run, which logs a FrameState per step whose Sample ties that
 * frame to a position in the recording. Reading Left closes the recording, so it comes after the
 * last Run. The static helpers then measure loudness, bands, gaps, pitch and single tones around
 * those positions, and muted mixer buses keep unrelated sounds out.
 */
using System.Buffers.Binary;
using System.Numerics;
using Hitch.Game.Content.Sounds;
using Hitch.Game.GameState;
using Hitch.Game.Mission;
using Hitch.Game.World;
using Hitch.Platform;
using Hitch.Platform.Audio;
using Hitch.Platform.Hosting;
using Hitch.Platform.Input;
using Hitch.Platform.Physics;
using Hitch.Platform.Vehicles;

namespace Hitch.Game.Tests.Content;

/// <summary>
/// Real missions played headless with the game's mixer writing its mix to a WAV file, as --audio-out does; the
/// file is read back and listened to: levels, pitch, gaps, tones.
/// </summary>
[Collection(Hitch.Game.Tests.GameState.SharedStateCollection.Name)]
public class MissionSoundTests
{
    private const int Rate = AudioMixer.SampleRate;

    /// <summary>What the vehicle did in one frame, and where the mix stood then.</summary>
    private readonly record struct FrameState(long Sample, float Rpm, int Gear, float SpeedKmh, bool Coupled);

    /// <summary>
    /// Owns one played mission and its recording. The temporary file is removed by Read or, failing
    /// that, by Dispose, so tests hold a Session in a using declaration.
    /// </summary>
    private sealed class Session : IDisposable
    {
        private readonly string path = Path.Combine(Path.GetTempPath(), $"hitch-mix-{Guid.NewGuid():N}.wav");
        private readonly AudioRecorder recorder;
        /// <summary>
        /// Null until the recording has been read back; Dispose goes by this to tell whether the
        /// recorder still has to be closed.
        /// </summary>
        private float[]? left;

        /// <summary>
        /// The order matters: shared game state is reset before anything is built, volumes are set
        /// before the host gets the mixer, and the random seed and traffic density are in place
        /// before the mission loads, so that loading already sees them.
        /// </summary>
        public Session(int mission, bool autoplay = false, Action<AudioMixer>? volumes = null, bool ambience = false, TrafficDensity traffic = TrafficDensity.None, int truck = 1)
        {
            GameManager.ResetForTests();
            Mixer = new AudioMixer();
            volumes?.Invoke(Mixer);
            AudioRecorder? rec = null;
            Host = HitchGame.Headless(new GameStartOptions
            {
                Audio = Mixer, EchoLogToStderr = false, Autoplay = autoplay, UnattendedAdverts = true,
                AudioOutput = null,
            });
            // The recorder can only be made once Host exists, as its clock reads the engine's
            // time. Unscaled time keeps the recording advancing while the pause dialog holds
            // TimeScale near zero.
            rec = new AudioRecorder(Mixer, path, () => Host.Engine.Time.UnscaledTimeAsDouble);
            Host.Engine.AddSystem(rec);
            recorder = rec;
            Host.Engine.Random = new Random(5);
            TrafficSettings.For(Host.Engine).Density = traffic;
            Host.Load(HitchGame.PrepareMission(mission, truck));
            PhysicsWorld.For(Host.Engine).Deterministic = true;
            // The town's bed of noise would hide what is listened for; its own test hears it.
            if (!ambience) Host.Find("Town sounds")?.Destroy();
            Handler = Host.FindFirst<GameHandler>()!;
        }

        public HeadlessHost Host { get; }
        public AudioMixer Mixer { get; }
        public GameHandler Handler { get; }
        public List<FrameState> Frames { get; } = new();
        public InputSystem Keys => InputSystem.Of(Host.Engine);
        public VehicleController Vehicle => VehicleControl.For(Host.Engine).PlayerVehicle!;

        /// <summary>
        /// Steps the game at 60 frames to the second, so 1.5 s is 90 steps. The condition is tested
        /// before each step: one that already holds runs no frame, and one that never holds ends at
        /// the time limit without an error, so callers assert the outcome themselves.
        /// </summary>
        public void Run(float seconds, Func<bool>? until = null)
        {
            int frames = (int)MathF.Ceiling(seconds * 60f);
            for (int i = 0; i < frames && until?.Invoke() != true; i++)
            {
                Host.Step();
                // Looked up afresh after each step, since a car-transport mission changes the
                // player's vehicle. With no vehicle the frame is still logged, with zeros, so
                // Frames keeps one entry per step.
                var v = VehicleControl.For(Host.Engine).PlayerVehicle;
                // Taken after the step from the same clock the recorder uses, so this is the
                // sample index at the frame's end: 2 s into the session gives 2 * Rate.
                long at = (long)Math.Round(Host.Engine.Time.UnscaledTimeAsDouble * Rate);
                Frames.Add(new FrameState(at, v?.EngineRpm ?? 0, v?.Gear ?? 0, v?.SpeedKmh ?? 0, GameManager.Instance.isTrailerAttach));
            }
        }

        /// <summary>The recording's left channel, read back from the WAV file.</summary>
        public float[] Left => left ??= Read();

        /// <summary>
        /// Disposing the recorder comes first, so that the file is finished before it is opened.
        /// The file is gone afterwards, which is why Left keeps the result.
        /// </summary>
        private float[] Read()
        {
            recorder.Dispose();
            var wav = File.ReadAllBytes(path);
            File.Delete(path);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
            // Bytes 40 to 43 of the 44-byte header hold the size of the sample data. A stereo
            // frame of 16-bit samples takes 4 bytes, so 400 bytes are 100 frames.
            int frames = (int)(BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(40)) / 4);
            var l = new float[frames];
            // The left sample is the first two bytes of each frame. Dividing by 32768 maps the
            // 16-bit range to -1 up to just under 1: 16384 becomes 0.5.
            for (int i = 0; i < frames; i++) l[i] = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + 4 * i)) / 32768f;
            return l;
        }

        public void Dispose()
        {
            // Covers a test that failed before it read the recording: the recorder is closed
            // before its file is deleted.
            if (left == null) recorder.Dispose();
            if (File.Exists(path)) File.Delete(path);
        }
    }

    /// <summary>
    /// Turns a time or a duration into a count of samples, dropping any fraction.
    /// </summary>
    private static int At(double seconds) => (int)(seconds * Rate);

    /// <summary>
    /// Root mean square from the first index up to but not including the second. An empty range
    /// gives 0 rather than a division by zero, and a steady level of 0.5 gives 0.5.
    /// </summary>
    private static float Rms(float[] s, int from, int to)
    {
        double sum = 0;
        for (int i = from; i < to; i++) sum += s[i] * s[i];
        return (float)Math.Sqrt(sum / Math.Max(1, to - from));
    }

    /// <summary>
    /// Passes the whole signal through a band filter tuned to hz. The filter is fed sample by
    /// sample in order, with a new Svf per call so nothing carries over; the output has the input's
    /// length, so positions from Frames still fit it.
    /// </summary>
    private static float[] Band(float[] s, float hz, float q)
    {
        var band = new Svf();
        band.Tune(hz, q, Rate);
        var o = new float[s.Length];
        for (int i = 0; i < s.Length; i++)
        {
            band.Next(s[i]);
            o[i] = band.Band;
        }
        return o;
    }

    /// <summary>
    /// Length in samples of the longest unbroken near silence. The threshold of 1e-4 is a little
    /// over three 16-bit steps (3 / 32768 is about 0.00009). A waveform crossing zero makes short
    /// runs too, so callers allow a small length instead of demanding 0.
    /// </summary>
    private static int LongestQuiet(float[] s, int from, int to)
    {
        int longest = 0, run = 0;
        for (int i = from; i < to; i++)
        {
            run = MathF.Abs(s[i]) < 1e-4f ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }
        return longest;
    }

    /// <summary>
    /// Locates the first quiet run of more than longer samples by stepping back from the sample
    /// that makes it too long. Without such a run it gives -1, which also happens in passing tests,
    /// as the failure message is built before the assertion is judged.
    /// </summary>
    private static int FirstQuiet(float[] s, int from, int longer)
    {
        int run = 0;
        for (int i = from; i < s.Length; i++)
        {
            run = MathF.Abs(s[i]) < 1e-4f ? run + 1 : 0;
            if (run > longer) return i - run;
        }
        return -1;
    }

    /// <summary>Normalised autocorrelation at <paramref name="lag"/> over a window.</summary>
    private static float Correlation(float[] s, int from, int length, int lag)
    {
        // Reads s up to from + length + lag, so the caller must leave that much room before the
        // end of the array.
        double xy = 0, xx = 0, yy = 0;
        for (int i = from; i < from + length; i++)
        {
            float x = s[i], y = s[i + lag];
            xy += x * y;
            xx += x * x;
            yy += y * y;
        }
        // The tiny term keeps the divisor above zero, so a silent window gives 0 instead of NaN.
        return (float)(xy / Math.Sqrt(xx * yy + 1e-20));
    }

    /// <summary>The fundamental (Hz) between <paramref name="lowHz"/> and <paramref name="highHz"/>: the shortest
    /// period whose correlation comes within a tenth of the best (a period's multiples correlate as well).</summary>
    private static (float Hz, float Strength) Pitch(float[] s, int from, float lowHz, float highHz, int length = 3000)
    {
        // A high pitch has a short period, so highHz sets the shortest lag and lowHz the longest.
        int minLag = (int)(Rate / highHz), maxLag = (int)(Rate / lowHz);
        var r = new float[maxLag + 1];
        float best = 0f;
        // Stores each lag's correlation in r while tracking the best, since the second pass can
        // only judge peaks once the best is final.
        for (int lag = minLag; lag <= maxLag; lag++) best = MathF.Max(best, r[lag] = Correlation(s, from, length, lag));
        // A period of 100 samples also peaks at 200 and 300; going upwards meets 100 first and so
        // avoids an answer an octave too low. The end lags are left out, as a local peak needs a
        // neighbour on both sides.
        for (int lag = minLag + 1; lag < maxLag; lag++)
            if (r[lag] >= 0.9f * best && r[lag] >= r[lag - 1] && r[lag] >= r[lag + 1]) return (Rate / (float)lag, best);
        // 0 Hz stands for no peak found, and falls outside the ranges the tests check a pitch
        // against.
        return (0f, best);
    }

    /// <summary>Amplitude of the <paramref name="hz"/> component over a window (Goertzel).</summary>
    private static float Tone(float[] s, int from, int length, float hz)
    {
        // Feeds the samples through a two-term resonator tuned to hz; the closing formula takes
        // its magnitude, so the phase of the tone does not matter. Scaling by 2 / length makes a
        // sine of amplitude 0.5 at hz read about 0.5.
        double w = 2 * Math.PI * hz / Rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        for (int i = from; i < from + length; i++)
        {
            double s0 = s[i] + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        return (float)(Math.Sqrt(s1 * s1 + s2 * s2 - c * s1 * s2) * 2 / length);
    }

    /// <summary>
    /// With effects and interface muted, the engine is left to listen to. The vehicle idles for one
    /// second, then pulls with W held for six, which gives an idle note, a peak and gear changes to
    /// compare.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 6)]   // the lightest truck: six cylinders
    [InlineData(1, 6, 6)]   // the heaviest, with its deeper voice
    [InlineData(0, 1, 4)]   // the first car of a car-transport mission: four
    public void The_vehicle_is_heard_from_the_first_second_its_pitch_follows_the_revs_and_drops_at_each_gear_change_without_a_gap(int mission, int truck, int cylinders)
    {
        using var game = new Session(mission, truck: truck, volumes: m => { m.SetVolume(AudioBus.Effects, 0f); m.SetVolume(AudioBus.Interface, 0f); });
        game.Run(1f);
        game.Keys.SetKey(Key.W, true);
        game.Run(6f);
        var s = game.Left;

        Assert.True(Rms(s, 0, At(1)) > 0.01f, $"the engine in the first second: rms {Rms(s, 0, At(1)):F4}");
        Assert.True(Rms(s, 0, At(0.1)) > 0.005f, "and from its first tenth");
        // Once running (it swells in over its first tenth), the note never drops out.
        Assert.True(LongestQuiet(s, At(0.15), s.Length) <= At(0.002), $"a gap of {LongestQuiet(s, At(0.15), s.Length)} samples at {FirstQuiet(s, At(0.15), At(0.002)) / (float)Rate:F3} s");

        // The pitch heard is the firing rate of the revs the vehicle reports, at idle and pulling.
        float Expected(FrameState f) => f.Rpm / 60f * cylinders / 2f;
        // Frame 40 falls in the first second, before W is pressed. Expected counts one firing per
        // cylinder every two turns: 600 rpm on six cylinders is 10 * 6 / 2 = 30 Hz.
        var idle = game.Frames[40];
        var (idleHz, _) = Pitch(s, (int)idle.Sample, 15, 250, length: 8000);  // a few slow idle firings
        Assert.InRange(idleHz, Expected(idle) * 0.9f, Expected(idle) * 1.1f);
        // Frames close to the end are left out, because Pitch reads beyond its window by the lag
        // it tries.
        var fastest = game.Frames.Where(f => f.Sample + 4000 < s.Length && f.Gear >= 1).MaxBy(f => f.Rpm);
        // Starting 1500 samples early centres the default window of 3000 on the peak.
        var (fastHz, _) = Pitch(s, (int)fastest.Sample - 1500, 15, 250);
        Assert.InRange(fastHz, Expected(fastest) * 0.88f, Expected(fastest) * 1.12f);
        Assert.True(fastHz > idleHz * 1.5f, $"pitch rises with the revs: {idleHz:F1} Hz at idle, {fastHz:F1} Hz at {fastest.Rpm:F0} rpm");

        // Every change up drops the note.
        var shifts = Enumerable.Range(1, game.Frames.Count - 1)
            .Where(i => game.Frames[i].Gear > game.Frames[i - 1].Gear && game.Frames[i - 1].Gear >= 1 && game.Frames[i].Sample + At(0.3) < s.Length).ToList();
        // Without a single change up, the loop below would pass having checked nothing.
        Assert.NotEmpty(shifts);
        foreach (int i in shifts)
        {
            // The two windows start 0.09 s before and 0.1 s after the change, so the notes
            // compared are those of the two gears, and the second must be lower by more than a
            // tenth.
            var (before, _) = Pitch(s, (int)game.Frames[i].Sample - At(0.09), 15, 250);
            var (after, _) = Pitch(s, (int)game.Frames[i].Sample + At(0.1), 15, 250);
            Assert.True(after < before * 0.9f, $"gear {game.Frames[i - 1].Gear} to {game.Frames[i].Gear}: {before:F1} Hz before, {after:F1} Hz after");
        }
    }

    /// <summary>
    /// The autopilot parks the first car, after which PlayerVehicle becomes the next one; the
    /// recording is judged around that change.
    /// </summary>
    [Fact]
    public void Each_car_of_a_car_transport_mission_is_heard_while_it_is_driven_and_falls_silent_once_parked()
    {
        using var game = new Session(0, autoplay: true, volumes: m => { m.SetVolume(AudioBus.Effects, 0f); m.SetVolume(AudioBus.Interface, 0f); });
        game.Run(0.5f);
        var first = game.Vehicle;
        // The pattern skips frames with no player vehicle, so only a real second car ends the run.
        // If 120 s pass without one, NotSame below fails.
        game.Run(120f, until: () => VehicleControl.For(game.Host.Engine).PlayerVehicle is { } v && v != first);
        var second = game.Vehicle;
        Assert.NotSame(first, second);
        long switched = game.Frames[^1].Sample;
        game.Run(2f);
        Assert.Equal(0f, first.GetComponent<VehicleSounds>()!.EnginePitch);
        Assert.True(second.GetComponent<VehicleSounds>()!.EnginePitch > 0f);
        var s = game.Left;
        Assert.True(Rms(s, (int)switched + At(0.5), (int)switched + At(2)) > 0.01f, "the next car's engine is heard");
        // Covers the whole drive, so the handover from one car's engine to the next must not leave
        // a gap either.
        Assert.InRange(LongestQuiet(s, At(0.15), s.Length), 0, At(0.002));
    }

    /// <summary>
    /// The keys take the truck forward, to a stop, backwards and to a stand. Frames whose motion
    /// has been steady are then checked against the beeper's tone in the recording, with the engine
    /// muted.
    /// </summary>
    [Fact]
    public void The_reversing_beeper_sounds_while_the_truck_backs_and_never_while_it_stands_or_drives_forward()
    {
        using var game = new Session(1, volumes: m => m.SetVolume(AudioBus.Engine, 0f));
        game.Run(1f);
        game.Keys.SetKey(Key.W, true);
        game.Run(1.5f);
        game.Keys.SetKey(Key.W, false);
        game.Keys.SetKey(Key.S, true);          // brakes, then backs once stopped
        game.Run(4f);
        game.Keys.SetKey(Key.S, false);
        game.Run(2f);                           // stands in reverse: no beep
        var s = game.Left;

        const int window = 2048;
        bool Beep(long at)
        {
            int from = (int)at - window;
            // A beep must stand out from the readings 200 Hz to either side: broad noise raises
            // the three together, while a pure tone raises the middle one.
            float tone = Tone(s, from, window, 1150f);
            return tone > 0.01f && tone > 5f * MathF.Max(Tone(s, from, window, 950f), Tone(s, from, window, 1350f));
        }
        int backing = 0, beeping = 0;
        // The margins keep i + k inside the list for k from -6 to 1.
        for (int i = 6; i < game.Frames.Count - 6; i++)
        {
            // Judged well clear of the moments it changes, as a window spans several frames.
            bool back = true, still = true;
            for (int k = -6; k <= 1; k++)
            {
                back &= game.Frames[i + k].SpeedKmh < -1f;
                still &= game.Frames[i + k].SpeedKmh > -0.3f;
            }
            // Speeds from -1 to -0.3 km/h count as neither backing nor still, so frames of slow
            // creeping are not judged.
            if (still) Assert.False(Beep(game.Frames[i].Sample), $"a beep at {game.Frames[i].Sample / (float)Rate:F2} s, not backing ({game.Frames[i].SpeedKmh:F1} km/h, gear {game.Frames[i].Gear})");
            if (back)
            {
                backing++;
                if (Beep(game.Frames[i].Sample)) beeping++;
            }
        }
        // 60 frames are one second, a full cycle of the beeper; with fewer, the share of beeping
        // frames below would say little.
        Assert.True(backing > 60, $"the truck backed for {backing} frames");
        // Half a second on, half a second off.
        Assert.InRange(beeping / (float)backing, 0.3f, 0.7f);
    }

    [Fact]
    public void The_coupling_clunks_when_the_autopilot_couples_the_trailer()
    {
        using var game = new Session(1, autoplay: true, volumes: m => m.SetVolume(AudioBus.Engine, 0f));
        // Stops at the frame that couples; the further half second leaves room for the 0.25 s
        // listened to after it.
        game.Run(90f, until: () => GameManager.Instance.isTrailerAttach);
        game.Run(0.5f);
        int coupled = game.Frames.FindIndex(f => f.Coupled);
        Assert.True(coupled > 0, "the autopilot coupled");
        // The jaw's ring, where neither the beeper nor the springs' knock sounds.
        var ring = Band(game.Left, 380f, 6f);
        long at = game.Frames[coupled].Sample;
        // Sample marks a frame's end, so the second window opens 0.02 s early, just over one frame
        // (about 0.017 s), to take in a clunk that starts within the coupling frame.
        float before = Rms(ring, (int)at - At(0.8), (int)at - At(0.1)), after = Rms(ring, (int)at - At(0.02), (int)at + At(0.25));
        Assert.True(after > 5f * before && after > 0.01f, $"rms at 380 Hz {before:F4} before the coupling, {after:F4} as it couples");
    }

    [Fact]
    public void A_pedestrian_hit_cries_out_in_a_voice_made_by_the_game()
    {
        using var game = new Session(1, volumes: m => m.SetVolume(AudioBus.Engine, 0f));
        game.Run(0.5f);
        var truck = game.Vehicle;
        // A passer-by standing in the road just ahead of the cab: met at a walking pace, too slow for a crash.
        var walker = game.Host.Scene.CreateObject("Walker");
        walker.Tag = TruckController.MaleTag;
        walker.Transform.Position = truck.Transform.Position + truck.Transform.Forward * 4.5f + Vector3.UnitY;
        walker.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1.8f, 0.6f);
        // Stays -1 until the hit, then holds the number of frames played by then, so the frame of
        // the hit itself is Frames[hit - 1].
        int hit = -1;
        game.Keys.SetKey(Key.W, true);
        game.Run(6f, until: () =>
        {
            // The hit is recognised by the walker having been moved to OutOfTheWorld. The run then
            // goes on for about a second, so that the cry is in the recording.
            if (hit < 0 && walker.Transform.Position == TruckController.OutOfTheWorld) hit = game.Frames.Count;
            return hit >= 0 && game.Frames.Count > hit + 60;
        });
        Assert.True(hit > 0, "the truck hit the passer-by");
        var s = game.Left;
        long at = game.Frames[hit - 1].Sample;
        // Voiced: a clear period in a speaking voice's range, where before there was no such sound.
        var (hz, strength) = Pitch(s, (int)at + At(0.1), 80, 320, 2400);
        Assert.True(strength > 0.6f && hz is > 90f and < 170f, $"a man's voice: {hz:F0} Hz, periodicity {strength:F2}");
        // Loud enough to be heard over the brakes' hiss as the truck pulled away.
        Assert.True(Rms(s, (int)at, (int)at + At(0.4)) > 0.03f, $"the cry's rms {Rms(s, (int)at, (int)at + At(0.4)):F4}");

        // The women's voices are the same cries, higher.
        float Voice(AudioClip c) => Pitch(c.Samples!, At(0.08), 80, 400, 2400).Hz;
        // The clips are measured directly, without the mixer, from 0.08 s in. The two accepted
        // ranges do not overlap, so a male clip cannot pass as a female one.
        Assert.All(Voices.Male, c => Assert.InRange(Voice(c), 95f, 170f));
        Assert.All(Voices.Female, c => Assert.InRange(Voice(c), 180f, 320f));
    }

    [Fact]
    public void Driving_into_a_wall_is_heard_as_a_crash_the_moment_it_happens()
    {
        using var game = new Session(1, volumes: m => m.SetVolume(AudioBus.Engine, 0f));
        game.Run(0.5f);
        var truck = game.Vehicle;
        var wall = game.Host.Scene.CreateObject("Wall");
        // The wall is 3 m high, so raising its centre by 1.5 m puts its foot level with the
        // truck's origin. 16 m of run-up lets the truck gain speed first.
        wall.Transform.SetPositionAndRotation(truck.Transform.Position + truck.Transform.Forward * 16f + Vector3.UnitY * 1.5f, truck.Transform.Rotation);
        wall.AddComponent<BoxCollider>().Size = new Vector3(8f, 3f, 1f);
        game.Keys.SetKey(Key.W, true);
        int hit = -1;
        float before = 0f;
        game.Run(8f, until: () =>
        {
            // Losing over 4 km/h in one frame, say 30 to 25, means some 67 m/s² or more, far
            // beyond what brakes can do, so it marks the impact. hit is the last frame before the
            // drop, and the 30 frames after it cover the 0.4 s listened to.
            if (hit < 0 && game.Frames.Count > 1 && game.Frames[^1].SpeedKmh < game.Frames[^2].SpeedKmh - 4f) { hit = game.Frames.Count - 2; before = game.Frames[^2].SpeedKmh; }
            return hit >= 0 && game.Frames.Count > hit + 30;
        });
        Assert.True(hit > 0, "the truck hit the wall");
        // Listened for where a crash rings and a knock of the springs does not: metal and glass, 2 to 4 kHz.
        var s = Band(game.Left, 2800f, 1f);
        long at = game.Frames[hit].Sample;
        // The windows leave out 0.05 s on either side of the hit, so neither depends on the exact
        // frame found.
        float quiet = Rms(s, (int)at - At(0.5), (int)at - At(0.05)), crash = Rms(s, (int)at + At(0.05), (int)at + At(0.4));
        Assert.True(crash > 4f * quiet && crash > 0.02f, $"at {before:F0} km/h: rms {quiet:F4} before, {crash:F4} in the crash");
    }

    [Fact]
    public void Tyres_squeal_through_a_hard_corner_and_not_on_the_straight()
    {
        using var game = new Session(0, volumes: m => m.SetVolume(AudioBus.Engine, 0f));
        game.Keys.SetKey(Key.W, true);
        game.Run(4f);                           // up to speed on the straight
        // The count before the turn is the index of the first frame driven with D held.
        int straight = game.Frames.Count;
        game.Keys.SetKey(Key.D, true);          // full lock at speed
        game.Run(1.5f);
        var squeal = Band(game.Left, 920f, 2f);
        long turnAt = game.Frames[straight].Sample;
        // The straight is measured over its last 1.5 s. The corner leaves out its first 0.7 s, so
        // the squeal is judged once the car is well into the turn.
        float before = Rms(squeal, (int)turnAt - At(1.5), (int)turnAt), during = Rms(squeal, (int)turnAt + At(0.7), squeal.Length);
        // Guards the setup: at a low speed a missing squeal would prove nothing.
        Assert.True(game.Frames[straight].SpeedKmh > 40f, $"{game.Frames[straight].SpeedKmh:F0} km/h into the corner");
        Assert.True(during > 0.01f && during > 8f * before, $"squeal band rms {before:F4} on the straight, {during:F4} in the corner");
    }

    [Fact]
    public void The_town_is_heard_around_the_truck_and_nearby_traffic_cars_have_engines_of_their_own()
    {
        using var game = new Session(1, autoplay: true, volumes: m => m.SetVolume(AudioBus.Engine, 0f), ambience: true, traffic: TrafficDensity.Busy);
        var town = game.Host.FindFirst<TownSoundscape>()!;
        int mostCars = 0;
        for (int i = 0; i < 8; i++)
        {
            game.Run(1f);
            // Sampled once a second, as the number of cars near the truck changes as it drives.
            // The highest count must equal CarVoices, so all the voices were in use at some
            // moment.
            mostCars = Math.Max(mostCars, town.CarsHeard);
        }
        Assert.Equal(TownSoundscape.CarVoices, mostCars);
        var s = game.Left;
        for (int second = 0; second < 8; second++)
            Assert.True(Rms(s, At(second), At(second + 1)) > 0.005f, $"the town in second {second}: rms {Rms(s, At(second), At(second + 1)):F4}");
    }

    [Fact]
    public void The_world_steps_back_while_the_pause_dialog_holds_the_game_and_comes_forward_with_play()
    {
        using var game = new Session(1, volumes: m => m.SetVolume(AudioBus.Interface, 0f), ambience: true);
        game.Run(1.5f);
        long playingUntil = game.Frames[^1].Sample;
        game.Handler.pauseDialog!.SetActive(true);
        // The dialog's advert silences everything while it covers the window; listen once it has gone.
        var ads = Hitch.Platform.Ads.AdService.Of(game.Host.Engine);
        // Waits for both conditions, as the advert may still cover the window when time has
        // already stopped.
        game.Run(30f, until: () => ads.Covering == null && game.Host.Engine.Time.TimeScale < 0.05f);
        // Lets the level settle before the paused second is measured.
        game.Run(0.3f);
        long paused = game.Frames[^1].Sample;
        game.Run(1f);
        long resumed = game.Frames[^1].Sample;
        game.Handler.pauseDialog.GetComponent<Hitch.Platform.UI.IButtonHandler>()!.Buttons("Resume");
        game.Run(1f);
        var s = game.Left;
        // The last window starts 0.3 s after Resume, so the rise back to full level is not
        // averaged in.
        float playing = Rms(s, (int)playingUntil - At(1), (int)playingUntil), still = Rms(s, (int)paused, (int)resumed), again = Rms(s, (int)resumed + At(0.3), s.Length);
        Assert.True(still / playing is > 0.2f and < 0.5f, $"rms {playing:F4} playing, {still:F4} paused");
        Assert.True(again / playing is > 0.8f and < 1.25f, $"rms {playing:F4} playing, {again:F4} after");
    }

    [Fact]
    public void With_the_volume_at_zero_a_mission_driven_hard_with_the_horn_is_exact_silence()
    {
        using var game = new Session(1, volumes: m => m.MasterVolume = 0f, ambience: true);
        game.Keys.SetKey(Key.W, true);
        game.Keys.SetKey(Key.H, true);
        game.Run(3f);
        // Compared with exactly 0, as a leak of one 16-bit step (1 / 32768) would already be a
        // sound.
        Assert.All(game.Left, x => Assert.Equal(0f, x));
    }
}
