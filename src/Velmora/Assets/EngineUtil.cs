using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Velmora.Engine;

/// <summary>
/// Thin wrappers over the engine's scene objects, input, preference store, clipboard, folders,
/// UI rectangles, text measures and coordinate conversions. Main thread only.
/// </summary>
public static partial class EngineUtil
{
    private const float MouseAxisFactor = 5f;
    private const float TextWidthMargin = 2f;
    private const string ConvertMissingError = "can not convert position, camera or transform is null";
    private const string MergeOutOfRangeError = "merge texture failed, args out of range";
    private const string CombineMissingError = "combine texture failed : tex is null";

    /// <summary>False: the shipped application has no editor.</summary>
    public static bool IsEditorMode() => false;

    /// <summary>Null: there are no editor resources in the shipped application.</summary>
    public static object? LoadEditorRes(string path, Type type) => null;

    /// <summary>A new copy of a template or of a scene object; null for anything else.</summary>
    public static SceneObject? InstRes(object? template) => template switch
    {
        Template asset => asset.Instantiate(),
        SceneObject { IsDestroyed: false } obj => ObjectCopier.Copy(obj, null),
        _ => null,
    };

    /// <summary>A copy at the same position and rotation under the same parent; null for none.</summary>
    public static SceneObject? Copy(SceneObject? obj) =>
        obj is null || obj.IsDestroyed ? null : ObjectCopier.Copy(obj, obj.Transform.Parent);

    public static Component? FindCom(string? path, Transform? parent, Type type) => Find(path, parent)?.GetComponent(type);

    public static T? FindCom<T>(string? path, Transform? parent = null) where T : class => Find(path, parent)?.GetComponent<T>();

    /// <summary>The first transform with that name in the subtree, itself and inactive ones included, depth-first.</summary>
    public static Transform? FindChildWithName(string? name, Transform? transform) =>
        transform?.SelfAndDescendants().FirstOrDefault(t => !t.SceneObject.IsDestroyed && t.SceneObject.Name == name);

    /// <summary>Puts the child under the parent with an identity local placement and the parent's layer.</summary>
    public static void AddChild(Transform child, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(child);
        ArgumentNullException.ThrowIfNull(parent);
        child.SetParent(parent, keepWorldPosition: false);
        child.LocalPosition = Vector3.Zero;
        child.LocalRotation = Quaternion.Identity;
        child.LocalScale = Vector3.One;
        child.SceneObject.Layer = parent.SceneObject.Layer;
    }

    public static void LoadScene(string sceneName) => Scenes.Load(sceneName);

    public static bool IsTouchScreen() => Input.TouchCount > 0;

    public static Vector3 GetFirstTouchPos() => Input.TouchCount > 0 ? ToScreenPoint(Input.GetTouchPosition(0)) : Vector3.Zero;

    public static Vector3 GetLastTouchPos() => Input.TouchCount > 0 ? ToScreenPoint(Input.GetTouchPosition(Input.TouchCount - 1)) : Vector3.Zero;

    /// <summary>The screen positions of every touch; an empty array and false without touches.</summary>
    public static bool GetAllTouchPos(out Vector3[] positions)
    {
        positions = new Vector3[Input.TouchCount];
        for (int i = 0; i < positions.Length; i++)
        {
            positions[i] = ToScreenPoint(Input.GetTouchPosition(i));
        }
        return positions.Length > 0;
    }

    public static float GetMouseX() => Input.GetAxis(InputState.MouseXAxis) * MouseAxisFactor;

    public static float GetMouseY() => Input.GetAxis(InputState.MouseYAxis) * MouseAxisFactor;

    /// <summary>Sets the layer of the object and every descendant; nothing for a missing object.</summary>
    public static void SetLayer(SceneObject? obj, int layer)
    {
        if (obj is null)
        {
            return;
        }
        foreach (var t in obj.Transform.SelfAndDescendants())
        {
            t.SceneObject.Layer = layer;
        }
    }

    /// <summary>As <see cref="SetLayer(SceneObject?, int)"/> with the layer of that name; nothing for an empty name.</summary>
    public static void SetLayer(SceneObject? obj, string? layerName)
    {
        if (obj is null || string.IsNullOrEmpty(layerName))
        {
            return;
        }
        int layer = Layers.NameToLayer(layerName);
        if (layer < 0)
        {
            EngineLog.Error($"set layer failed: no layer is named '{layerName}'");
            return;
        }
        SetLayer(obj, layer);
    }

    /// <summary>
    /// Gives the rectangle the new size with its pivot point kept in place: the size change is spread
    /// over the lower-left and upper-right edge offsets by the pivot. Nothing for a missing rectangle.
    /// </summary>
    public static void SetRTSize(RectTransform? rect, Vector2 size)
    {
        if (rect is null || rect.IsDestroyed)
        {
            return;
        }
        var change = size - rect.Size;
        rect.OffsetMin -= change * rect.Pivot;
        rect.OffsetMax += change * (Vector2.One - rect.Pivot);
    }

    /// <summary>The rectangle's current size; zero for a missing one.</summary>
    public static Vector2 GetRTSize(RectTransform? rect) => rect is null || rect.IsDestroyed ? Vector2.Zero : rect.Size;

    public static string GetStreamAssetPath(string? fileName) => Folders.StreamingAssets + WithLeadingSlash(fileName);

    public static string GetDownloadPath(string? fileName) => Folders.PersistentData + WithLeadingSlash(fileName);

    public static string GetPlatformlaName() => "android";

    public static void PPWriteString(string key, string value) => Preferences.SetString(key, value);

    public static void PPWriteInt(string key, int value) => Preferences.SetInt(key, value);

    public static void PPWriteFloat(string key, float value) => Preferences.SetFloat(key, value);

    public static void PPWriteBool(string key, bool value) => Preferences.SetInt(key, value ? 1 : 0);

    public static string PPReadString(string key, string defaultValue = "") => Preferences.GetString(key, defaultValue);

    public static int PPReadInt(string key, int defaultValue = 0) => Preferences.GetInt(key, defaultValue);

    public static float PPReadFloat(string key, float defaultValue = 0f) => Preferences.GetFloat(key, defaultValue);

    public static bool PPReadBool(string key, bool defaultValue = false) => Preferences.GetInt(key, defaultValue ? 1 : 0) != 0;

    /// <summary>
    /// The screen point in the space of the rectangle's parent, shifted by the parent's size times
    /// (0.5 - the rectangle's lower-left anchor); the unshifted point when the screen point does not
    /// meet the parent's plane. Screen canvases lie in screen pixels, so the camera is only checked.
    /// </summary>
    public static Vector2 ScreenToAnchoredPos(Camera? camera, RectTransform? rect, Vector3 screenPoint)
    {
        if (!CanConvert(camera, rect))
        {
            return Vector2.Zero;
        }
        if (rect.ParentRect is not { } parent)
        {
            EngineLog.Error($"can not convert position, '{rect.SceneObject.Name}' has no parent rectangle");
            return Vector2.Zero;
        }
        if (!parent.ScreenPointToLocalPoint(new Vector2(screenPoint.X, screenPoint.Y), out var local))
        {
            return local;
        }
        return local + parent.Size * (new Vector2(0.5f) - rect.AnchorMin);
    }

    /// <summary>The world point under the screen point at the transform's distance in front of the camera.</summary>
    public static Vector3 ScreenToWorldPos(Camera? camera, Transform? transform, Vector3 screenPoint) =>
        CanConvert(camera, transform) ? WorldAtTransformDepth(camera, transform, screenPoint) : Vector3.Zero;

    /// <summary>As <see cref="ScreenToWorldPos"/>, in the space of the transform's parent (world space without one).</summary>
    public static Vector3 ScreenToLocalPos(Camera? camera, Transform? transform, Vector3 screenPoint)
    {
        if (!CanConvert(camera, transform))
        {
            return Vector3.Zero;
        }
        var world = WorldAtTransformDepth(camera, transform, screenPoint);
        // As the transform's own position setter: a parent that cannot be inverted leaves the point as it is.
        if (transform.Parent is null || !Matrix4x4.Invert(transform.Parent.LocalToWorld, out var toParent))
        {
            return world;
        }
        return Vector3.Transform(world, toParent);
    }

    /// <summary>As <see cref="ScreenToWorldPos"/> for a point in fractions of the camera's viewport.</summary>
    public static Vector3 ViewportToWorldPos(Camera? camera, Transform? transform, Vector3 viewportPoint)
    {
        if (!CanConvert(camera, transform))
        {
            return Vector3.Zero;
        }
        var pixels = camera.PixelRect;
        var screen = new Vector3(pixels.X + viewportPoint.X * pixels.Width, pixels.Y + viewportPoint.Y * pixels.Height, 0f);
        return WorldAtTransformDepth(camera, transform, screen);
    }

    /// <summary>The clipboard's text, cut to <paramref name="maxLength"/> characters when that is above 0.</summary>
    public static string GetCopyBuffer(int maxLength)
    {
        string text = Clipboard.Text;
        return maxLength > 0 && text.Length > maxLength ? text[..maxLength] : text;
    }

    public static void SetCopyBuffer(string? text) => Clipboard.Text = text ?? "";

    /// <summary>1 on a local-area network, 2 on a carrier data network, 0 when unreachable.</summary>
    public static int GetNetworkState() => Network.Reachability switch
    {
        NetworkReachability.LocalArea => 1,
        NetworkReachability.CarrierData => 2,
        _ => 0,
    };

    /// <summary>
    /// The sum of the advances of the label's characters in its font and size, plus 2; 0 for no
    /// label. Line breaks take no width, as in the label's layout, and the style does not change
    /// the advances (bold is struck twice in place, italic is drawn upright).
    /// </summary>
    public static float GetTextWidth(Label? label)
    {
        if (label is null || label.IsDestroyed)
        {
            return 0f;
        }
        var font = label.UsedFont;
        float width = 0f;
        foreach (var rune in label.Text.EnumerateRunes())
        {
            if (rune.Value is not ('\n' or '\r'))
            {
                width += font.Advance(rune.Value, label.FontSize);
            }
        }
        return width + TextWidthMargin;
    }

    /// <summary>The size scaled to fit inside max keeping its aspect ratio; the scaled side is truncated to an integer.</summary>
    public static Vector2 GetClampSize(Vector2 size, Vector2 max)
    {
        if (size.X <= 0 || size.Y <= 0)
        {
            return Vector2.Zero;
        }
        if (size.X / max.X >= size.Y / max.Y)
        {
            return new Vector2(max.X, MathF.Truncate(size.Y * max.X / size.X));
        }
        return new Vector2(MathF.Truncate(size.X * max.Y / size.Y), max.Y);
    }

    /// <summary>
    /// The texture encoded as ".png" (also for an empty extension), ".jpg", ".tga" or ".exr"; null
    /// for another extension or for anything that is not a plain texture (a render target, say).
    /// </summary>
    public static byte[]? ReadTextureBytes(object? texture, string? extension)
    {
        if (texture is not Texture plain)
        {
            return null;
        }
        return (extension ?? "").ToLowerInvariant() switch
        {
            "" or ".png" => TextureEncoder.EncodeToPng(plain),
            ".jpg" => TextureEncoder.EncodeToJpg(plain),
            ".tga" => TextureEncoder.EncodeToTga(plain),
            ".exr" => TextureEncoder.EncodeToExr(plain),
            _ => null,
        };
    }

    /// <summary>A new readable texture of that size and format with the texture scaled into it.</summary>
    public static Texture TexToTex2D(Texture texture, int width, int height, TextureFormat format) =>
        Texture.FromPixels(texture.Name, width, height, TexturePixels.Scale(texture, width, height), format);

    /// <summary>The texture scaled into a new render target of that size, which the caller owns and releases.</summary>
    public static RenderTarget ScaleTexture(Texture texture, int width, int height)
    {
        var target = new RenderTarget(width, height);
        TexturePixels.Scale(texture, width, height).CopyTo(target.Texture.Pixels!, 0);
        target.Texture.MarkChanged();
        return target;
    }

    /// <summary>
    /// Writes the source's pixels into the destination (or into a copy of it) with the source's top
    /// left corner at x, y (rows counted from the top); when the source does not fit, the
    /// destination comes back unchanged and the error is logged.
    /// </summary>
    public static Texture MergeTexture(Texture destination, Texture source, int x, int y, bool createNew)
    {
        if (x < 0 || y < 0 || x + source.Width > destination.Width || y + source.Height > destination.Height)
        {
            EngineLog.Error(MergeOutOfRangeError);
            return destination;
        }
        byte[] pixels = destination.ReadPixels();
        Texture result = createNew || destination.Pixels is null
            ? Texture.FromPixels(destination.Name, destination.Width, destination.Height, [.. pixels], destination.Format)
            : destination;
        byte[] into = result.Pixels!;
        byte[] from = source.ReadPixels();
        int row = source.Width * 4;
        for (int line = 0; line < source.Height; line++)
        {
            Array.Copy(from, line * row, into, ((y + line) * destination.Width + x) * 4, row);
        }
        result.MarkChanged();
        return result;
    }

    /// <summary>
    /// Draws the source into the render target at x, y with the given size, in a pixel space of
    /// width x height with y downwards (stretched over the target's own size).
    /// </summary>
    public static void CombineTexture(RenderTarget? target, int width, int height, Texture? source, int x, int y, int sourceWidth, int sourceHeight)
    {
        if (target is null || source is null)
        {
            EngineLog.Error(CombineMissingError);
            return;
        }
        float scaleX = (float)target.Width / width;
        float scaleY = (float)target.Height / height;
        TexturePixels.DrawScaled(source.ReadPixels(), source.Width, source.Height, target.Texture.Pixels!, target.Width, target.Height,
            (int)MathF.Round(x * scaleX), (int)MathF.Round(y * scaleY), (int)MathF.Round(sourceWidth * scaleX), (int)MathF.Round(sourceHeight * scaleY), blend: true);
        target.Texture.MarkChanged();
    }

    /// <summary>True when both are live; otherwise logs the conversion error.</summary>
    private static bool CanConvert([NotNullWhen(true)] Camera? camera, [NotNullWhen(true)] Component? target)
    {
        if (camera is null || camera.IsDestroyed || target is null || target.IsDestroyed)
        {
            EngineLog.Error(ConvertMissingError);
            return false;
        }
        return true;
    }

    private static Vector3 WorldAtTransformDepth(Camera camera, Transform transform, Vector3 screenPoint)
    {
        float depth = camera.WorldToScreenPoint(transform.Position).Z;
        return camera.ScreenToWorldPoint(new Vector3(screenPoint.X, screenPoint.Y, depth));
    }

    private static Vector3 ToScreenPoint(Vector2 position) => new(position.X, position.Y, 0f);

    private static string WithLeadingSlash(string? fileName) =>
        string.IsNullOrEmpty(fileName) || fileName[0] != '/' ? "/" + fileName : fileName;
}
