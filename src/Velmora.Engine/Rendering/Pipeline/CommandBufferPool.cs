namespace Velmora.Engine;

/// <summary>Reuses command buffers within a run; every <see cref="Get"/> is paired with a <see cref="Release"/>.</summary>
public sealed class CommandBufferPool
{
    private readonly Stack<CommandBuffer> _free = new();

    /// <summary>Buffers taken and not yet released.</summary>
    public int TakenCount { get; private set; }

    public CommandBuffer Get(string name = "")
    {
        var buffer = _free.Count > 0 ? _free.Pop() : new CommandBuffer();
        buffer.Name = name;
        TakenCount++;
        return buffer;
    }

    public void Release(CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        buffer.Clear();
        _free.Push(buffer);
        TakenCount--;
    }
}
