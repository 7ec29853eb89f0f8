using System.Reflection;

namespace ParkGuide.Engine;

/// <summary>Builds the objects of a scene file into a scene.</summary>
public static class SceneLoader
{
    /// <summary>
    /// Loads the file's objects into the scene. Component kinds are looked up by class name in
    /// the given assemblies (and the engine's own). A bad file fails before anything is drawn.
    /// </summary>
    public static void Load(Scene scene, string file, params Assembly[] componentAssemblies) =>
        throw new NotImplementedException();
}
