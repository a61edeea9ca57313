/*
 * Checks the debug log against a real file in a temporary directory and a StringWriter standing in
 * for the console echo. Lines reach DebugLog either through an engine it is attached to or by a
 * direct WriteLine, and the tests then compare what the file and the echo received. Where a test
 * opens a second log or reads the finished file, the first log is disposed beforehand, so its
 * content is complete. The limits on file size and line length are probed with inputs sized to
 * land right at the edge.
 */
using Hitch.Platform.Application;
using Hitch.Platform.Hosting;

namespace Hitch.Platform.Tests.Application;

public class DebugLogTests
{
    [Fact]
    public void Engine_lines_go_to_the_echo_and_are_appended_to_the_file_across_runs()
    {
        using var dir = new TempDirectory();
        var echo = new StringWriter();
        using (var log = new DebugLog(dir.Path, echo: echo))
        {
            var host = new HeadlessHost();
            log.AttachTo(host.Engine);
            host.Engine.Log("Running First Time");
            host.Engine.Log("Has Language=\tTrue");
        }
        // Opening the same directory again must append: the two lines of the first run have to be
        // there still, ahead of this one.
        using (var log = new DebugLog(dir.Path, echo: TextWriter.Null)) log.WriteLine("second run ✓");

        Assert.Equal(["Running First Time", "Has Language=\tTrue", "second run ✓"], File.ReadAllLines(dir.File("hitch.log")));
        // A StringWriter ends lines the platform's way, so the endings are normalised before
        // comparing; the file is compared line by line instead.
        Assert.Equal("Running First Time\nHas Language=\tTrue\n", echo.ToString().ReplaceLineEndings("\n"));
    }

    [Fact]
    public void The_file_is_flushed_per_line_and_rotates_at_its_limit()
    {
        // Declared before the log, so it is disposed after it and the directory goes only once the
        // file is closed.
        using var dir = new TempDirectory();
        using var log = new DebugLog(dir.Path, maxBytes: 4096, echoToStderr: false);
        log.WriteLine("first");
        // Readable by another reader before the log is closed.
        using (var reader = new StreamReader(new FileStream(dir.File("hitch.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite)))
            Assert.Equal("first\n", reader.ReadToEnd());

        // A line is 10 + 30 characters and a newline, 41 bytes, so 300 lines make 12,300 bytes and
        // force several rotations at 4096.
        for (int i = 0; i < 300; i++) log.WriteLine($"line {i:D4} " + new string('x', 30));

        long current = new FileInfo(dir.File("hitch.log")).Length, older = new FileInfo(dir.File("hitch.log.1")).Length;
        Assert.InRange(current, 1, 4096);
        // A full file holds 99 lines, 99 × 41 = 4059 bytes, since a hundredth would pass 4096. The
        // 64 bytes of slack leave room for that one line that did not fit.
        Assert.InRange(older, 4096 - 64, 4096);
        Assert.EndsWith("line 0299 " + new string('x', 30), File.ReadAllLines(dir.File("hitch.log"))[^1]);
    }

    [Theory]
    [InlineData("Cannot reach http://x/\nERROR forged line", "Cannot reach http://x/\\nERROR forged line")]
    [InlineData("body: {\r\n\"a\": 1}", "body: {\\r\\n\"a\": 1}")]
    [InlineData("bell\a esc\u001B[2J del\u007F nel\u0085 sep\u2028 tab\tkept", "bell\\u0007 esc\\u001B[2J del\\u007F nel\\u0085 sep\\u2028 tab\tkept")]
    [InlineData("plain ✓ line", "plain ✓ line")]
    public void Outside_text_cannot_forge_a_line(string logged, string written)
    {
        using var dir = new TempDirectory();
        var echo = new StringWriter();
        using (var log = new DebugLog(dir.Path, echo: echo)) log.WriteLine(logged);
        Assert.Equal([written], File.ReadAllLines(dir.File("hitch.log")));
        Assert.Equal(written + "\n", echo.ToString().ReplaceLineEndings("\n"));
    }

    [Fact]
    public void A_line_longer_than_the_limit_is_cut()
    {
        // The emoji is a surrogate pair whose first half would be the last character allowed. The
        // cut must fall before the pair, so 2 + 5000 = 5002 characters are reported as left out.
        string longLine = new string('a', DebugLog.MaxLineLength - 1) + "😀" + new string('b', 5000);
        string cut = DebugLog.Clean(longLine);
        Assert.StartsWith(new string('a', DebugLog.MaxLineLength - 1) + " … (5002 more characters)", cut);
        Assert.True(cut.Length < DebugLog.MaxLineLength + 40);

        // Escapes count towards the limit.
        string escaped = DebugLog.Clean(new string('\n', DebugLog.MaxLineLength));
        // A newline grows to two characters when escaped, so this input doubles; the result must
        // still stop near the limit.
        Assert.InRange(escaped.Length, DebugLog.MaxLineLength, DebugLog.MaxLineLength + 40);
        Assert.DoesNotContain('\n', escaped);
        // Exactly at the limit nothing is cut and no note is added.
        Assert.Equal(new string('c', DebugLog.MaxLineLength), DebugLog.Clean(new string('c', DebugLog.MaxLineLength)));
    }

    [Fact]
    public void An_unwritable_directory_logs_to_the_echo_only_with_a_warning()
    {
        using var dir = new TempDirectory();
        // A plain file sits where a parent directory is needed, so creating "sub" beneath it has
        // to fail on whatever platform runs the test.
        File.WriteAllText(dir.File("plain-file"), "");
        var echo = new StringWriter();
        using var log = new DebugLog(Path.Combine(dir.File("plain-file"), "sub"), echo: echo);
        log.WriteLine("still here");
        Assert.Null(log.FilePath);
        Assert.StartsWith("WARNING: debug log", echo.ToString());
        Assert.Contains("still here", echo.ToString());
    }
}
