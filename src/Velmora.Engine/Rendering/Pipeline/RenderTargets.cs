namespace Velmora.Engine;

/// <summary>A render target by name; the empty name is the camera's own target.</summary>
public readonly record struct RenderTargetId(string Name)
{
    public static RenderTargetId CameraTarget => new("");

    /// <summary>
    /// Global texture name under which passes read the camera's colour as drawn so far, unless a
    /// frame sets that global itself.
    /// </summary>
    public const string CameraColorTextureName = "_CameraColorTexture";

    public bool IsCameraTarget => string.IsNullOrEmpty(Name);

    public override string ToString() => IsCameraTarget ? "camera target" : Name;
}

/// <summary>Size and format of a render target.</summary>
public readonly record struct RenderTextureDescriptor(int Width, int Height, int MsaaSamples = 1, int DepthBits = 24, bool PointFilter = false);
