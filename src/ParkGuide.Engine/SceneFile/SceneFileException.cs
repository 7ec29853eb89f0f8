namespace ParkGuide.Engine.SceneFile;

/// <summary>A scene file that cannot be loaded; names the object and the field.</summary>
public sealed class SceneFileException : Exception
{
    public SceneFileException(string objectPath, string field, string problem)
        : base($"scene object \"{objectPath}\", field \"{field}\": {problem}")
    {
        ObjectPath = objectPath;
        Field = field;
    }

    public SceneFileException(string message) : base(message)
    {
        ObjectPath = "";
        Field = "";
    }

    public string ObjectPath { get; }
    public string Field { get; }
}
