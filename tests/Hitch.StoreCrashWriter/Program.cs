using System.Text;
using Hitch.Platform.Storage;

// Usage: Hitch.StoreCrashWriter <store file> [key count]
// Writes counter c to key "key{c mod n}" forever, starting one past the highest stored value, and prints
// "ack <key> <value>" after each write returned. The test kills this process at random moments.
//
// Usage: Hitch.StoreCrashWriter create <store file> [key count]
// The same, after a warm-up on a scratch store, so that the kills aimed after "opening" land while it creates the file.
//
// Usage: Hitch.StoreCrashWriter lock <data directory>
// Takes the data folder's lock, prints "locked" (or "refused <message>" and exits 3), then holds it until its
// standard input closes.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Hitch.StoreCrashWriter <store file> [key count] | lock <data directory>");
    return 2;
}
if (args is ["lock", var dataDirectory])
{
    if (!DataDirectoryLock.TryAcquire(dataDirectory, out var held, out var message))
    {
        Console.WriteLine($"refused {message}");
        return 3;
    }
    using (held)
    {
        Console.WriteLine("locked");
        Console.Out.Flush();
        while (Console.ReadLine() != null) { }
    }
    return 0;
}
if (args[0] == "create")
{
    args = args[1..];
    string scratch = Path.Combine(Path.GetTempPath(), $"hitch-warm-{Environment.ProcessId}");
    Directory.CreateDirectory(scratch);
    using (var warm = SqliteValueStore.Open(Path.Combine(scratch, SqliteValueStore.FileName))) warm.SetInt("warm", 1);
    Directory.Delete(scratch, recursive: true);
}
int keyCount = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 20;
// Marks the moment the store starts opening (or creating) its file, for kills aimed at that step.
Console.Error.WriteLine("opening");
using var store = SqliteValueStore.Open(args[0], line => Console.Error.WriteLine(line));
var keys = new string[keyCount];
int next = 0;
for (int i = 0; i < keyCount; i++)
{
    keys[i] = "key" + i;
    next = Math.Max(next, store.GetInt(keys[i]));
}
next++;

// One write(2) per line, unbuffered, so the reader never sees half an acknowledgement for a write that failed.
using var stdout = Console.OpenStandardOutput();
var line = new byte[64];
for (int c = next; ; c++)
{
    string key = keys[c % keyCount];
    // Only a write that reached the disk is acknowledged.
    if (!store.TrySetInt(key, c))
    {
        Console.Error.WriteLine($"write of {key} = {c} failed");
        return 4;
    }
    int n = Encoding.ASCII.GetBytes($"ack {key} {c}\n", line);
    stdout.Write(line, 0, n);
    stdout.Flush();
}
