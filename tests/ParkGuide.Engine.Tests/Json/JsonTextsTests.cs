/*
 * Checks that JsonTexts.Read collects the string values of a JSON stream in document order, and
 * that it refuses incomplete JSON and streams over a byte cap.
 */
using System.Text;
using System.Text.Json;

namespace ParkGuide.Engine.Tests.Json;

public sealed class JsonTextsTests
{
    private static MemoryStream Utf8(string text) => new(Encoding.UTF8.GetBytes(text));

    [Fact]
    public void Every_text_value_is_read_across_the_pieces_of_the_stream_escapes_undone_and_keys_left_out()
    {
        // A long text lies across many reads of the stream; the last value stands far behind the first.
        var longText = new string('é', 100_000);
        // The numbers and keys must not appear in the result, and neither does the value of "bad":
        // its escape is half a surrogate pair, which forms no character. The long text takes
        // 200,000 bytes in UTF-8, two for each é, well under the 16 MB cap.
        var json = "{\"objects\": [{\"name\": \"Caf\\u00e9\", \"vertices\": [" + string.Join(",", Enumerable.Range(0, 30_000)) +
                   "]}, {\"name\": \"" + longText + "\", \"label\": {\"text\": \"\\u0417\\u043e\\u043e\", \"bad\": \"\\ud800\"}}]}";
        Assert.Equal(["Café", longText, "Зоо"], JsonTexts.Read(Utf8(json), 16L * 1024 * 1024));
    }

    [Theory]
    [InlineData("{\"name\": \"Caf")]
    [InlineData("Tellwharf, plain text")]
    [InlineData("{\"a\": 1} {\"b\": 2}")]
    public void A_file_that_is_no_whole_json_document_is_refused(string text) =>
        Assert.ThrowsAny<JsonException>(() => JsonTexts.Read(Utf8(text), 1024));

    [Fact]
    public void A_stream_longer_than_the_cap_is_refused_as_it_is_read() =>
        Assert.Throws<IOException>(() => JsonTexts.Read(Utf8("[\"" + new string('x', 200_000) + "\"]"), 100_000));
}
