/*
 * Loads park settings from a real file and checks the values read, the defaults for absent keys
 * and the key named when a value is refused. Load writes the given text into a temporary directory
 * and reads it back through ParkSettings.Load. xUnit creates a new instance for each test case, so
 * the constructor and Dispose give each case a directory of its own. Variants are made by
 * replacing text in Sound, and Apply is tested through the static Config it fills.
 */
using ParkGuide.Content;
using ParkGuide.Engine;

namespace ParkGuide.Tests.Content;

public sealed class ParkSettingsTests : IDisposable
{
    private readonly string _dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pg-settings-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Other tests replace exact fragments of this text, such as "TEST_APP": false. If spacing or
    /// digits change here, Replace finds nothing and those tests load the unchanged sound file.
    /// </summary>
    private const string Sound = """
        {
          "PARK_NAME": "Tellwharf", "PARK_ID": 1, "TEST_APP": false,
          "HOST": "https://parkserver.example/", "S3": "https://content.example",
          "PARK_SCALE": 137.0,
          "frontGateCoords": [57.7065562, 11.9345843],
          "parkBounds1": [57.7071188, 11.9343596],
          "parkBounds2": [57.7057872, 11.9405384]
        }
        """;

    public ParkSettingsTests() => System.IO.Directory.CreateDirectory(_dir);

    /// <summary>
    /// The directory still holds the settings file after a load, and a non-recursive delete would
    /// throw on it.
    /// </summary>
    public void Dispose() => System.IO.Directory.Delete(_dir, recursive: true);

    private ParkSettings Load(string text)
    {
        // Overwrites the file of any earlier call, so a test can load several texts in turn.
        System.IO.File.WriteAllText(System.IO.Path.Combine(_dir, ParkSettings.FileName), text);
        return ParkSettings.Load(_dir);
    }

    [Fact]
    public void A_sound_file_is_read_whole()
    {
        var s = Load(Sound);
        // HOST is written with a trailing slash in the file and is expected without it.
        Assert.Equal(("Tellwharf", 137f, "https://parkserver.example"), (s.PARK_NAME, s.PARK_SCALE, s.HOST));
        Assert.Equal(new Vec2(57.7065562f, 11.9345843f), s.frontGateCoords);
        Assert.False(s.SHOW_METRES);
        Assert.True(Load(Sound.Replace("\"TEST_APP\": false", "\"TEST_APP\": false, \"SHOW_METRES\": true", StringComparison.Ordinal)).SHOW_METRES);
        // The country is optional: without it, no public holidays are known.
        Assert.Null(s.COUNTRY);
        foreach (var code in new[] { "SE", "DE-BY" })
            Assert.Equal(code, Load(Sound.Replace("\"TEST_APP\": false", $"\"TEST_APP\": false, \"COUNTRY\": \"{code}\"", StringComparison.Ordinal)).COUNTRY);
    }

    [Fact]
    public void The_addresses_given_for_a_run_stand_in_for_the_files()
    {
        // Config is static and outlives a test, so the state is renewed before Apply writes to it.
        AppStatics.Fresh();
        var s = Load(Sound);
        s.Apply();
        Assert.Equal(("https://parkserver.example", "https://content.example"), (Config.HOST, Config.S3));
        s.Apply(contentHost: "http://127.0.0.1:5080/", parkServer: "http://127.0.0.1:5081/");
        // The pair is HOST then S3: parkServer (5081) replaces HOST and contentHost (5080)
        // replaces S3, both without their trailing slash.
        Assert.Equal(("http://127.0.0.1:5081", "http://127.0.0.1:5080"), (Config.HOST, Config.S3));
    }

    /// <summary>
    /// The ends of a 32-bit int and the first value past each. The parameter is a long because
    /// 2147483648 does not fit in an int.
    /// </summary>
    [Theory]
    [InlineData(2147483647L, true)]
    [InlineData(-2147483648L, true)]
    [InlineData(2147483648L, false)]
    [InlineData(-2147483649L, false)]
    public void A_park_id_is_read_to_the_ends_of_the_apps_whole_numbers_and_refused_past_them(long id, bool read)
    {
        var text = Sound.Replace("\"PARK_ID\": 1", $"\"PARK_ID\": {id}", StringComparison.Ordinal);
        if (read) Assert.Equal(id, Load(text).PARK_ID);
        else Assert.Equal("PARK_ID", Assert.Throws<ParkJsonException>(() => Load(text)).Path);
    }

    /// <summary>
    /// Each row gives a fragment of Sound, its replacement and the key to be named. 1e300 is too
    /// large for a float, and -181.0 lies past the longitude limit of -180. COUNTRY is refused as a
    /// full name, in lower case or with nothing after the hyphen, while SE and DE-BY load above.
    /// </summary>
    public static TheoryData<string, string, string> BadValues => new()
    {
        { "137.0", "1e300", "PARK_SCALE" },
        { "137.0", "-1.0", "PARK_SCALE" },
        { "[57.7065562, 11.9345843]", "[1e300, 11.9]", "frontGateCoords[0]" },
        { "[57.7065562, 11.9345843]", "[57.7, -181.0]", "frontGateCoords[1]" },
        { "\"Tellwharf\"", "\"Tell\\ud800wharf\"", "PARK_NAME" },
        { "\"TEST_APP\": false", "\"TEST_APP\": false, \"COUNTRY\": \"Austria\"", "COUNTRY" },
        { "\"TEST_APP\": false", "\"TEST_APP\": false, \"COUNTRY\": \"at\"", "COUNTRY" },
        { "\"TEST_APP\": false", "\"TEST_APP\": false, \"COUNTRY\": \"DE-\"", "COUNTRY" },
    };

    [Theory, MemberData(nameof(BadValues))]
    public void A_value_no_park_can_have_is_refused_with_its_key(string sound, string bad, string path)
    {
        var e = Assert.Throws<ParkJsonException>(() => Load(Sound.Replace(sound, bad)));
        Assert.Equal(path, e.Path);
    }
}
