namespace Velmora.Engine;

/// <summary>Reuses command buffers within a run; every <see cref="Get"/> is paired with a <see cref="Release"/>.</summary>
public static class CommandBufferPool
{
    private sealed class State
    {
        public readonly Stack<CommandBuffer> Free = new();
        public int Taken;
    }

    private static State Pool => World.CurrentRunState.Get<State>();

    /// <summary>Buffers taken and not yet released.</summary>
    public static int TakenCount => Pool.Taken;

    public static CommandBuffer Get(string name = "")
    {
        var pool = Pool;
        var buffer = pool.Free.Count > 0 ? pool.Free.Pop() : new CommandBuffer();
        buffer.Name = name;
        pool.Taken++;
        return buffer;
    }

    public static void Release(CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var pool = Pool;
        buffer.Clear();
        pool.Free.Push(buffer);
        pool.Taken--;
    }
}
