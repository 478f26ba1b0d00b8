using Velmora.Engine;

namespace Velmora.App;

/// <summary>The app's first scene: the launch object and the scene's main camera (the scripts open the windows).</summary>
public static class AppScene
{
    public static SceneDefinition Definition { get; } = new(FirstScene.Name, world =>
    {
        FirstScene.Definition.Build(world);
        new SceneObject(world, Framework.UI.UIRoot.MainCameraName).AddComponent<Camera>();
    });
}
