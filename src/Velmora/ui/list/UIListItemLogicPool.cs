namespace Framework.UI;

/// <summary>
/// Free item records shared by every list of the process (main thread only). A reused record keeps
/// every field its new owner does not set.
/// </summary>
public static class UIListItemLogicPool
{
    public static readonly Queue<UIListItemLogic> pool = new();

    public static UIListItemLogic Get() => pool.TryDequeue(out var record) ? record : new UIListItemLogic();

    public static void Recycle(UIListItemLogic? record)
    {
        if (record is not null)
        {
            pool.Enqueue(record);
        }
    }
}
