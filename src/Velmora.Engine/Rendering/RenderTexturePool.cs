namespace Velmora.Engine;

/// <summary>
/// Render textures of one run, reused by description: a texture given back is handed out again for the
/// same description, so a steady run makes none.
/// </summary>
public sealed class RenderTexturePool
{
    private readonly Dictionary<RenderTextureDescriptor, Stack<RenderTexture>> _free = [];

    /// <summary>Textures handed out and not given back.</summary>
    public int TakenCount { get; private set; }

    /// <summary>Textures made so far.</summary>
    public int MadeCount { get; private set; }

    public RenderTexture GetTemporary(RenderTextureDescriptor descriptor)
    {
        if (descriptor.Width <= 0 || descriptor.Height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(descriptor), $"A render texture needs a positive size, not {descriptor.Width}x{descriptor.Height}.");
        }
        TakenCount++;
        if (_free.TryGetValue(descriptor, out var free) && free.Count > 0)
        {
            var texture = free.Pop();
            texture.Revive();
            return texture;
        }
        MadeCount++;
        return new RenderTexture(descriptor);
    }

    public void ReleaseTemporary(RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!_free.TryGetValue(texture.Descriptor, out var free))
        {
            free = new Stack<RenderTexture>();
            _free[texture.Descriptor] = free;
        }
        if (free.Contains(texture))
        {
            return;
        }
        free.Push(texture);
        TakenCount--;
    }
}
