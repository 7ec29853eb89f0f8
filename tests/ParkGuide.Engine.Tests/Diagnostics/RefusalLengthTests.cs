/*
 * Feeds documents holding a 20,000-character key, name or value to the scene loader and the JSON
 * parser, and checks that the exception text stays within MessageText.MaxLength. Each row holds a
 * function that provokes one refusal through Load or Parse and returns the exception, so the
 * failure happens inside the test, not while the rows are built.
 */
using ParkGuide.Engine.Json;
using ParkGuide.Engine.SceneFile;
using ParkGuide.Engine.Services;
using ParkGuide.Engine.Tests.Support;

namespace ParkGuide.Engine.Tests.Diagnostics;

/// <summary>A refusal names what is wrong without quoting a huge part of the document back.</summary>
public sealed class RefusalLengthTests
{
    private static readonly string Huge = new('k', 20_000);

    /// <summary>
    /// The shape row needs three dollar signs: its JSON contains two closing braces in a row, which
    /// a two-dollar string would read as the end of an interpolation.
    /// </summary>
    public static TheoryData<string, Func<Exception>> Refusals => new()
    {
        { "an unknown scene key", () => Load($$"""{"objects": [{"name": "A", "{{Huge}}": 1}]}""") },
        { "an unknown shape", () => Load($$$"""{"objects": [{"name": "A", "shape": {"kind": "{{{Huge}}}"}}]}""") },
        { "an unknown component", () => Load($$"""{"objects": [{"name": "A", "components": [{"type": "{{Huge}}"}]}]}""") },
        { "a name with a slash", () => Load($$"""{"objects": [{"name": "A/{{Huge}}"}]}""") },
        { "a broken text under a long key", () => Parse($$"""{"{{Huge}}": "\ud800"}""") },
        { "a missing key under long keys", () => Parse("{\"" + Huge + "\": {\"" + Huge + "\": {}}}", d => d.Object(Huge).Object(Huge).Text("x")) },
    };

    private static Exception Load(string json)
    {
        using var world = new TestWorld();
        return Assert.Throws<SceneFileException>(() => SceneLoader.LoadText(world.Scene, json, world.CacheDir));
    }

    /// <summary>
    /// Without a read action the parsing itself must throw; with one, the lookup in the parsed
    /// value may throw instead.
    /// </summary>
    private static Exception Parse(string json, Action<JsonValue>? read = null) =>
        Assert.Throws<ParkJsonException>(() => (read ?? (_ => { }))(JsonValue.Parse(json)));

    [Theory, MemberData(nameof(Refusals))]
    public void A_refusal_is_cut_to_a_readable_length(string what, Func<Exception> refuse)
    {
        var e = refuse();
        Assert.True(e.Message.Length <= MessageText.MaxLength, $"{what}: {e.Message.Length} characters");
        // The ellipsis shows that text was really cut; a message that was merely short would fail
        // here.
        Assert.Contains("…", e.Message);
        if (e is ParkJsonException j) Assert.True(j.Path.Length + j.Problem.Length <= MessageText.MaxLength, what);
    }
}
