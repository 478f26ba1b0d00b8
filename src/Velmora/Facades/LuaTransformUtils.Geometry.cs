using System.Numerics;
using Framework.UI;
using Velmora.Engine;

namespace Velmora;

public static partial class LuaTransformUtils
{
    // The ray casts' one buffer, made once per thread.
    [ThreadStatic]
    private static RaycastHit[]? _hitResult;

    /// <summary>Turns the object by the shortest rotation that brings its forward direction onto (tx, ty, tz).</summary>
    public static void ForwardToRatation(Transform? transform, float tx, float ty, float tz)
    {
        if (transform is not null)
        {
            transform.Rotation = Rotations.FromToRotation(transform.Forward, Cache(tx, ty, tz)) * transform.Rotation;
        }
    }

    /// <summary>Turns the object about the world up axis through (x, y, z) by frame time × speed degrees.</summary>
    public static void RotateAround(Transform? transform, float x, float y, float z, float speed)
    {
        if (transform is null)
        {
            return;
        }
        var turn = Rotations.AngleAxis(Time.DeltaTime * speed, Vector3.UnitY);
        var point = Cache(x, y, z);
        transform.Position = point + Vector3.Transform(transform.Position - point, turn);
        transform.Rotation = turn * transform.Rotation;
    }

    public static float SquareMagnitude(Transform? transform, float x, float y, float z) =>
        transform is null ? 0 : (transform.Position - Cache(x, y, z)).LengthSquared();

    /// <summary>The distance between the two positions with height ignored; -1 when either is null.</summary>
    public static float TfDistanceXZ(Transform? transform1, Transform? transform2) =>
        transform1 is null || transform2 is null ? -1 : DistanceXZ(transform1.Position, transform2.Position);

    public static float PosDistanceXZ(float x, float z, Transform? transform) =>
        transform is null ? -1 : DistanceXZ(Cache(x, 0, z), transform.Position);

    /// <summary>dest's position - src's position, not normalised.</summary>
    public static void GetDirection(Transform? src, Transform? dest, out float x, out float y, out float z) =>
        Split(src is null || dest is null ? null : dest.Position - src.Position, out x, out y, out z);

    /// <summary>
    /// Casts a ray from src's position towards dest's position, up to maxDistance against the layers
    /// in layerMask; the first of at most <see cref="HitBufferSize"/> hits, which the engine gives
    /// nearest first, with true, or false and an empty hit.
    /// </summary>
    public static bool RaycastNonAlloc(Transform? src, Transform? dest, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        if (src is null || dest is null)
        {
            return false;
        }
        var buffer = _hitResult ??= new RaycastHit[HitBufferSize];
        var origin = src.Position;
        if (Physics.RaycastNonAlloc(origin, dest.Position - origin, buffer, maxDistance, layerMask) <= 0)
        {
            return false;
        }
        hit = buffer[0];
        return true;
    }

    // Layers.

    /// <summary>Sets the named layer on the object and everything below it; nothing for an empty name or a null object.</summary>
    public static void SetLayer(SceneObject? sceneObject, string? layerName)
    {
        if (sceneObject is not null && !string.IsNullOrEmpty(layerName))
        {
            SetLayerRecursively(sceneObject, Layers.NameToLayer(layerName));
        }
    }

    /// <summary>Sets the layer of the object and of all its descendants, inactive ones too; a layer outside 0 to 31 is an error.</summary>
    public static void SetLayerRecursively(SceneObject? sceneObject, int layer)
    {
        if (sceneObject is null)
        {
            return;
        }
        if (layer is < 0 or >= Layers.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), $"A layer is a number from 0 to {Layers.Count - 1}, not {layer} (is the layer name defined?).");
        }
        SetLayerBelow(sceneObject.Transform, layer);
    }

    /// <summary>The mask without the named layer's bit; unchanged for an empty name or a name without a layer.</summary>
    public static int GetLayerMaskWithOutLayer(int mask, string? layerName)
    {
        int layer = Layers.NameToLayer(layerName);
        return layer < 0 ? mask : mask & ~(1 << layer);
    }

    // Cameras and the screen: screen points are pixels with the depth in world units as z, viewport points run from 0 to 1.

    public static void GetViewPortPoint(Transform? transform, Camera? camera, out float x, out float y, out float z) =>
        Split(transform is null || camera is null ? null : ViewportPoint(camera, transform.Position), out x, out y, out z);

    /// <summary>Whether the point is in front of the camera and inside its viewport, edges included; false for a null camera.</summary>
    public static bool IsInCameraView(Camera? camera, float x, float y, float z) => camera is not null && InView(camera, Cache(x, y, z));

    public static bool TransformIsInCameraView(Camera? camera, Transform? transform) =>
        camera is not null && transform is not null && InView(camera, transform.Position);

    public static void GetScreenPoint(float x, float y, float z, Camera? camera, out float sx, out float sy, out float sz) =>
        Split(camera?.WorldToScreenPoint(Cache(x, y, z)), out sx, out sy, out sz);

    /// <summary>The screen point of the object's position; zeros for a null camera (no null check of the transform).</summary>
    public static void WorldToScreenPointTransform(Camera? camera, Transform transform, out float x, out float y, out float z) =>
        Split(camera?.WorldToScreenPoint(transform.Position), out x, out y, out z);

    /// <summary>The screen point of the UI element's pivot; zeros for a null camera.</summary>
    public static void WorldToScreenPointRect(Camera? camera, RectTransform rectTransform, out float x, out float y, out float z) =>
        Split(camera?.WorldToScreenPoint(rectTransform.LocalToWorld.Translation), out x, out y, out z);

    /// <summary>The world point of the object's position read as a screen point (pixels, depth); zeros for a null camera.</summary>
    public static void ScreenToWorldPoint(Camera? camera, Transform transform, out float x, out float y, out float z) =>
        Split(camera?.ScreenToWorldPoint(transform.Position), out x, out y, out z);

    /// <summary>
    /// Where in the UI root canvas an element covers the world point as the camera sees it: the
    /// camera's screen point made a local point of the canvas; no null check.
    /// </summary>
    public static void WorldToUIPosition(Camera camera, float x, float y, float z, out float cx, out float cy)
    {
        var screen = camera.WorldToScreenPoint(Cache(x, y, z));
        var canvas = FUI.Instance?.UICanvasRectTransform
            ?? throw new InvalidOperationException("The UI root is not made yet (FUI.Instance:Init()).");
        canvas.ScreenPointToLocalPoint(new Vector2(screen.X, screen.Y), out var local);
        (cx, cy) = (local.X, local.Y);
    }

    /// <summary>Moves the object's screen point towards (x, y, z) by at most speed, and the object to the world point there; no null check.</summary>
    public static void V3MoveTowards(Camera camera, Transform sceneObject, float x, float y, float z, float speed)
    {
        var current = camera.WorldToScreenPoint(sceneObject.Position);
        sceneObject.Position = camera.ScreenToWorldPoint(Damping.MoveTowards(current, Cache(x, y, z), speed));
    }

    private static float DistanceXZ(Vector3 a, Vector3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));

    private static Vector3 ViewportPoint(Camera camera, Vector3 world)
    {
        var screen = camera.WorldToScreenPoint(world);
        var pixels = camera.PixelRect;
        return new Vector3(
            pixels.Width > 0 ? (screen.X - pixels.X) / pixels.Width : 0,
            pixels.Height > 0 ? (screen.Y - pixels.Y) / pixels.Height : 0,
            screen.Z);
    }

    // Points behind the camera project into the viewport too; the facing test rules them out.
    private static bool InView(Camera camera, Vector3 point)
    {
        var v = ViewportPoint(camera, point);
        var toPoint = point - camera.Transform.Position;
        var forward = Vector3.Transform(-Vector3.UnitZ, camera.Transform.Rotation);
        return Vector3.Dot(toPoint, forward) > 0 && v.X is >= 0 and <= 1 && v.Y is >= 0 and <= 1;
    }

    private static void SetLayerBelow(Transform transform, int layer)
    {
        transform.SceneObject.Layer = layer;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            SetLayerBelow(transform.GetChild(i), layer);
        }
    }
}
