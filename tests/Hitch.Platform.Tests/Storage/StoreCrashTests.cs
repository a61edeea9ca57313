/*
 * Runs a separate writer against a SQLite store file, kills it at a random moment, then reopens
 * the file here and compares it with what the writer reported. The writer counts upward and puts
 * value v under key v % 20, so the next number also tells which key was in progress. The first
 * test keeps one file through 60 kills and carries the values it reads back from run to run. The
 * second empties the folder before each of 40 kills aimed at the file's creation.
 */
using System.Diagnostics;
using System.Text;
using Hitch.Platform.Storage;
using Xunit.Abstractions;

namespace Hitch.Platform.Tests.Storage;

/// <summary>
/// Kills a writing process at random moments and checks that every key holds its last acknowledged value
/// (or the one that was being written) and that the file always opens.
/// </summary>
public class StoreCrashTests(ITestOutputHelper output)
{
    private const int Keys = 20;
    private const int Kills = 60;

    [Fact]
    public void A_killed_writer_never_loses_an_acknowledged_write()
    {
        string writer = Path.Combine(AppContext.BaseDirectory, "Hitch.StoreCrashWriter.dll");
        Assert.True(File.Exists(writer), $"crash writer missing at {writer}");
        using var dir = new TempDirectory();
        string path = dir.File(SqliteValueStore.FileName);
        int seed = Environment.TickCount;
        var random = new Random(seed);
        var expected = new int[Keys];
        int totalAcks = 0, killsMidWrite = 0, unacknowledgedKept = 0;
        var clock = Stopwatch.StartNew();

        for (int run = 0; run < Kills; run++)
        {
            // The writer has to carry on one above the highest value on disk: with 41 as the
            // highest, its first acknowledgement must be 42, under key2.
            int next = expected.Max() + 1;
            var (acks, stderr) = RunAndKill(writer, path, random, run);
            foreach (var (key, value) in acks)
            {
                Assert.True(value == next, $"seed {seed}, run {run}: acknowledged {value}, expected {next} next\n{stderr}");
                Assert.Equal($"key{value % Keys}", key);
                expected[value % Keys] = value;
                next++;
            }
            totalAcks += acks.Count;
            if (acks.Count > 0) killsMidWrite++;

            var log = new List<string>();
            using (var store = SqliteValueStore.Open(path, log.Add))
            {
                Assert.DoesNotContain(log, l => l.Contains("moved aside"));
                for (int k = 0; k < Keys; k++)
                {
                    int actual = store.GetInt("key" + k);
                    // After the loop, next is one past the last acknowledged value. If that was
                    // 57, key18 may hold 58 instead of its older 38, because the kill can fall
                    // between the commit and the printed line.
                    bool beingWritten = next % Keys == k && actual == next;
                    Assert.True(actual == expected[k] || beingWritten,
                        $"seed {seed}, run {run}: key{k} holds {actual}, last acknowledged {expected[k]}, next write {next}");
                    if (beingWritten) unacknowledgedKept++;
                    // Takes over what is on disk, so a kept but unacknowledged 58 makes the next
                    // run start at 59.
                    expected[k] = actual;
                }
            }
        }
        Assert.Empty(Directory.GetFiles(dir.Path, "*.broken-*"));
        // A quarter of the runs aim at the opening of the store, so at least 30 of the 60 must
        // have acknowledged something, or the test proves little about writing.
        Assert.True(killsMidWrite >= Kills / 2, $"only {killsMidWrite} kills landed while writing");
        output.WriteLine($"{Kills} kills ({killsMidWrite} mid-write), {totalAcks} acknowledged writes, {unacknowledgedKept} unacknowledged last writes found on disk, {clock.Elapsed.TotalSeconds:F1} s, seed {seed}");
    }

    [Fact]
    public void A_kill_while_the_store_is_being_created_never_leaves_a_file_reported_broken()
    {
        const int runs = 40;
        using var dir = new TempDirectory();
        string path = dir.File(SqliteValueStore.FileName);
        int seed = Environment.TickCount;
        var random = new Random(seed);
        int empty = 0, created = 0;
        for (int run = 0; run < runs; run++)
        {
            foreach (var f in Directory.GetFiles(dir.Path)) File.Delete(f);
            using (var process = CrashWriter.Start("create", path))
            {
                // The wait below is measured from this line, which keeps the child's startup time
                // out of the aim.
                Assert.Equal("opening", CrashWriter.ReadLine(process.StandardError));
                // After its warm-up the writer creates the file within a few milliseconds: aim inside them.
                var wait = TimeSpan.FromMicroseconds(random.Next(0, 8000));
                // Spins because Thread.Sleep is too coarse for a wait counted in microseconds.
                for (long t0 = Stopwatch.GetTimestamp(); Stopwatch.GetElapsedTime(t0) < wait;) Thread.SpinWait(20);
                CrashWriter.Kill(process);
            }
            if (!File.Exists(path) || new FileInfo(path).Length == 0) empty++;
            var log = new List<string>();
            using (var store = SqliteValueStore.Open(path, log.Add))
            {
                Assert.DoesNotContain(log, l => l.Contains("moved aside") || l.Contains("half made"));
                if (log.Any(l => l.StartsWith("Created"))) created++;
                // A write shows that the reopened store is usable, not merely that it opened.
                store.SetInt("key0", 1);
            }
            Assert.Empty(Directory.GetFiles(dir.Path, "*.broken-*"));
        }
        output.WriteLine($"{runs} kills while creating: {empty} before the file had content, {created} found an unfinished (empty) store and created it, seed {seed}");
    }

    private static (List<(string Key, int Value)> Acks, string Stderr) RunAndKill(string writer, string path, Random random, int run)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(writer);
        psi.ArgumentList.Add(path);
        using var process = Process.Start(psi)!;
        var firstLine = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Both pipes are drained while the child runs; a full pipe would block its writes and
        // stall it.
        var stdout = Task.Run(() => ReadAll(process.StandardOutput.BaseStream, firstLine));
        var stderr = process.StandardError.ReadToEndAsync();

        // One run in four dies while it opens the store; the others at a random point of their writing.
        if (run % 4 == 3) Thread.Sleep(random.Next(0, 120));
        else
        {
            // The 10 s limit keeps a silent child from hanging the test.
            Task.WaitAny(firstLine.Task, Task.Delay(10_000));
            Thread.Sleep(random.Next(0, 40));
        }
        try { process.Kill(); } catch (InvalidOperationException) { }
        process.WaitForExit();

        // Only whole lines count: a write whose line was cut short is the one "being written".
        string text = Encoding.ASCII.GetString(stdout.Result);
        var acks = new List<(string, int)>();
        // Cuts at the last line break: "ack key4 44", a break and "ack key5 4" give one
        // acknowledgement, 44. With no break the index is -1 and the list stays empty.
        int end = text.LastIndexOf('\n');
        if (end > 0)
            foreach (var line in text[..end].Split('\n'))
            {
                var parts = line.Split(' ');
                Assert.True(parts is ["ack", _, _], $"unexpected line '{line}'");
                acks.Add((parts[1], int.Parse(parts[2])));
            }
        return (acks, stderr.Result);
    }

    private static byte[] ReadAll(Stream stream, TaskCompletionSource firstLine)
    {
        var all = new MemoryStream();
        var buffer = new byte[4096];
        int n;
        // Read returns 0 once the killed child's end of the pipe is closed, which ends the loop.
        while ((n = stream.Read(buffer)) > 0)
        {
            all.Write(buffer, 0, n);
            if (Array.IndexOf(buffer, (byte)'\n', 0, n) >= 0) firstLine.TrySetResult();
        }
        // Also releases the waiting caller when the child ended without a whole line; a second
        // TrySetResult does nothing.
        firstLine.TrySetResult();
        return all.ToArray();
    }
}
