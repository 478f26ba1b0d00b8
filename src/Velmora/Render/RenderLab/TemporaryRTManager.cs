using Velmora.Engine;

namespace RenderLab;

/// <summary>Temporary targets taken through command buffers, their handles pooled and reused.</summary>
public sealed class TemporaryRTManager
{
    private readonly Dictionary<string, RenderTargetId> _usingTempRTs = [];
    private readonly List<RenderTargetId> _freeRTHandlers = [];
    private int _tempIndex;

    /// <summary>Handles this manager has made: a steady use makes no more.</summary>
    public int HandleCount => _tempIndex;

    public RenderTargetId Request(CommandBuffer buffer, RenderTextureDescriptor descriptor, FilterMode filter)
    {
        RenderTargetId handle;
        if (_freeRTHandlers.Count > 0)
        {
            handle = _freeRTHandlers[^1];
            _freeRTHandlers.RemoveAt(_freeRTHandlers.Count - 1);
        }
        else
        {
            handle = new RenderTargetId(string.Format(System.Globalization.CultureInfo.InvariantCulture, "_TemporaryRT_{0}_{1}", GetHashCode(), _tempIndex));
            _tempIndex++;
        }
        buffer.GetTemporaryRT(handle, descriptor, filter);
        _usingTempRTs[handle.Name] = handle;
        return handle;
    }

    /// <summary>Releases a target this manager handed out; any other is ignored.</summary>
    public void Release(CommandBuffer buffer, RenderTargetId id)
    {
        if (_usingTempRTs.Remove(id.Name, out var handle))
        {
            buffer.ReleaseTemporaryRT(handle);
            _freeRTHandlers.Add(handle);
        }
    }

    public void Cleanup(CommandBuffer buffer)
    {
        foreach (var handle in _usingTempRTs.Values)
        {
            buffer.ReleaseTemporaryRT(handle);
            _freeRTHandlers.Add(handle);
        }
        _usingTempRTs.Clear();
    }
}
