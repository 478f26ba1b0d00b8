namespace Velmora.Engine;

/// <summary>
/// A render target: a temporary target by name, a render texture, or (the empty name, no texture)
/// the camera's own target.
/// </summary>
public readonly record struct RenderTargetId(string Name)
{
    public static RenderTargetId CameraTarget => new("");

    /// <summary>
    /// Global texture name under which passes read the camera's colour as drawn so far, unless a
    /// frame sets that global itself.
    /// </summary>
    public const string CameraColorTextureName = "_CameraColorTexture";

    /// <summary>The render texture this target is, when it is one.</summary>
    public RenderTexture? Texture { get; init; }

    public bool IsCameraTarget => string.IsNullOrEmpty(Name) && Texture is null;

    /// <summary>A target naming a render texture.</summary>
    public static RenderTargetId Of(RenderTexture texture) => new(texture.Name) { Texture = texture };

    public override string ToString() => IsCameraTarget ? "camera target" : Name;
}

/// <summary>How a target is sampled between its pixels.</summary>
public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

/// <summary>The colour layout of a target.</summary>
public enum RenderTextureFormat
{
    /// <summary>What the camera's target uses.</summary>
    Default,

    /// <summary>8 bits per channel, RGBA.</summary>
    ARGB32,
}

/// <summary>
/// Size and format of a render target: samples per pixel, depth bits, filtering, whether compute
/// kernels write into it, its colour layout, and whether it has mipmaps (made on every draw, or only
/// when a command buffer asks).
/// </summary>
public readonly record struct RenderTextureDescriptor(
    int Width,
    int Height,
    int MsaaSamples = 1,
    int DepthBits = 24,
    bool PointFilter = false,
    bool RandomWrite = false,
    RenderTextureFormat ColorFormat = RenderTextureFormat.Default,
    bool UseMipMap = false,
    bool AutoGenerateMips = true);
