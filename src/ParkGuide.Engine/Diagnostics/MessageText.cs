namespace ParkGuide.Engine.Diagnostics;

/// <summary>
/// Keeps refusals readable: a message that would quote a huge part of a bad document (a key
/// of ten thousand characters, a whole line) is cut, so one bad file cannot flood a log or a
/// terminal.
/// </summary>
public static class MessageText
{
    /// <summary>The longest refusal message, in characters.</summary>
    public const int MaxLength = 500;

    public static string Cut(string text, int max = MaxLength) =>
        text.Length <= max ? text : string.Concat(text.AsSpan(0, max - 1), "…");
}
