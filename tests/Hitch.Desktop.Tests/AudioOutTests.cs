/*
 * Starts the game as a child process with --audio-out and checks the WAV it leaves behind, or the
 * refusal when the path cannot be written. Each test gives the process an environment built on its
 * own temporary folder, waits for it to exit, and checks the exit code. The two recording tests
 * then pass the file to Samples and judge length and loudness from the raw sample values.
 */
using System.Buffers.Binary;

namespace Hitch.Desktop.Tests;

/// <summary>--audio-out from the command line: the real game process writes its mix, with the settings' volumes.</summary>
public class AudioOutTests
{
    /// <summary>
    /// Returns the 16-bit values as stored, left and right interleaved, so one second of sound is
    /// 88,200 entries. The fixed offsets hold only for a plain 44-byte header with the data size at
    /// byte 40; an extra chunk before the data would break them.
    /// </summary>
    private static short[] Samples(string wav)
    {
        var b = File.ReadAllBytes(wav);
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(b, 8, 4));
        int bytes = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(40));
        // The size in the header must match the bytes that follow, which shows the header was
        // completed for the final length.
        Assert.Equal(b.Length - 44, bytes);
        var s = new short[bytes / 2];
        for (int i = 0; i < s.Length; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i));
        return s;
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("{\"Volume\": 0}", false)]
    [InlineData("{\"Volume\": 1, \"EngineVolume\": 0, \"EffectsVolume\": 0, \"InterfaceVolume\": 0}", false)]
    public void A_headless_mission_writes_two_seconds_of_its_sound_in_game_time_and_volume_zero_is_silence(string? settings, bool heard)
    {
        using var dir = new TempDir();
        var env = GameProcess.IsolatedEnvironment(dir.Path);
        env["DISPLAY"] = null;
        // With null no settings file is written, so that case hears the default volumes.
        if (settings != null)
        {
            Directory.CreateDirectory(Path.Combine(dir.Path, "config", "hitch-and-haul"));
            File.WriteAllText(Path.Combine(dir.Path, "config", "hitch-and-haul", "settings.json"), settings);
        }
        string wav = Path.Combine(dir.Path, "mix.wav");
        var run = GameProcess.Run(["--headless", "--mission", "1", "--frames", "120", "--audio-out", wav], env, TimeSpan.FromSeconds(90));
        Assert.True(run.ExitCode == 0, run.Errors);
        var s = Samples(wav);
        // 120 frames at 60 a second, stereo at 44.1 kHz: exactly two seconds, however fast the run went.
        Assert.Equal(2 * 44100 * 2, s.Length);
        // Only the first second is counted: more than 20,000 of its 88,200 values must exceed 300
        // in size, so faint noise does not pass as sound.
        int loud = s.Take(44100 * 2).Count(x => Math.Abs(x) > 300);
        if (heard) Assert.True(loud > 20_000, $"{loud} loud samples in the first second");
        else Assert.All(s, x => Assert.Equal(0, x));
    }

    [WindowFact]
    public void The_window_writes_its_mix_instead_of_playing_it()
    {
        using var dir = new TempDir();
        string wav = Path.Combine(dir.Path, "mix.wav"), png = Path.Combine(dir.Path, "shot.png");
        // A scripted window run steps 1/60 s a frame: its sixty frames are one second of sound.
        var run = GameProcess.Run(["--mission", "1", "--screenshot", png, "--frames", "60", "--audio-out", wav], GameProcess.IsolatedEnvironment(dir.Path), TimeSpan.FromSeconds(120));
        Assert.True(run.ExitCode == 0, run.Errors);
        var s = Samples(wav);
        // One frame is 1,470 values, so the range 86,730 to 91,140 allows one frame fewer than
        // sixty or two more.
        Assert.InRange(s.Length, 2 * 44100 * 59 / 60, 2 * 44100 * 62 / 60);
        Assert.True(s.Count(x => Math.Abs(x) > 300) > 20_000, "the truck is heard");
    }

    [Fact]
    public void A_recording_that_cannot_be_written_is_said_and_the_game_does_not_start()
    {
        using var dir = new TempDir();
        var env = GameProcess.IsolatedEnvironment(dir.Path);
        env["DISPLAY"] = null;
        // The folders "no" and "such" are never created, so the file cannot be opened.
        var run = GameProcess.Run(["--headless", "--mission", "1", "--frames", "10", "--audio-out", Path.Combine(dir.Path, "no", "such", "mix.wav")], env, TimeSpan.FromSeconds(60));
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--audio-out: cannot write", run.Errors);
    }
}
