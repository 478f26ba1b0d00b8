using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// The UI of one frame, worked out with no window: every canvas batch in drawing order (for each base
/// camera in depth order, each camera of its chain in turn, that camera's canvases by sorting order;
/// then the canvases drawn over every camera), with its draw commands and hit targets. The renderer
/// draws it; the pointer events hit-test it from the top down.
/// </summary>
public sealed class UIFrame
{
    private UIFrame(List<Camera> cameras, List<CanvasBatch> batches)
    {
        Cameras = cameras;
        Batches = batches;
    }

    /// <summary>The cameras in drawing order: each base camera in depth order, followed by the rest of its draw chain.</summary>
    public IReadOnlyList<Camera> Cameras { get; }

    public List<CanvasBatch> Batches { get; }

    public static UIFrame Build(World world)
    {
        var byCamera = new Dictionary<Camera, List<CanvasBatch>>();
        var overlay = new List<CanvasBatch>();
        foreach (var canvas in world.FindComponents<Canvas>())
        {
            if (!canvas.Enabled || !canvas.IsRootCanvas)
            {
                continue;
            }
            var camera = Component.IsNullOrDestroyed(canvas.Camera) ? null : canvas.Camera;
            var batches = overlay;
            if (camera is not null && !byCamera.TryGetValue(camera, out batches))
            {
                byCamera[camera] = batches = [];
            }
            Walk(canvas.Transform, null, batches, camera, null, 1f, blocks: true, raycaster: false, canvas.PixelPerfect);
        }
        var cameras = new List<Camera>();
        var ordered = new List<CanvasBatch>();
        foreach (var baseCamera in Camera.BaseCamerasInOrder(world))
        {
            foreach (var camera in baseCamera.DrawChain())
            {
                cameras.Add(camera);
                if (byCamera.TryGetValue(camera, out var list))
                {
                    ordered.AddRange(SortedBatches(list));
                }
            }
        }
        ordered.AddRange(SortedBatches(overlay));
        return new UIFrame(cameras, ordered);
    }

    // OrderBy is stable: batches of equal order keep the scene's order.
    private static IEnumerable<CanvasBatch> SortedBatches(List<CanvasBatch> batches) => batches.OrderBy(b => b.Canvas.SortingOrder);

    private static void Walk(Transform transform, CanvasBatch? batch, List<CanvasBatch> batches, Camera? camera, Rect? clip, float alpha, bool blocks, bool raycaster, bool pixelPerfect)
    {
        var obj = transform.SceneObject;
        if (obj.IsDestroyed || !obj.ActiveInHierarchy)
        {
            return;
        }
        if (obj.GetComponent<Canvas>() is { } canvas)
        {
            if (!canvas.Enabled)
            {
                return;
            }
            if (batch is null || canvas.OverrideSorting)
            {
                batch = new CanvasBatch(canvas, camera);
                batches.Add(batch);
            }
            pixelPerfect = canvas.PixelPerfect;
            raycaster |= obj.GetComponent<GraphicRaycaster>() is { Enabled: true };
        }
        var rect = obj.GetComponent<RectTransform>();
        rect?.SyncTransform();
        if (obj.GetComponent<CanvasGroup>() is { Enabled: true } group)
        {
            alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
        }
        // Made at the first graphic: an object with none draws nothing.
        UIDrawContext? context = null;
        foreach (var component in obj.Components)
        {
            // A graphic is laid out by its rect transform; without one it has nowhere to draw.
            if (component is Graphic { Enabled: true, IsDestroyed: false } graphic && rect is not null)
            {
                context ??= new UIDrawContext(batch!, clip, alpha, pixelPerfect);
                try
                {
                    graphic.AddDrawCommands(context);
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
                if (graphic.RaycastTarget && blocks && raycaster)
                {
                    batch!.Targets.Add(new HitTarget(graphic, clip));
                }
            }
        }
        if (rect is not null && ClipsChildren(obj))
        {
            var bounds = ScreenBounds(rect);
            clip = clip is { } outer ? outer.Intersect(bounds) : bounds;
        }
        foreach (var child in transform.Children)
        {
            Walk(child, batch, batches, camera, clip, alpha, blocks, raycaster, pixelPerfect);
        }
    }

    /// <summary>A rect mask clips its children; so does a scroll rect's viewport (the scroll rect itself when it has none).</summary>
    private static bool ClipsChildren(SceneObject obj)
    {
        if (obj.GetComponent<RectMask>() is { Enabled: true })
        {
            return true;
        }
        if (obj.GetComponent<ScrollRect>() is { Enabled: true, Viewport: null })
        {
            return true;
        }
        return obj.Transform.Parent?.SceneObject.GetComponent<ScrollRect>() is { Enabled: true } scroll && scroll.Viewport?.SceneObject == obj;
    }

    private static Rect ScreenBounds(RectTransform rect)
    {
        var corners = rect.WorldCorners();
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            min = Vector2.Min(min, new Vector2(c.X, c.Y));
            max = Vector2.Max(max, new Vector2(c.X, c.Y));
        }
        return Rect.FromMinMax(min, max);
    }

    /// <summary>The topmost graphic under a screen pixel, or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        for (int b = Batches.Count - 1; b >= 0; b--)
        {
            var targets = Batches[b].Targets;
            for (int i = targets.Count - 1; i >= 0; i--)
            {
                var (graphic, clip) = targets[i];
                if ((clip is null || clip.Value.Contains(screen)) && graphic.IsHitAt(screen))
                {
                    return graphic;
                }
            }
        }
        return null;
    }
}
