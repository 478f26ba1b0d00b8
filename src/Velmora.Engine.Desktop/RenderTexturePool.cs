namespace Velmora.Engine.Desktop;

/// <summary>
/// Render textures by size, reused from camera to camera and frame to frame, so a steady frame makes
/// none. A texture left unused for a whole frame (its size no longer asked, say after a resize) is freed.
/// </summary>
internal sealed class RenderTexturePool<T>(Func<int, int, T> make, Action<T> unload) : IDisposable
{
    private readonly Dictionary<(int Width, int Height), List<(T Texture, int Frame)>> _free = [];
    private int _frame;

    /// <summary>Textures made so far.</summary>
    public int Made { get; private set; }

    public T Take(int width, int height)
    {
        if (_free.TryGetValue((width, height), out var free) && free.Count > 0)
        {
            var texture = free[^1].Texture;
            free.RemoveAt(free.Count - 1);
            return texture;
        }
        Made++;
        return make(width, height);
    }

    public void Return(int width, int height, T texture)
    {
        if (!_free.TryGetValue((width, height), out var free))
        {
            free = [];
            _free[(width, height)] = free;
        }
        free.Add((texture, _frame));
    }

    /// <summary>Frees what no camera took during the frame that ends.</summary>
    public void EndFrame()
    {
        foreach (var free in _free.Values)
        {
            for (int i = free.Count - 1; i >= 0; i--)
            {
                if (free[i].Frame < _frame)
                {
                    unload(free[i].Texture);
                    free.RemoveAt(i);
                }
            }
        }
        _frame++;
    }

    public void Dispose()
    {
        foreach (var free in _free.Values)
        {
            free.ForEach(entry => unload(entry.Texture));
        }
        _free.Clear();
    }
}
