namespace ParkGuide.Engine.Json;

/// <summary>A park document that is not of the expected form; names the key and what was found.</summary>
public sealed class ParkJsonException : Exception
{
    public ParkJsonException(string path, string problem) : base(path.Length == 0 ? problem : $"{path}: {problem}")
    {
        Path = path;
        Problem = problem;
    }

    /// <summary>Where in the document, as keys and indices ("features.collectEmails", "rides[2].name").</summary>
    public string Path { get; }
    public string Problem { get; }
}
