namespace ParkGuide.Fuzz;

/// <summary>
/// One reader under attack: the inputs it starts from, how one input is fed to it, the
/// exception types it promises for bad input (any other is a finding), and tokens of its
/// format that mutations insert.
/// </summary>
public sealed record FuzzTarget(
    string Name,
    IReadOnlyList<byte[]> Seeds,
    Action<byte[]> Run,
    IReadOnlyList<Type> Refusals,
    IReadOnlyList<string> Tokens)
{
    /// <summary>Whether the exception is one of the refusals the reader promises.</summary>
    public bool Promises(Exception e) => Refusals.Any(t => t.IsInstanceOfType(e));
}
