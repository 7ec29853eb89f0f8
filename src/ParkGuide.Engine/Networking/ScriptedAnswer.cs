/*
 * Describes the outcome ScriptedWeb plays back: Hang is looked at first and leaves the request
 * unfinished, then a non-null Error fails it, otherwise Status and Body are used.
 */
namespace ParkGuide.Engine.Networking;

/// <summary>One scripted answer.</summary>
public sealed record ScriptedAnswer(int Status, byte[] Body, string? Error, bool Hang = false)
{
    public static ScriptedAnswer Ok(string text) => new(200, System.Text.Encoding.UTF8.GetBytes(text), null);
    public static ScriptedAnswer Ok(byte[] body) => new(200, body, null);
    public static ScriptedAnswer Failure(string error, int status = 0) => new(status, Array.Empty<byte>(), error);
    public static readonly ScriptedAnswer NoAnswer = new(0, Array.Empty<byte>(), null, Hang: true);
}
