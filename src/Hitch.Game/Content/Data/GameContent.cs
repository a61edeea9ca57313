/*
 * Loads the game's four JSON content files into one cross-checked object that the rest of the game
 * reads. Current calls Load on first use; Load has Read parse the files through the shared
 * Options, then compares entries within and across files before it builds the result. Bad syntax,
 * bad values and broken references surface as a ContentException, so a GameContent that Load
 * returns has passed these checks. Colours and vectors are parsed by converters listed in Options,
 * whereas the limit converter is attached to the mission's own property.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Text.Json.Serialization;
using Hitch.Game.GameState;
using Hitch.Platform;

namespace Hitch.Game.Content.Data;

/// <summary>A content file that cannot be used: the message names the file, and the line where the file says where.</summary>
public sealed class ContentException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The trucks, cars, trailers and missions the game ships as data files ("Data" beside the game). They are read
/// strictly: a missing or unknown field, a wrong type or a reference to something no file holds stops the load with
/// the file and line. Read once per process, on first use.
/// </summary>
public sealed class GameContent
{
    public const string Folder = "Data";
    public const string TrucksFile = "trucks.json", CarsFile = "cars.json", TrailersFile = "trailers.json", MissionsFile = "missions.json";
    /// <summary>
    /// Load names the files itself and does not walk this array, so a name added here is not read
    /// until Load reads it too.
    /// </summary>
    public static readonly string[] Files = [TrucksFile, CarsFile, TrailersFile, MissionsFile];

    /// <summary>
    /// Assigned after Load returns, so a load that throws leaves it null and the next use of
    /// Current reads the files again.
    /// </summary>
    private static GameContent? current;

    /// <summary>The content beside the game, read on first use.</summary>
    public static GameContent Current => current ??= Load(Path.Combine(AppContext.BaseDirectory, Folder));

    public required IReadOnlyList<TruckEntry> Trucks { get; init; }
    /// <summary>Entry i is the handling of truck i.</summary>
    public required IReadOnlyList<TruckHandlingEntry> TruckHandling { get; init; }
    public required IReadOnlyList<CarEntry> Cars { get; init; }
    public required IReadOnlyList<TrailerEntry> Trailers { get; init; }
    public required IReadOnlyList<MissionEntry> Missions { get; init; }

    /// <summary>
    /// Field names are matched in camel case and case-sensitively, so "Price" counts as an unknown
    /// field. A quoted number such as "12" is refused, and so is null for a property not declared
    /// nullable. Comments in the files are skipped, and "kind" may stand anywhere in a mission. The
    /// naming policy leaves dictionary keys alone, so handling names stay as typed.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
        AllowOutOfOrderMetadataProperties = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        NumberHandling = JsonNumberHandling.Strict,
        Converters = { new ColorConverter(), new Vector3Converter() },
    };

    /// <summary>Reads the four files in <paramref name="folder"/>; throws <see cref="ContentException"/> for the first fault.</summary>
    public static GameContent Load(string folder)
    {
        // All four files are parsed before any cross-check, so a syntax fault in the missions is
        // reported ahead of a bad reference in the trucks.
        var trucks = Read<TruckFile>(folder, TrucksFile);
        var cars = Read<CarFile>(folder, CarsFile);
        var trailers = Read<TrailerFile>(folder, TrailersFile);
        var missions = Read<MissionFile>(folder, MissionsFile);

        // Built in step with the truck list to keep index i the same in both. Trucks that name the
        // same handling share one entry object.
        var handling = new List<TruckHandlingEntry>();
        for (int i = 0; i < trucks.Trucks.Count; i++)
        {
            var t = trucks.Trucks[i];
            if (!trucks.Handling.TryGetValue(t.Handling, out var h))
                throw Fault(TrucksFile, $"truck {i + 1} \"{t.Name}\" names the handling \"{t.Handling}\", which the file does not hold");
            handling.Add(h);
        }
        // An empty list skips the loop above and stops here, which also makes the index 0 on the
        // next line valid.
        if (trucks.Trucks.Count == 0) throw Fault(TrucksFile, "it lists no truck");
        if (trucks.Trucks[0].Price != 0) throw Fault(TrucksFile, "the first truck is owned from the start: its price must be 0");
        Unique(TrucksFile, "truck", trucks.Trucks.Select(t => t.Name));
        if (cars.Cars.Count == 0) throw Fault(CarsFile, "it lists no car");
        Unique(CarsFile, "car", cars.Cars.Select(c => c.Name));
        // Trailer takes the first match for a path, so a second entry with that path could never
        // be reached. An empty trailer list passes here; a missing trailer is reported when
        // Trailer is asked for it.
        Unique(TrailersFile, "trailer", trailers.Trailers.Select(t => t.Path));
        if (missions.Missions.Count == 0) throw Fault(MissionsFile, "it lists no mission");

        // Ordinal comparison agrees with the == in CarNumber, so a name accepted here is also
        // found there.
        var carNames = cars.Cars.Select(c => c.Name).ToHashSet(StringComparer.Ordinal);
        // Missions count from 0, here and in the messages, while the truck message above counts
        // from 1.
        for (int no = 0; no < missions.Missions.Count; no++)
        {
            var m = missions.Missions[no];
            bool carTransport = m is CarTransportMissionEntry;
            // The game decides a mission's kind by its number; the file must say the same.
            if (carTransport != GameManager.IsCarTransport(no))
                throw Fault(MissionsFile, $"mission {no} is a {(GameManager.IsCarTransport(no) ? CarTransportMissionEntry.Kind : TrailerMissionEntry.Kind)} mission by its number (even numbers are car transport), but the file says \"{(carTransport ? CarTransportMissionEntry.Kind : TrailerMissionEntry.Kind)}\"");
            // The limit converter accepts "0:00" as 0 seconds, so a zero limit is caught here and
            // not during parsing.
            if (m.Limit <= 0 || m.Reward < 0) throw Fault(MissionsFile, $"mission {no} needs a limit above 0:00 and a reward of 0 or more");
            foreach (var car in m.Cars)
                if (!carNames.Contains(car)) throw Fault(MissionsFile, $"mission {no} names the car \"{car}\", which {CarsFile} does not hold");
            // The guards match faulty entries, and a valid mission falls through with no case
            // taken. Three cars for two bays fail on the second half of the first guard; no cars
            // for no bays would pass that half and fail on the first.
            switch (m)
            {
                case CarTransportMissionEntry c when c.Bays.Count == 0 || c.Cars.Count != c.Bays.Count:
                    throw Fault(MissionsFile, $"mission {no} needs one car per bay and at least one bay ({c.Cars.Count} cars, {c.Bays.Count} bays)");
                case TrailerMissionEntry t when t.Slots.Count == 0:
                    throw Fault(MissionsFile, $"mission {no} needs a trailer slot");
            }
        }

        return new GameContent
        {
            Trucks = trucks.Trucks, TruckHandling = handling, Cars = cars.Cars, Trailers = trailers.Trailers, Missions = missions.Missions,
        };
    }

    /// <summary>The car model named <paramref name="name"/>, numbered from 1 as its template paths are.</summary>
    public int CarNumber(string name)
    {
        // The number is the place in the file plus one, so reordering the cars changes which model
        // a template path means.
        for (int i = 0; i < Cars.Count; i++)
            if (Cars[i].Name == name) return i + 1;
        throw new ArgumentException($"no car model is named \"{name}\"", nameof(name));
    }

    public TrailerEntry Trailer(string path) => Trailers.FirstOrDefault(t => t.Path == path)
        ?? throw new ContentException($"{TrailersFile}: the game needs the trailer \"{path}\", which the file does not hold");

    private static T Read<T>(string folder, string file) where T : class
    {
        string path = Path.Combine(folder, file);
        byte[] bytes;
        // A missing file or folder is an IOException too, so it gets the same message form as a
        // locked file.
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{file}: cannot be read ({ex.Message})", ex);
        }
        try
        {
            // A file holding the bare word null parses without error and yields null. The
            // exception thrown for it passes both catches below, since it is neither of their
            // types.
            return JsonSerializer.Deserialize<T>(bytes, Options) ?? throw new ContentException($"{file}: the file holds null");
        }
        catch (JsonException ex)
        {
            // The serializer's own message ends with the path and a zero-based line; say it the way an editor counts.
            string where = ex.LineNumber is { } line ? $" line {line + 1}" : "";
            string what = ex.Message;
            int cut = what.IndexOf(" Path: ", StringComparison.Ordinal);
            if (cut > 0) what = what[..cut];
            what = Plain(what);
            string at = ex.Path is { Length: > 0 } p ? $" (at {p})" : "";
            throw new ContentException($"{file}{where}: {what}{at}", ex);
        }
        catch (NotSupportedException ex)
        {
            // An entry with no "kind" at all: the serializer says so as "not supported", with its place in the text.
            var place = Regex.Match(ex.Message, @"Path: (\S+) \| LineNumber: (\d+)");
            // This exception type has no line or path properties, so both are taken from its text;
            // if the pattern does not match, the message goes out without a place.
            string where = place.Success ? $" line {int.Parse(place.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) + 1}" : "";
            string at = place.Success ? $" (at {place.Groups[1].Value})" : "";
            string what = ex.Message.Contains("type discriminator", StringComparison.Ordinal)
                ? $"an entry has no \"kind\" first (a mission is \"{CarTransportMissionEntry.Kind}\" or \"{TrailerMissionEntry.Kind}\")"
                : Plain(ex.Message.Split(" Path: ")[0]);
            throw new ContentException($"{file}{where}: {what}{at}", ex);
        }
    }

    // The serializer speaks of .NET types; a file's author thinks in fields.
    private static string Plain(string message)
    {
        // These patterns follow the serializer's English wording. If none matches, the text is
        // returned as it came, so a change of wording costs clarity but the load still stops.
        var m = Regex.Match(message, "^The JSON property '(.+)' could not be mapped to any .NET member");
        if (m.Success) return $"unknown field \"{m.Groups[1].Value}\"";
        // The lazy group leaves out the closing full stop: a message ending in 'price', 'model'.
        // becomes: missing field "price", "model".
        m = Regex.Match(message, "was missing required properties including: (.+?)\\.?$");
        if (m.Success) return $"missing field {m.Groups[1].Value.Replace('\'', '"')}";
        m = Regex.Match(message, "^Read unrecognized type discriminator id '(.*)'");
        if (m.Success) return $"unknown kind \"{m.Groups[1].Value}\" (a mission is \"{CarTransportMissionEntry.Kind}\" or \"{TrailerMissionEntry.Kind}\")";
        return message;
    }

    private static void Unique(string file, string what, IEnumerable<string> names)
    {
        // Ordinal, so names that differ in case alone count as different.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var n in names)
            if (!seen.Add(n)) throw Fault(file, $"two entries are the {what} \"{n}\"");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so the throw stands at the call and the
    /// compiler sees that the path ends there.
    /// </summary>
    private static ContentException Fault(string file, string message) => new($"{file}: {message}");

    /// <summary>A colour as [r, g, b] in 0..1.</summary>
    private sealed class ColorConverter : JsonConverter<Color>
    {
        public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // The length is settled before the range check, so v holds exactly three channels
            // here. Both 0 and 1 are allowed.
            var v = ReadFloats(ref reader, 3, "a colour [r, g, b]");
            foreach (var c in v)
                if (c is < 0f or > 1f) throw new JsonException("a colour's channels run from 0 to 1");
            return new Color(v[0], v[1], v[2]);
        }

        public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) =>
            WriteFloats(writer, value.R, value.G, value.B);
    }

    /// <summary>A size or offset as [x, y, z] in metres.</summary>
    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // Unlike a colour, the components have no range check; zero and negative values pass.
            var v = ReadFloats(ref reader, 3, "[x, y, z]");
            return new Vector3(v[0], v[1], v[2]);
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options) =>
            WriteFloats(writer, value.X, value.Y, value.Z);
    }

    private static float[] ReadFloats(ref Utf8JsonReader reader, int count, string what)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException($"expected {what}");
        var values = new List<float>();
        // The loop must end on the closing bracket, because the serializer expects a converter to
        // leave the reader on the last token of its value. A nested array or a string inside fails
        // the number test.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.Number) throw new JsonException($"expected {what}");
            values.Add(reader.GetSingle());
        }
        // Counted after the loop, so [1, 2] and [1, 2, 3, 4] are both refused when three are
        // wanted.
        if (values.Count != count) throw new JsonException($"expected {what}");
        return values.ToArray();
    }

    private static void WriteFloats(Utf8JsonWriter writer, params float[] values)
    {
        writer.WriteStartArray();
        foreach (var v in values) writer.WriteNumberValue(v);
        writer.WriteEndArray();
    }
}

/// <summary>A time limit as "m:ss", held in seconds.</summary>
internal sealed class LimitConverter : JsonConverter<int>
{
    public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // A token that is not a string, such as a bare 150, becomes null and meets the same error
        // as malformed text.
        string? text = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
        int colon = text?.IndexOf(':') ?? -1;
        // The colon needs a digit before it and exactly two after: "12:05" has length 5 and its
        // colon at 2, a difference of 3. NumberStyles.None refuses signs and spaces. Minutes may
        // pass 59, so "90:00" is 5400 seconds, but "2:75" fails.
        if (text == null || colon < 1 || text.Length - colon != 3
            || !int.TryParse(text.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out int minutes)
            || !int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int seconds) || seconds > 59)
            throw new JsonException("a limit is minutes and seconds, \"m:ss\"");
        return minutes * 60 + seconds;
    }

    /// <summary>
    /// Seconds are padded to two digits because Read demands them: 65 is written as "1:05".
    /// </summary>
    public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) =>
        writer.WriteStringValue(string.Create(CultureInfo.InvariantCulture, $"{value / 60}:{value % 60:00}"));
}
