using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// The UI of one frame, worked out with no window: every canvas batch in drawing order (for each base
/// camera in depth order, each camera of its chain in turn, that camera's canvases by sorting order;
/// then the canvases drawn over every camera), with its draw commands and hit targets. The renderer
/// draws it; the pointer events hit-test it from the top down. A frame is built again in place each
/// time, keeping its lists and batches, so a steady UI costs no allocation.
/// </summary>
public sealed class UIFrame
{
    private readonly List<Camera> _cameras = [];
    private readonly List<Camera> _baseCameras = [];

    /// <summary>
    /// The batches in the order the walk made them (scene order), before sorting; the first
    /// <see cref="_walkedCount"/> are this frame's, the rest wait for a later frame. In a steady scene
    /// each canvas gets the same batch every frame, with its lists already grown.
    /// </summary>
    private readonly List<CanvasBatch> _walked = [];
    private int _walkedCount;

    private readonly VertexHelper _vertices = new();
    private readonly UIDrawContext _context = new();

    /// <summary>The cameras in drawing order: each base camera in depth order, followed by the rest of its draw chain.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    public List<CanvasBatch> Batches { get; } = [];

    /// <summary>A new frame built from the world as it is now.</summary>
    public static UIFrame Build(World world)
    {
        var frame = new UIFrame();
        frame.Rebuild(world);
        return frame;
    }

    /// <summary>Builds this frame again from the world as it is now.</summary>
    public void Rebuild(World world)
    {
        _walkedCount = 0;
        Batches.Clear();
        _cameras.Clear();
        _baseCameras.Clear();
        // By index: a graphic's drawing may turn a canvas on or off, which changes the list.
        var canvases = world.Tracked.Canvases.InSceneOrder();
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas)
            {
                continue;
            }
            var camera = Component.IsNullOrDestroyed(canvas.Camera) ? null : canvas.Camera;
            Walk(canvas.Transform, null, camera, null, 1f, blocks: true, raycaster: false, canvas.PixelPerfect);
        }
        Camera.AddBaseCamerasInOrder(world, _baseCameras);
        foreach (var baseCamera in _baseCameras)
        {
            baseCamera.AddDrawChain(_cameras);
        }
        foreach (var camera in _cameras)
        {
            AddSorted(camera);
        }
        AddSorted(null);
    }

    /// <summary>Appends the batches drawn with <paramref name="camera"/> (null: over every camera), stable by sorting order.</summary>
    private void AddSorted(Camera? camera)
    {
        int start = Batches.Count;
        for (int i = 0; i < _walkedCount; i++)
        {
            if (_walked[i].Camera == camera)
            {
                Batches.Add(_walked[i]);
            }
        }
        // Stable: batches of equal order keep the scene's order.
        StableSort.Sort(Batches, start, static (a, b) => a.Canvas.SortingOrder.CompareTo(b.Canvas.SortingOrder));
    }

    private CanvasBatch NewBatch(Canvas canvas, Camera? camera)
    {
        if (_walkedCount == _walked.Count)
        {
            _walked.Add(new CanvasBatch(canvas, camera));
        }
        else
        {
            _walked[_walkedCount].Reuse(canvas, camera);
        }
        return _walked[_walkedCount++];
    }

    private void Walk(Transform transform, CanvasBatch? batch, Camera? camera, Rect? clip, float alpha, bool blocks, bool raycaster, bool pixelPerfect)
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
                batch = NewBatch(canvas, camera);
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
        // Pointed at this object at its first graphic: an object with none draws nothing.
        bool begun = false;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            // A graphic is laid out by its rect transform; without one it has nowhere to draw.
            if (components[i] is Graphic { Enabled: true, IsDestroyed: false } graphic && rect is not null)
            {
                if (!begun)
                {
                    _context.Begin(batch!, clip, alpha, pixelPerfect);
                    begun = true;
                }
                int first = batch!.Commands.Count;
                try
                {
                    graphic.AddDrawCommands(_context);
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
                ApplyMeshEffects(components, batch, first);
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
        for (int i = 0; i < transform.ChildCount; i++)
        {
            Walk(transform.GetChild(i), batch, camera, clip, alpha, blocks, raycaster, pixelPerfect);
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
        var r = rect.Rect;
        var m = rect.LocalToWorld;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        Span<Vector2> corners = [new(r.X, r.Y), new(r.X, r.YMax), new(r.XMax, r.YMax), new(r.XMax, r.Y)];
        foreach (var corner in corners)
        {
            var c = Vector3.Transform(new Vector3(corner, 0), m);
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

    // The effects on the graphic's object change what it just drew, in the order they were added.
    private void ApplyMeshEffects(IReadOnlyList<Component> components, CanvasBatch batch, int first)
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is MeshEffect { Enabled: true, IsDestroyed: false } effect)
            {
                _vertices.Begin(batch.Commands, first);
                try
                {
                    effect.ModifyMesh(_vertices);
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }
        }
    }
}
