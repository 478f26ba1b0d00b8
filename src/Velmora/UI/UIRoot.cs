using Velmora.Engine;
using Velmora.Lua;

namespace Framework.UI;

/// <summary>
/// The component on the root template: the UI camera, the root canvas and the five layers windows go
/// under. It keeps the UI camera in the overlay stack of the scene's main camera, once at its first run
/// and again after every scene load.
/// </summary>
public class UIRoot : Component
{
    [LuaHidden]
    public const string MainCameraName = "Main Camera";

    public Camera? UICamera;

    public Canvas? canvas;

    public Transform? Normal;

    public Transform? Message;

    public Transform? Loading;

    public Transform? Top;

    public Transform? System;

    /// <summary>The main camera found at the last stacking; null before.</summary>
    public Camera? mainCamera;

    private bool _subscribed;

    protected override void OnFirstRun()
    {
        StackCamera();
        SceneObject.World.SceneLoaded += OnSceneLoaded;
        _subscribed = true;
    }

    private void OnSceneLoaded(SceneInfo scene)
    {
        if (!IsDestroyed)
        {
            StackCamera();
        }
    }

    /// <summary>
    /// Puts the UI camera at the end of the main camera's overlay stack, unless it is there already
    /// (a main camera kept across scene loads would otherwise draw the UI twice).
    /// </summary>
    private void StackCamera()
    {
        var found = SceneObject.World.Find(MainCameraName);
        if (found is null)
        {
            return;
        }
        mainCamera = found.GetComponent<Camera>();
        if (mainCamera is not null && UICamera is not null && !mainCamera.OverlayStack.Contains(UICamera))
        {
            mainCamera.OverlayStack.Add(UICamera);
        }
    }

    /// <summary>Stops following scene loads; destroys nothing.</summary>
    public new virtual void Destroy() => Unsubscribe();

    protected override void OnDestroying() => Unsubscribe();

    private void Unsubscribe()
    {
        if (_subscribed)
        {
            SceneObject.World.SceneLoaded -= OnSceneLoaded;
            _subscribed = false;
        }
    }
}
