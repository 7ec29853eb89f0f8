using System.Globalization;
using System.Text;

namespace ParkGuide.ParkMaker;

/// <summary>
/// Text from map data or the command line made safe to print and to write into the park's
/// README: control characters (terminal escapes, line breaks, bells) and the characters that turn
/// a terminal's writing direction are shown as escapes instead of acting.
/// </summary>
public static class Printable
{
    public static string Escape(string text)
    {
        if (!text.Any(Acts)) return text;
        var b = new StringBuilder(text.Length + 16);
        foreach (var c in text)
        {
            if (!Acts(c)) b.Append(c);
            else if (c < 0x100) b.Append(CultureInfo.InvariantCulture, $"\\x{(int)c:x2}");
            else b.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
        }
        return b.ToString();
    }

    private static bool Acts(char c) =>
        char.IsControl(c) || c is '\u2028' or '\u2029' || c is >= '\u202a' and <= '\u202e' || c is >= '\u2066' and <= '\u2069';
}
