using ParkGuide.Engine.SceneGraph;

namespace ParkGuide.Engine.Ui;

/// <summary>The UI of a scene, as <c>scene.Ui</c>: the scene graph below knows it only as a frame stage.</summary>
public static class SceneUi
{
    extension(Scene scene)
    {
        /// <summary>The scene's one UI system, made with its first canvas or when first asked for.</summary>
        public UiSystem Ui => scene.Stage(static s => new UiSystem(s));
    }
}
