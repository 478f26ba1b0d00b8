using Velmora.Engine;

namespace Velmora.App;

/// <summary>
/// The app's first scene: the launch object and the scene's main camera (tagged as the main one, for
/// tap picking), whose volume holds the render switches (the scripts open the windows).
/// </summary>
public static class AppScene
{
    public static SceneDefinition Definition { get; } = new(FirstScene.Name, world =>
    {
        FirstScene.Definition.Build(world);
        var camera = new SceneObject(world, Framework.UI.UIRoot.MainCameraName) { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        var profile = new VolumeProfile();
        profile.Add<OccludedVolume>();
        camera.AddComponent<Volume>().sharedProfile = profile;
    });
}
