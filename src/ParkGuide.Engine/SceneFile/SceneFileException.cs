using ParkGuide.Engine.Services;

namespace ParkGuide.Engine.SceneFile;

/// <summary>A scene file that cannot be loaded; names the object and the field.</summary>
public sealed class SceneFileException : Exception
{
    public SceneFileException(string objectPath, string field, string problem)
        : base(MessageText.Cut($"scene object \"{MessageText.Cut(objectPath, 200)}\", field \"{MessageText.Cut(field, 100)}\": {problem}"))
    {
        ObjectPath = objectPath;
        Field = field;
    }

    public SceneFileException(string message) : base(MessageText.Cut(message))
    {
        ObjectPath = "";
        Field = "";
    }

    public string ObjectPath { get; }
    public string Field { get; }
}
