namespace ParkGuide.Fuzz;

public enum FindingKind
{
    /// <summary>The reader threw an exception type it does not promise for bad input.</summary>
    NewException,
    /// <summary>One input ran longer than the time limit (or never ended).</summary>
    TooSlow,
    /// <summary>One input took more memory than the limit.</summary>
    TooMuchMemory,
}

/// <summary>An input that broke a reader's promise, and how.</summary>
public sealed record FuzzFinding(string Target, FindingKind Kind, string What, byte[] Input)
{
    public override string ToString() => $"{Target}: {Kind}: {What} (input of {Input.Length} bytes)";
}
