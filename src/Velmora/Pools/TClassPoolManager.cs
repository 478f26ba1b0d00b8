namespace Framework.Pool;

/// <summary>The clear functions of every object pool, so all pools can be emptied at once.</summary>
public static class TClassPoolManager
{
    public delegate void OnPoolClearDelegate();

    // A field-like event adds and removes handlers with an atomic swap of the whole list.
    public static event OnPoolClearDelegate? m_OnPoolClearEvent;

    public static void RegisterClearFunc(OnPoolClearDelegate clear) => m_OnPoolClearEvent += clear;

    public static void UnRegisterClearFunc(OnPoolClearDelegate clear) => m_OnPoolClearEvent -= clear;

    /// <summary>Empties every registered pool.</summary>
    public static void Clear() => m_OnPoolClearEvent?.Invoke();
}
