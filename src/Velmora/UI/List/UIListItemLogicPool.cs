using Velmora.Engine;

namespace Framework.UI;

/// <summary>
/// Free item records shared by every list of one run (main thread only). A reused record keeps
/// every field its new owner does not set.
/// </summary>
public sealed class UIListItemLogicPool
{
    private readonly Queue<UIListItemLogic> _pool = new();

    /// <summary>The pool of the world's run.</summary>
    public static UIListItemLogicPool Of(World world) => world.RunState.Get<UIListItemLogicPool>();

    /// <summary>Records waiting to be reused.</summary>
    public int Count => _pool.Count;

    public UIListItemLogic Get() => _pool.TryDequeue(out var record) ? record : new UIListItemLogic();

    public void Recycle(UIListItemLogic? record)
    {
        if (record is not null)
        {
            _pool.Enqueue(record);
        }
    }
}
