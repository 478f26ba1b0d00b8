namespace Velmora.Engine;

/// <summary>
/// A texture a camera or a pass draws into, kept by the host on the graphics device. Take one from
/// <see cref="RenderTexturePool"/>; <see cref="Release"/> frees its device memory, which the host makes
/// again on the next use.
/// </summary>
public sealed class RenderTexture
{
    private static int _next;

    internal RenderTexture(RenderTextureDescriptor descriptor)
    {
        Descriptor = descriptor;
        Name = $"_RenderTexture_{Interlocked.Increment(ref _next)}";
    }

    /// <summary>Unique per texture: the host keeps its device copy under this name.</summary>
    public string Name { get; }

    public RenderTextureDescriptor Descriptor { get; }

    public int Width => Descriptor.Width;

    public int Height => Descriptor.Height;

    /// <summary>False once <see cref="Release"/> freed its device memory.</summary>
    public bool IsCreated { get; private set; } = true;

    /// <summary>Raised by <see cref="Release"/>, so the host frees its device copy.</summary>
    public int ReleaseCount { get; private set; }

    public void Release()
    {
        IsCreated = false;
        ReleaseCount++;
    }

    internal void Revive() => IsCreated = true;

    public override string ToString() => $"Render texture {Width}x{Height}";
}
