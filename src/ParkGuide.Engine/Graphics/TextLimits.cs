namespace ParkGuide.Engine.Graphics;

/// <summary>
/// How much text the guide takes in and shows, the same wherever a text comes from (the
/// content host, the copy kept from it, the park folder): a park document is read up to
/// <see cref="MaxDocumentBytes"/>, and one text is laid out up to <see cref="MaxShownChars"/>,
/// the rest cut off with an ellipsis. Laying out a text then costs the same bounded time
/// whatever it holds (one 5 MB word, a whole book).
/// </summary>
public static class TextLimits
{
    /// <summary>The largest park data or notifications document; a park's is a few kilobytes.</summary>
    public const long MaxDocumentBytes = 32L * 1024 * 1024;

    /// <summary>
    /// The most characters one text shows: pages of a scrolled card on the 540 px screen, far
    /// more than any welcome or description needs.
    /// </summary>
    public const int MaxShownChars = 10_000;

    /// <summary>The most characters of a name on the map.</summary>
    public const int MaxNameChars = 200;

    public const string Ellipsis = "…";

    /// <summary>The text as shown: whole when short enough, else cut (never inside a character) and ended with "…".</summary>
    public static string Shown(string text, int most = MaxShownChars)
    {
        if (text.Length <= most) return text;
        var end = most - Ellipsis.Length;
        if (char.IsHighSurrogate(text[end - 1])) end--;
        return string.Concat(text.AsSpan(0, end), Ellipsis);
    }
}
