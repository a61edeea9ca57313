/*
 * Tests that the SQLite store survives having its writing process killed. Each run starts the
 * writer program on the same database file, kills it after a random delay, and collects the writes
 * it acknowledged on standard output. The test then opens the file itself and compares every key
 * with the last acknowledged value. Values rise by one from write to write and choose their key by
 * remainder, so the one write that may have been cut off is known exactly. What is found on disk
 * becomes the starting point of the next run.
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
        // The seed goes into the failure messages so that the same delays can be used again,
        // though process timing will still differ.
        int seed = Environment.TickCount;
        var random = new Random(seed);
        var expected = new int[Keys];
        int totalAcks = 0, killsMidWrite = 0, unacknowledgedKept = 0;
        var clock = Stopwatch.StartNew();

        for (int run = 0; run < Kills; run++)
        {
            // The writer is given only the path, so it has to continue from what the file holds:
            // its first value must be one above the highest stored.
            int next = expected.Max() + 1;
            var (acks, stderr) = RunAndKill(writer, path, random, run);
            foreach (var (key, value) in acks)
            {
                Assert.True(value == next, $"seed {seed}, run {run}: acknowledged {value}, expected {next} next\n{stderr}");
                // The value fixes the key: with 20 keys, value 23 belongs to key3.
                Assert.Equal($"key{value % Keys}", key);
                expected[value % Keys] = value;
                next++;
            }
            totalAcks += acks.Count;
            // At least one acknowledgement shows that the writer had got past opening the store
            // when it died.
            if (acks.Count > 0) killsMidWrite++;

            var log = new List<string>();
            using (var store = SqliteValueStore.Open(path, log.Add))
            {
                Assert.DoesNotContain(log, l => l.Contains("moved aside"));
                for (int k = 0; k < Keys; k++)
                {
                    int actual = store.GetInt("key" + k);
                    // Example: if 41 was acknowledged last, next is 42 and only key2 may hold it;
                    // otherwise key2 must still hold 22.
                    bool beingWritten = next % Keys == k && actual == next;
                    Assert.True(actual == expected[k] || beingWritten,
                        $"seed {seed}, run {run}: key{k} holds {actual}, last acknowledged {expected[k]}, next write {next}");
                    if (beingWritten) unacknowledgedKept++;
                    // A write that reached the disk without an acknowledgement counts from here
                    // on, so the next run expects to continue above it.
                    expected[k] = actual;
                }
            }
        }
        Assert.Empty(Directory.GetFiles(dir.Path, "*.broken-*"));
        // A quarter of the runs are aimed at the opening phase and may acknowledge nothing, so
        // only half of all kills must land during writing. Fewer would mean that the test hardly
        // tried its subject.
        Assert.True(killsMidWrite >= Kills / 2, $"only {killsMidWrite} kills landed while writing");
        output.WriteLine($"{Kills} kills ({killsMidWrite} mid-write), {totalAcks} acknowledged writes, {unacknowledgedKept} unacknowledged last writes found on disk, {clock.Elapsed.TotalSeconds:F1} s, seed {seed}");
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
        // Both output streams are drained while the process runs; a full pipe would block the
        // writer and stop its writes.
        var stdout = Task.Run(() => ReadAll(process.StandardOutput.BaseStream, firstLine));
        var stderr = process.StandardError.ReadToEndAsync();

        // One run in four dies while it opens the store; the others at a random point of their writing.
        if (run % 4 == 3) Thread.Sleep(random.Next(0, 120));
        else
        {
            // Waits until writing has begun, for ten seconds at most, so start-up time does not
            // use up the short random delay that follows.
            Task.WaitAny(firstLine.Task, Task.Delay(10_000));
            Thread.Sleep(random.Next(0, 40));
        }
        try { process.Kill(); } catch (InvalidOperationException) { }
        process.WaitForExit();

        // Only whole lines count: a write whose line was cut short is the one "being written".
        string text = Encoding.ASCII.GetString(stdout.Result);
        var acks = new List<(string, int)>();
        // Cuts at the last newline: "ack key1 1\nack ke" yields just the first line, and text
        // without a newline yields no acknowledgements.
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
        while ((n = stream.Read(buffer)) > 0)
        {
            all.Write(buffer, 0, n);
            // Searches only the n bytes just read, as the rest of the buffer may hold bytes of an
            // earlier read.
            if (Array.IndexOf(buffer, (byte)'\n', 0, n) >= 0) firstLine.TrySetResult();
        }
        // Also signals at the end of the stream, so a writer that exits without a full line does
        // not cost the whole ten-second wait.
        firstLine.TrySetResult();
        return all.ToArray();
    }
}
