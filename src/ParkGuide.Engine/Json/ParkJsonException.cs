using ParkGuide.Engine.Services;

namespace ParkGuide.Engine.Json;

/// <summary>
/// A park document that is not of the expected form; names the key and what was found. A path
/// or problem that would quote a huge part of the document is cut (<see cref="MessageText"/>).
/// </summary>
public sealed class ParkJsonException : Exception
{
    public ParkJsonException(string path, string problem) : this(MessageText.Cut(path, 200), MessageText.Cut(problem), true)
    {
    }

    private ParkJsonException(string path, string problem, bool _) : base(path.Length == 0 ? problem : $"{path}: {problem}")
    {
        Path = path;
        Problem = problem;
    }

    /// <summary>Where in the document, as keys and indices ("features.collectEmails", "rides[2].name").</summary>
    public string Path { get; }
    public string Problem { get; }
}
