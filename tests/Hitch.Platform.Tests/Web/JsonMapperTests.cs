/*
 * Checks how JsonMapper turns JSON text into objects and back: which keys match, what a missing or
 * null value leaves untouched and which input is refused. The nested classes are the mapping
 * targets, and many of their members start at values other than the type's default, so a test can
 * tell a kept value from one reset to zero or null. Bad documents go through both entry points:
 * TryFromJson returns false with a message, while FromJson throws JsonMapException.
 */
using Hitch.Platform.Web;

namespace Hitch.Platform.Tests.Web;

public class JsonMapperTests
{
#pragma warning disable IDE1006 // fields named as the documents' keys, the way the game declares them
    // The shape of the advert-switch document, as the game declares it.
    public class MPlatform
    {
        /// <summary>
        /// The spelling and case must equal the document's key, so renaming this field would
        /// silently stop it from being filled.
        /// </summary>
        public string? platformname;
        public double version;
    }

    public class RootObject
    {
        /// <summary>
        /// Starts as an empty list, so an absent or null key still leaves something that can be
        /// counted.
        /// </summary>
        public List<MPlatform> MPlatform = new();
    }

    public class Mixed
    {
        public int count = 7;
        public string name = "initial";
        public int[] numbers = [1, 2];
        /// <summary>
        /// A property among fields, because the mapper has to fill and write both kinds.
        /// </summary>
        public string Title { get; set; } = "untitled";
        public MPlatform? nested;
    }
#pragma warning restore IDE1006

    [Fact]
    public void The_advert_switch_document_maps_onto_its_types()
    {
        // The keys extra and other have no matching member and must be ignored. One version is
        // fractional and the other a whole number, and both must land in a double.
        const string json = """
            {"MPlatform":[{"platformname":"Android","version":1.4},{"platformname":"IOS","version":2,"extra":true}],"other":{}}
            """;
        var root = JsonMapper.FromJson<RootObject>(json);
        Assert.Equal(2, root.MPlatform.Count);
        Assert.Equal("Android", root.MPlatform[0].platformname);
        Assert.Equal(1.4, root.MPlatform[0].version);
        Assert.Equal(2.0, root.MPlatform[1].version);
    }

    /// <summary>
    /// Keys match by exact case: mplatform leaves the list empty, and Version leaves the entry's
    /// version at 0. An empty object in the array still counts as one entry.
    /// </summary>
    [Theory]
    [InlineData("{}", 0, null, 0.0)]
    [InlineData("""{"MPlatform":null}""", 0, null, 0.0)]
    [InlineData("""{"mplatform":[{"version":3}]}""", 0, null, 0.0)]
    [InlineData("""{"MPlatform":[{}]}""", 1, null, 0.0)]
    [InlineData("""{"MPlatform":[{"Version":3,"platformname":null}]}""", 1, null, 0.0)]
    public void Missing_null_or_differently_cased_keys_keep_initial_values(string json, int entries, string? name, double version)
    {
        var root = JsonMapper.FromJson<RootObject>(json);
        Assert.NotNull(root.MPlatform);
        Assert.Equal(entries, root.MPlatform.Count);
        if (entries > 0)
        {
            Assert.Equal(name, root.MPlatform[0].platformname);
            Assert.Equal(version, root.MPlatform[0].version);
        }
    }

    public enum Size { Small, Large }

#pragma warning disable IDE1006 // fields named as the document's keys
    public class Everything
    {
        public string version = "1.0";
        public int count = 7;
        public float scale = 1.5f;
        public double ratio = 0.25;
        public bool enabled = true;
        public long stamp = 99;
        /// <summary>
        /// Large rather than Small, because Small is the enum's zero value and a reset to it would
        /// otherwise go unnoticed.
        /// </summary>
        public Size size = Size.Large;
        public int[] numbers = [1, 2];
        public List<string> names = ["a"];
        public Mixed nested = new();
        public int Level { get; set; } = 3;
        public bool Flag { get; set; } = true;
        /// <summary>
        /// Null would be a legal value here, yet a null in the document still counts as absent and
        /// leaves the 4.
        /// </summary>
        public int? maybe = 4;
    }
#pragma warning restore IDE1006

    [Theory]
    [InlineData("version")]
    [InlineData("count")]
    [InlineData("scale")]
    [InlineData("ratio")]
    [InlineData("enabled")]
    [InlineData("stamp")]
    [InlineData("size")]
    [InlineData("numbers")]
    [InlineData("names")]
    [InlineData("nested")]
    [InlineData("Level")]
    [InlineData("Flag")]
    [InlineData("maybe")]
    public void A_key_set_to_null_keeps_the_initial_value_of_every_field_type(string key)
    {
        var fresh = new Everything();
        var read = JsonMapper.FromJson<Everything>($$"""{"{{key}}": null, "other": 1}""");
        // Comparing the written JSON checks the mapped members in one go, without the classes
        // needing their own equality.
        Assert.Equal(JsonMapper.ToJson(fresh), JsonMapper.ToJson(read));

        // The rest of the document still maps around the null.
        var both = JsonMapper.FromJson<Everything>($$$"""{"{{{key}}}": null, "count": 12, "nested": {"count": null, "name": "n"}}""");
        // When the key is count, the document holds it twice, first null and then 12, and the
        // later value has to stand.
        Assert.Equal(12, both.count);
        // The rule also holds one level down: the null leaves Mixed's own 7, while the name beside
        // it is still replaced.
        Assert.Equal(7, both.nested.count);
        Assert.Equal("n", both.nested.name);
    }

    [Fact]
    public void Null_values_round_trip_and_wrong_kinds_still_fail()
    {
        var e = JsonMapper.FromJson<Everything>("""{"count": 5, "enabled": false, "scale": 2.5, "maybe": null}""");
        Assert.Equal((5, false, 2.5f, 4), (e.count, e.enabled, e.scale, e.maybe));
        var again = JsonMapper.FromJson<Everything>(JsonMapper.ToJson(e));
        Assert.Equal((5, false, 2.5f), (again.count, again.enabled, again.scale));
        // Only null is skipped. Text where a number belongs fails, and the message names the place
        // by its path from the root.
        Assert.False(JsonMapper.TryFromJson<Everything>("""{"count": "five"}""", out _, out var error));
        Assert.Contains("$.count", error);
    }

    [Fact]
    public void Fields_properties_arrays_and_nested_objects_map_and_round_trip()
    {
        var m = JsonMapper.FromJson<Mixed>("""{"numbers":[4,5,6],"Title":"Haul","nested":{"version":0.5}}""");
        Assert.Equal(7, m.count);
        Assert.Equal("initial", m.name);
        Assert.Equal([4, 5, 6], m.numbers);
        Assert.Equal("Haul", m.Title);
        Assert.Equal(0.5, m.nested!.version);

        // Reads back the mapper's own output, so writing and reading must agree on names for
        // arrays, fields and properties.
        var again = JsonMapper.FromJson<Mixed>(JsonMapper.ToJson(m));
        Assert.Equal(m.numbers, again.numbers);
        Assert.Equal("Haul", again.Title);
    }

    /// <summary>
    /// The rows cover text that is not JSON, a document cut short, wrong kinds at two depths, a
    /// bare null and empty input. A bare null is valid JSON but yields no object, so it is refused
    /// with its own message.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "Cannot read RootObject: ")]
    [InlineData("""{"MPlatform":[{"version":1.4}""", "Cannot read RootObject: ")]
    [InlineData("""{"MPlatform":[{"version":"1.4"}]}""", "$.MPlatform[0].version")]
    [InlineData("""{"MPlatform":{}}""", "$.MPlatform")]
    [InlineData("null", "the document is null")]
    [InlineData("", "Cannot read RootObject: ")]
    public void Malformed_documents_give_a_clear_error(string json, string expectedPart)
    {
        Assert.False(JsonMapper.TryFromJson<RootObject>(json, out var value, out var error));
        Assert.Null(value);
        Assert.Contains(expectedPart, error);
        Assert.Throws<JsonMapException>(() => JsonMapper.FromJson<RootObject>(json));
    }
}
