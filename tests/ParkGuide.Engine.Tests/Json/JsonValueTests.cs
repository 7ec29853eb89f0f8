/*
 * Pins down how strictly parsed JSON is read: which kinds of value each typed read accepts, and
 * how a failure reports itself. Many cases wrap one raw value under the key v through Doc and read
 * it back by that key; the path cases share a larger document, Park, and walk into its objects and
 * arrays. Failures surface as ParkJsonException, whose Path leads to the offending value and whose
 * Problem says what was found. Parsing can fail too, with an empty path for text that is not JSON.
 */
namespace ParkGuide.Engine.Tests.Json;

public sealed class JsonValueTests
{
    /// <summary>
    /// The doubled braces are literal braces in the interpolated string, so Doc("137.0") parses
    /// {"v": 137.0}. The value goes in as raw JSON, which is why string cases carry their own
    /// quotes.
    /// </summary>
    private static JsonValue Doc(string value) => JsonValue.Parse($"{{\"v\": {value}}}");

    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    public void Bool_takes_only_the_literals(string json, bool expected) => Assert.Equal(expected, Doc(json).Bool("v"));

    /// <summary>
    /// The spelling decides the kind, not the value: 1e3 is a real although it is whole, while a
    /// bare 137 is refused in WrongKinds.
    /// </summary>
    [Theory]
    [InlineData("137.0", 137.0)]
    [InlineData("0.5", 0.5)]
    [InlineData("-2.25", -2.25)]
    [InlineData("1e3", 1000.0)]
    [InlineData("1.5E-2", 0.015)]
    [InlineData("2E+2", 200.0)]
    public void Real_needs_a_decimal_point_or_an_exponent(string json, double expected) => Assert.Equal(expected, Doc(json).Real("v"));

    /// <summary>
    /// The range is that of a 64-bit long with both ends included; 2147483648 is one past the
    /// largest int, so narrowing to 32 bits would show.
    /// </summary>
    [Theory]
    [InlineData("137", 137L)]
    [InlineData("-5", -5L)]
    [InlineData("2147483648", 2147483648L)]
    [InlineData("9223372036854775807", long.MaxValue)]
    [InlineData("-9223372036854775808", long.MinValue)]
    [InlineData("1700000000", 1700000000L)]
    public void Integer_has_neither_point_nor_exponent(string json, long expected) => Assert.Equal(expected, Doc(json).Integer("v"));

    [Theory]
    [InlineData("\"Ferris Wheel\"", "Ferris Wheel")]
    [InlineData("\"\"", "")]
    [InlineData("137", "137")]
    [InlineData("137.50", "137.50")]
    [InlineData("-1e3", "-1e3")]
    [InlineData("true", "true")]
    [InlineData("false", "false")]
    [InlineData("\"caf\\u00e9\"", "café")]
    public void Text_takes_other_scalars_in_their_text_form(string json, string expected)
    {
        // 137.50 keeps its last zero and -1e3 its exponent, so a number comes back as it was
        // written, not parsed and formatted again.
        Assert.Equal(expected, Doc(json).Text("v"));
        Doc(json).Get("v").CheckText();
    }

    /// <summary>
    /// Each row holds the read to try, the raw JSON value and a part of the expected problem text.
    /// Two rows fail on range, not on kind: 1e400 is beyond a double, and 9223372036854775808 is
    /// one above long.MaxValue.
    /// </summary>
    public static TheoryData<string, string, string> WrongKinds => new()
    {
        { "bool", "0", "the integer 0" },
        { "bool", "1", "the integer 1" },
        { "bool", "\"true\"", "the string \"true\"" },
        { "bool", "null", "null" },
        { "real", "137", "the integer 137" },
        { "real", "\"1.5\"", "the string" },
        { "real", "null", "null" },
        { "real", "true", "true" },
        { "real", "1e400", "1e400" },
        { "integer", "1.0", "the number 1.0" },
        { "integer", "1e2", "the number 1e2" },
        { "integer", "\"5\"", "the string" },
        { "integer", "9223372036854775808", "9223372036854775808" },
        { "integer", "null", "null" },
        { "text", "null", "null" },
        { "text", "{}", "an object" },
        { "text", "[\"a\"]", "an array" },
        { "object", "[]", "an array" },
        { "array", "{}", "an object" },
        { "array", "\"a,b\"", "the string" },
    };

    [Theory]
    [MemberData(nameof(WrongKinds))]
    public void A_value_of_the_wrong_kind_fails_naming_its_key_and_what_was_found(string kind, string json, string found)
    {
        var doc = Doc(json);
        // The read is wrapped in a delegate so that it throws inside Assert.Throws. A kind without
        // its own arm falls to the array read, so a new kind needs an arm here.
        Action read = kind switch
        {
            "bool" => () => doc.Bool("v"),
            "real" => () => doc.Real("v"),
            "integer" => () => doc.Integer("v"),
            "text" => () => doc.Text("v"),
            "object" => () => doc.Object("v"),
            _ => () => doc.Array("v"),
        };
        var e = Assert.Throws<ParkJsonException>(read);
        Assert.Equal("v", e.Path);
        Assert.Contains(found, e.Problem);
        Assert.StartsWith("v: ", e.Message);
        // The check without the text refuses what the text refuses, in the same words.
        if (kind == "text") Assert.Equal(e.Message, Assert.Throws<ParkJsonException>(() => doc.Get("v").CheckText()).Message);
    }

    [Theory]
    [InlineData("{}", "colour")]
    [InlineData("""{"features": {}}""", "features.collectEmails")]
    public void A_missing_key_is_named_and_said_missing(string json, string path)
    {
        var doc = JsonValue.Parse(json);
        // A dot in the path selects the nested read, and the error must then carry the parent key
        // as well as the missing one.
        var e = Assert.Throws<ParkJsonException>(() => path.Contains('.') ? doc.Object("features").Bool("collectEmails") : doc.Text(path));
        Assert.Equal(path + ": missing", e.Message);
    }

    private const string Park = """
        {
          "features": { "collectEmails": 1, "useFoodFinder": true },
          "scale": 3.5,
          "rides": [ { "name": "Carousel" }, { "name": null }, { "title": "x" } ],
          "tags": [ "fast", 4, false ],
          "bad": [ "ok", null ]
        }
        """;

    /// <summary>
    /// Each key is both the name of a case and the exact path its read must report, so key and read
    /// have to change together. Indexes count from zero: rides[1] has a null name and rides[2] has
    /// none, and both are reported at the name.
    /// </summary>
    private static readonly Dictionary<string, Func<JsonValue, object>> Reads = new()
    {
        ["features.collectEmails"] = d => d.Object("features").Bool("collectEmails"),
        ["features.missingSwitch"] = d => d.Object("features").Bool("missingSwitch"),
        ["rides[1].name"] = d => d.Array("rides")[1].Text("name"),
        ["rides[2].name"] = d => d.Array("rides")[2].Text("name"),
        ["bad[1]"] = d => d.TextArray("bad"),
        // A key below a value that is no object is reported at that value.
        ["scale"] = d => d.Get("scale").Real("inner"),
        ["rides"] = d => d.Object("rides"),
    };

    /// <summary>
    /// The theory gets the keys alone, and the test looks up the delegate by key, which keeps the
    /// case data plain strings.
    /// </summary>
    public static TheoryData<string> ErrorPaths => new(Reads.Keys);

    [Theory]
    [MemberData(nameof(ErrorPaths))]
    public void Errors_name_the_path_down_to_the_value(string path)
    {
        var doc = JsonValue.Parse(Park);
        var e = Assert.Throws<ParkJsonException>(() => Reads[path](doc));
        Assert.Equal(path, e.Path);
    }

    [Fact]
    public void A_sound_document_reads_through_its_paths()
    {
        var doc = JsonValue.Parse(Park);
        Assert.True(doc.Object("features").Bool("useFoodFinder"));
        Assert.Equal(3.5, doc.Real("scale"));
        var rides = doc.Array("rides");
        Assert.Equal(3, rides.Count);
        Assert.Equal("rides[0]", rides[0].Path);
        Assert.Equal("Carousel", rides[0].Text("name"));
        // The number 4 and the literal false come back in text form, as with Text; the null in
        // "bad" is what makes the same read fail there.
        Assert.Equal(["fast", "4", "false"], doc.TextArray("tags"));
        Assert.True(doc.Has("scale"));
        Assert.False(doc.Has("Scale"));
        Assert.False(rides[1].Has("title"));
    }

    /// <summary>
    /// The syntax is strict: a trailing comma, a comment after the document and single quotes are
    /// refused just like empty or cut-off text.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("{\"a\": 1,}")]
    [InlineData("{\"a\": 1} // note")]
    [InlineData("{'a': 1}")]
    [InlineData("<html>Not Found</html>")]
    public void A_text_that_is_no_json_document_fails_at_the_top(string text)
    {
        var e = Assert.Throws<ParkJsonException>(() => JsonValue.Parse(text));
        Assert.Equal("", e.Path);
        Assert.StartsWith("not a JSON document (", e.Message);
    }

    [Fact]
    public void A_leading_byte_order_mark_is_not_a_fault_of_the_document() =>
        Assert.Equal(1, JsonValue.Parse("\uFEFF{\"a\": 1}").Integer("a"));

    [Theory]
    [InlineData("""{"a": "\ud800"}""", "a")]
    [InlineData("""{"a": {"b": ["ok", "x\udfffy"]}}""", "a.b[1]")]
    [InlineData("""{"a": {"\ud800": 1}}""", "a (a key)")]
    [InlineData("""{"\ud800": 1}""", "(a key)")]
    [InlineData("""["\udc00\ud800"]""", "[0]")]
    public void A_lone_surrogate_escape_is_refused_at_its_path(string text, string path)
    {
        var e = Assert.Throws<ParkJsonException>(() => JsonValue.Parse(text));
        Assert.Equal(path, e.Path);
        Assert.Contains("lone surrogate", e.Problem);
    }

    [Fact]
    public void A_surrogate_pair_escape_is_one_character() =>
        Assert.Equal("\U0001F3A1", JsonValue.Parse("""{"a": "\ud83c\udfa1"}""").Text("a"));

    /// <summary>
    /// 1e39 still fits a double, so it is the upper bound that refuses it, not the number range.
    /// </summary>
    [Theory]
    [InlineData("1e39", "from 0.5 to 2")]
    [InlineData("-0.1", "from 0.5 to 2")]
    public void A_real_outside_its_bounds_fails_naming_them(string json, string expected)
    {
        Assert.Equal(1.5, Doc("1.5").AsObject().Get("v").AsReal(0.5, 2));
        // Both bounds are allowed values themselves.
        Assert.Equal((0.5, 2.0), (Doc("0.5").Real("v", 0.5, 2), Doc("2.0").Real("v", 0.5, 2)));
        var e = Assert.Throws<ParkJsonException>(() => Doc(json).Real("v", 0.5, 2));
        Assert.Contains(expected, e.Problem);
    }
}
