using System.IO.Compression;
using System.Numerics;
using System.Text;
using Hitch.Platform.Vehicles;

namespace Hitch.Game.Replay;

/// <summary>One frame of a recorded drive: the real seconds the window gave it, the time scale and game seconds it
/// ran with, the window's size (what the camera sees depends on its shape), and every driving input the game asked
/// for during it, in order.</summary>
public sealed record RecordedFrame(float RealSeconds, float TimeScale, float GameSeconds, VehicleInput[] Reads, int Width = 1280, int Height = 720);

/// <summary>Where the player's truck was, every tenth of a second of game time: what the ghost of a best run follows.</summary>
public readonly record struct PoseSample(float Time, Vector3 Position, float Yaw);

/// <summary>
/// A mission's drive, from the gameplay scene's start to the mission's end: what a replay needs to play it again
/// exactly (the build, the mission and truck, the seed of the town's traffic and people, every frame's time and
/// input) and what it ended with. Missions follow one another in the scene, so a later mission's drive holds the
/// earlier ones' frames too: a replay runs through them unseen and shows the drive from <see cref="WatchFrom"/>.
/// Kept as a small compressed file beside the saved progress.
/// </summary>
public sealed class DriveRecording
{
    /// <summary>Bumped whenever the file's layout changes.</summary>
    public const int FormatVersion = 2;
    /// <summary>The largest file read or written: about an hour of driving.</summary>
    public const int MaxFileBytes = 8 << 20;
    private const int MaxFrames = 2_000_000, MaxReadsPerFrame = 64, MaxPoses = 200_000, MaxText = 200;
    private static readonly byte[] Magic = "HHRP"u8.ToArray();

    public required string BuildVersion { get; init; }
    public required int Mission { get; init; }
    /// <summary>The mission the scene was set up with, where a replay starts (<see cref="Mission"/> for the scene's first).</summary>
    public int StartMission { get => startMission ?? Mission; set => startMission = value; }
    private int? startMission;
    /// <summary>The recorded frame in which <see cref="Mission"/> was set up: the frames before it belong to the
    /// scene's earlier missions.</summary>
    public int WatchFrom { get; set; }
    /// <summary>Which of the scene's completed and failed dialogs (counted from 1) ended this drive.</summary>
    public int EndingNumber { get; set; } = 1;
    /// <summary>The frames in which the player closed an earlier mission's completed dialog: a replay closes it there too.</summary>
    public List<int> DialogClosings { get; } = new();
    /// <summary>The showroom truck, 1 to 6.</summary>
    public required int Truck { get; init; }
    public required int Seed { get; init; }
    /// <summary>The traffic setting's name, so a replay fills the town the same way.</summary>
    public string Traffic { get; init; } = "";
    /// <summary>The game clock as the scene was built: a replay starts from the same moment.</summary>
    public Platform.Timing.GameClock Clock { get; set; } = new(0, 0, 0, 1);
    /// <summary>The shared game state's fields as the scene was built, by name, written as text.</summary>
    public Dictionary<string, string> SharedState { get; } = new(StringComparer.Ordinal);
    public List<RecordedFrame> Frames { get; } = new();
    public List<PoseSample> Poses { get; } = new();

    public bool Ended { get; set; }
    public bool Completed { get; set; }
    /// <summary>Game seconds from the mission's start to its end.</summary>
    public float PlayedSeconds { get; set; }
    public Vector3 FinalPosition { get; set; }
    public Quaternion FinalRotation { get; set; }

    public void Write(Stream stream)
    {
        using var zip = new GZipStream(stream, CompressionLevel.Fastest, leaveOpen: true);
        using var w = new BinaryWriter(zip, Encoding.UTF8, leaveOpen: true);
        w.Write(Magic);
        w.Write(FormatVersion);
        w.Write(BuildVersion);
        w.Write(Mission);
        w.Write(Truck);
        w.Write(Seed);
        w.Write(Traffic);
        w.Write(Ended);
        w.Write(Completed);
        w.Write(PlayedSeconds);
        WriteVector(w, FinalPosition);
        w.Write(FinalRotation.X); w.Write(FinalRotation.Y); w.Write(FinalRotation.Z); w.Write(FinalRotation.W);
        w.Write(Clock.Time); w.Write(Clock.FixedTime); w.Write(Clock.Carried); w.Write(Clock.TimeScale);
        w.Write(SharedState.Count);
        foreach (var (name, value) in SharedState)
        {
            w.Write(name);
            w.Write(value);
        }
        w.Write(Frames.Count);
        foreach (var f in Frames)
        {
            w.Write(f.RealSeconds);
            w.Write(f.TimeScale);
            w.Write(f.GameSeconds);
            w.Write((ushort)Math.Clamp(f.Width, 1, ushort.MaxValue));
            w.Write((ushort)Math.Clamp(f.Height, 1, ushort.MaxValue));
            w.Write((byte)f.Reads.Length);
            foreach (var r in f.Reads)
            {
                w.Write(r.Steer);
                w.Write(r.Throttle);
                w.Write(r.Brake);
                w.Write(Flags(r));
            }
        }
        w.Write(Poses.Count);
        foreach (var p in Poses)
        {
            w.Write(p.Time);
            WriteVector(w, p.Position);
            w.Write(p.Yaw);
        }
        w.Write(StartMission);
        w.Write(WatchFrom);
        w.Write(EndingNumber);
        w.Write(DialogClosings.Count);
        foreach (int f in DialogClosings) w.Write(f);
    }

    /// <summary>Reads a recording; a file that is not one, or is cut or out of bounds, gives a
    /// <see cref="ReplayFormatException"/> saying what is wrong.</summary>
    public static DriveRecording Read(Stream stream)
    {
        try
        {
            // A gzip stream starts 1F 8B; anything else was never written here.
            Span<byte> head = stackalloc byte[2];
            if (stream.ReadAtLeast(head, 2, throwOnEndOfStream: false) < 2 || head[0] != 0x1F || head[1] != 0x8B)
                throw new ReplayFormatException("not a replay file");
            using var zip = new GZipStream(new PrefixedStream(head.ToArray(), stream), CompressionMode.Decompress, leaveOpen: true);
            // Bounded, so that a small file cannot unpack into an endless one.
            using var bounded = new BoundedStream(zip, MaxFileBytes * 8L);
            using var r = new BinaryReader(bounded, Encoding.UTF8, leaveOpen: true);
            if (!r.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic)) throw new ReplayFormatException("not a replay file");
            int format = r.ReadInt32();
            if (format != FormatVersion) throw new ReplayFormatException($"replay format {format}; this version reads format {FormatVersion}");
            var rec = new DriveRecording
            {
                BuildVersion = Text(r),
                Mission = Bounded(r.ReadInt32(), 0, 999, "mission"),
                Truck = Bounded(r.ReadInt32(), 1, 99, "truck"),
                Seed = r.ReadInt32(),
                Traffic = Text(r),
            };
            rec.Ended = r.ReadBoolean();
            rec.Completed = r.ReadBoolean();
            rec.PlayedSeconds = r.ReadSingle();
            rec.FinalPosition = ReadVector(r);
            rec.FinalRotation = new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            double time = r.ReadDouble(), fixedTime = r.ReadDouble(), carried = r.ReadDouble();
            float startScale = r.ReadSingle();
            if (!double.IsFinite(time) || !double.IsFinite(fixedTime) || !double.IsFinite(carried) || time < 0 || fixedTime < 0 || carried < 0 || carried > 1
                || !float.IsFinite(startScale) || startScale < 0)
                throw new ReplayFormatException("the starting clock is not a time");
            rec.Clock = new Platform.Timing.GameClock(time, fixedTime, carried, startScale);
            int shared = Bounded(r.ReadInt32(), 0, 64, "count of shared values");
            for (int i = 0; i < shared; i++)
            {
                string name = Text(r);
                rec.SharedState[name] = Text(r);
            }
            int frames = Bounded(r.ReadInt32(), 0, MaxFrames, "frame count");
            for (int i = 0; i < frames; i++)
            {
                float real = r.ReadSingle(), scale = r.ReadSingle(), game = r.ReadSingle();
                int width = Bounded(r.ReadUInt16(), 1, ushort.MaxValue, "window width"), height = Bounded(r.ReadUInt16(), 1, ushort.MaxValue, "window height");
                int n = Bounded(r.ReadByte(), 0, MaxReadsPerFrame, "inputs in a frame");
                var reads = n == 0 ? [] : new VehicleInput[n];
                for (int k = 0; k < n; k++)
                {
                    float steer = r.ReadSingle(), throttle = r.ReadSingle(), brake = r.ReadSingle();
                    reads[k] = FromFlags(steer, throttle, brake, r.ReadByte()).Clamped();
                }
                rec.Frames.Add(new RecordedFrame(Finite(real), Finite(scale), Finite(game), reads, width, height));
            }
            int poses = Bounded(r.ReadInt32(), 0, MaxPoses, "pose count");
            for (int i = 0; i < poses; i++) rec.Poses.Add(new PoseSample(r.ReadSingle(), ReadVector(r), r.ReadSingle()));
            int first = Bounded(r.ReadInt32(), 0, 999, "first mission");
            int watchFrom = Bounded(r.ReadInt32(), 0, frames, "first frame shown");
            int ending = Bounded(r.ReadInt32(), 1, MaxFrames, "ending");
            rec.StartMission = first;
            rec.WatchFrom = watchFrom;
            rec.EndingNumber = ending;
            int closings = Bounded(r.ReadInt32(), 0, Math.Min(ending, MaxPoses), "dialog closings");
            for (int i = 0; i < closings; i++) rec.DialogClosings.Add(Bounded(r.ReadInt32(), 0, frames, "dialog closing frame"));
            return rec;
        }
        catch (Exception ex) when (ex is EndOfStreamException or InvalidDataException or IOException or FormatException or DecoderFallbackException)
        {
            throw new ReplayFormatException(ex is EndOfStreamException ? "the file is cut short" : $"the file is damaged ({ex.Message})", ex);
        }
    }

    public static DriveRecording Load(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new ReplayFormatException("there is no such file");
        if (info.Length > MaxFileBytes) throw new ReplayFormatException($"the file is larger than {MaxFileBytes} bytes");
        using var stream = File.OpenRead(path);
        return Read(stream);
    }

    /// <summary>Writes through a temporary file and a rename, so a crash mid-write leaves the older replay whole.
    /// False when the recording is over the size cap or the disk refused it.</summary>
    public bool Save(string path, Action<string> log)
    {
        string tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using (var file = File.Create(tmp)) Write(file);
            if (new FileInfo(tmp).Length > MaxFileBytes)
            {
                File.Delete(tmp);
                log($"Replay not kept: mission {Mission}'s drive is larger than {MaxFileBytes} bytes");
                return false;
            }
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log($"Replay could not be saved to {path}: {ex.Message}");
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    // Bit 2 was an explicit reverse, which no driver has any more: it is neither written nor read.
    private static byte Flags(VehicleInput r) => (byte)((r.Handbrake ? 1 : 0) | (r.Horn ? 4 : 0) | (r.ResetPressed ? 8 : 0)
        | (r.UncouplePressed ? 16 : 0) | (r.CameraPressed ? 32 : 0) | (r.DigitalSteer ? 64 : 0));

    private static VehicleInput FromFlags(float steer, float throttle, float brake, byte f) =>
        new(steer, throttle, brake, (f & 1) != 0)
        {
            Horn = (f & 4) != 0,
            ResetPressed = (f & 8) != 0,
            UncouplePressed = (f & 16) != 0,
            CameraPressed = (f & 32) != 0,
            DigitalSteer = (f & 64) != 0,
        };

    private static string Text(BinaryReader r)
    {
        string s = r.ReadString();
        return s.Length <= MaxText ? s : throw new ReplayFormatException("a name in the file is too long");
    }

    private static int Bounded(int v, int lo, int hi, string what) =>
        v >= lo && v <= hi ? v : throw new ReplayFormatException($"the {what} {v} is out of bounds");

    private static float Finite(float v) => float.IsFinite(v) && v >= 0 ? v : throw new ReplayFormatException("a frame's time is not a time");

    private static void WriteVector(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
    private static Vector3 ReadVector(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    /// <summary>The bytes already read to look at the file's start, then the rest of the stream.</summary>
    private sealed class PrefixedStream(byte[] prefix, Stream rest) : Stream
    {
        private int used;
        public override int Read(byte[] buffer, int offset, int count)
        {
            if (used < prefix.Length)
            {
                int n = Math.Min(count, prefix.Length - used);
                Array.Copy(prefix, used, buffer, offset, n);
                used += n;
                return n;
            }
            return rest.Read(buffer, offset, count);
        }
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>Reads at most a number of bytes from the stream under it; past that it fails as damaged.</summary>
    private sealed class BoundedStream(Stream inner, long limit) : Stream
    {
        private long read;
        public override int Read(byte[] buffer, int offset, int count)
        {
            int n = inner.Read(buffer, offset, count);
            read += n;
            if (read > limit) throw new InvalidDataException("it unpacks to more than a replay can hold");
            return n;
        }
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => read; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}

/// <summary>A replay file that cannot be played: its message says why, for the player.</summary>
public sealed class ReplayFormatException(string message, Exception? inner = null) : Exception(message, inner);
