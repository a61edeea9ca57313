/*
 * Checks how JsonMapper turns JSON text into objects and back, using small nested types whose
 * member names double as the JSON keys. The tests parse a short document and compare the resulting
 * members, covering unknown, absent, null and differently cased keys, a round trip through ToJson,
 * and malformed text. Failures are checked through both TryFromJson and FromJson, so the two entry
 * points must agree on which documents are rejected.
 */
using Hitch.Platform.Web;

namespace Hitch.Platform.Tests.Web;

public class JsonMapperTests
{
    // The shape of the advert-switch document, as the game declares it.
    public class MPlatform
    {
        public string? platformname;
        public double version;
    }

    public class RootObject
    {
        /// <summary>
        /// The empty list is what an absent or null key leaves in place; without the initializer
        /// the NotNull check on "{}" would fail.
        /// </summary>
        public List<MPlatform> MPlatform = new();
    }

    /// <summary>
    /// The initial values differ from 0 and null, so a member the mapper left alone can be told
    /// from one it reset.
    /// </summary>
    public class Mixed
    {
        public int count = 7;
        public string name = "initial";
        public int[] numbers = [1, 2];
        public string Title { get; set; } = "untitled";
        public MPlatform? nested;
    }

    [Fact]
    public void The_advert_switch_document_maps_onto_its_types()
    {
        // The second entry gives version as the integer 2, which must still land in a double, and
        // "extra" and "other" match no member and must be ignored.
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
    /// Key matching is case-sensitive: "Version":3 leaves version at 0.0, and "mplatform" leaves
    /// the list empty.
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

    [Fact]
    public void Fields_properties_arrays_and_nested_objects_map_and_round_trip()
    {
        var m = JsonMapper.FromJson<Mixed>("""{"numbers":[4,5,6],"Title":"Haul","nested":{"version":0.5}}""");
        Assert.Equal(7, m.count);
        Assert.Equal("initial", m.name);
        Assert.Equal([4, 5, 6], m.numbers);
        Assert.Equal("Haul", m.Title);
        Assert.Equal(0.5, m.nested!.version);

        var again = JsonMapper.FromJson<Mixed>(JsonMapper.ToJson(m));
        Assert.Equal(m.numbers, again.numbers);
        Assert.Equal("Haul", again.Title);
    }

    /// <summary>
    /// Text that cannot be parsed is checked by the message prefix alone, while a value of the
    /// wrong kind must be located by its JSON path: the string "1.4" is not converted to a double
    /// and is reported at $.MPlatform[0].version.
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
