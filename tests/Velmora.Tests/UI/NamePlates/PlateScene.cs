using System.Numerics;
using Framework.HUD;
using Framework.UI;
using Velmora.Engine;

namespace Velmora.Tests.UI.NamePlates;

/// <summary>A headless world with a main camera at the origin looking down -Z, and plate templates.</summary>
internal sealed class PlateScene : IDisposable
{
    public PlateScene()
    {
        Fixture = new SystemFixture();
        var cameraObject = new SceneObject(World, UIRoot.MainCameraName);
        Camera = cameraObject.AddComponent<Camera>();
        var canvas = new SceneObject(World, "Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        Canvas = canvas;
    }

    public SystemFixture Fixture { get; }

    public World World => Fixture.World;

    public Camera Camera { get; }

    public SceneObject Canvas { get; }

    public void Step(int frames = 1) => Fixture.Host.Step(frames, 1f / 30f);

    public Transform Target(Vector3 at)
    {
        var target = new SceneObject(World, "target").Transform;
        target.LocalPosition = at;
        return target;
    }

    /// <summary>A manager with a 3D plate template: the plate and its full-name and initials texts.</summary>
    public HUDManager Hud()
    {
        var template = new SceneObject(World, "plate template");
        var plate = template.AddComponent<Actor3DName>();
        plate.uIName = new SceneObject(World, "name").AddComponent<TextMesh>();
        plate.uIName.Transform.SetParent(template.Transform);
        plate.uIIconName = new SceneObject(World, "initials").AddComponent<TextMesh>();
        plate.uIIconName.Transform.SetParent(template.Transform);
        template.SetActive(false);
        var hud = new SceneObject(World, "HUD").AddComponent<HUDManager>();
        hud.nameTemplate = template;
        return hud;
    }

    /// <summary>A screen plate on the canvas: its own name text, a comment bubble whose text is on the bubble itself, a picture.</summary>
    public UIName ScreenPlate()
    {
        var obj = new SceneObject(World, "plate");
        obj.AddComponent<RectTransform>();
        obj.Transform.SetParent(Canvas.Transform, keepWorldPosition: false);
        obj.AddComponent<Label>();
        var plate = obj.AddComponent<UIName>();
        var comment = new SceneObject(World, "comment");
        plate.commentTransform = comment.AddComponent<RectTransform>();
        plate.comment_text = comment.AddComponent<Label>();
        plate.comment_text.FontSize = 20;
        comment.Transform.SetParent(obj.Transform, keepWorldPosition: false);
        var picture = new SceneObject(World, "picture");
        plate.playerImgRect = picture.AddComponent<RectTransform>();
        plate.playerImg = picture.AddComponent<Image>();
        plate.imgSize = 100;
        picture.Transform.SetParent(obj.Transform, keepWorldPosition: false);
        return plate;
    }

    public void Dispose() => Fixture.Dispose();
}
