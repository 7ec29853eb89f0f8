using System.Text.Encodings.Web;
using System.Text.Unicode;

namespace ParkGuide.Server.Staff;

/// <summary>
/// Escapes what the console's pages show. Every text that comes from a person (a ride's name,
/// a message, a staff name) goes through here, in element content and in attributes alike, so
/// a ride named "&lt;script&gt;" is shown as those letters.
/// </summary>
internal static class Html
{
    // Letters of every script stay readable in the page's source; only what HTML gives a meaning is escaped.
    private static readonly HtmlEncoder Encoder = HtmlEncoder.Create(UnicodeRanges.All);

    public static string Text(string? value) => Encoder.Encode(value ?? "");

    /// <summary>A time for a page: in the datetime attribute for the browser, and as UTC text where scripts are off.</summary>
    public static string Time(long unixSeconds)
    {
        var at = DateTimeOffset.FromUnixTimeSeconds(unixSeconds);
        return $"<time datetime=\"{at:yyyy-MM-ddTHH:mm:ssZ}\">{at:yyyy-MM-dd HH:mm} UTC</time>";
    }
}
