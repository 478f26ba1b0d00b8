using Velmora.Engine;
using Velmora.Lua;

/// <summary>
/// Binds one script table to this object's life cycle: the table's "Awake" runs at <see cref="Init"/>,
/// "Start" before the first frame, "OnEnable"/"OnDisable" when asked for, "OnDestroy" at the end, and
/// its "Update", "LateUpdate" and "FixedUpdate" join the host's beats while the object is active.
/// A scene template may carry it; nothing in the system creates it.
/// </summary>
public sealed class LuaBehaviour : Component
{
    private LuaVM? mLuaState;
    private LuaTableRef? mLuaTable;
    private LuaFunctionRef? mUpdateFunc;
    private LuaFunctionRef? mLateUpdateFunc;
    private LuaFunctionRef? mFixedUpdateFunc;
    private LuaFunctionRef? mOnEnableFunc;
    private LuaFunctionRef? mOnDisableFunc;
    private bool mIsStarted;
    private bool mInBeats;

    public bool UsingOnEnable { get; set; }

    public bool UsingOnDisable { get; set; }

    public string LuaTableName { get; set; } = "";

    /// <summary>Binds the table (or, without a live one, the script global named after this object).</summary>
    public void Init(LuaTableRef? tb, string? tableName)
    {
        mLuaState = LuaHost.GetMainState();
        if (mLuaState is null)
        {
            return;
        }
        mLuaTable = tb ?? mLuaState.GetTable(SceneObject.Name);
        if (mLuaTable is null)
        {
            EngineLog.Warning("mLuaTable is null:" + SceneObject.Name);
            return;
        }
        if (!string.IsNullOrEmpty(tableName))
        {
            LuaTableName = tableName;
        }
        mLuaTable.Set("gameObject", SceneObject);
        mLuaTable.Set("transform", Transform);
        mLuaTable.Set("lua_behaviour", this);
        using (var awake = Function("Awake"))
        {
            awake?.Call(mLuaTable);
        }
        mUpdateFunc = Function("Update");
        mFixedUpdateFunc = Function("FixedUpdate");
        mLateUpdateFunc = Function("LateUpdate");
    }

    /// <summary>The VM still runs and the table handle is live.</summary>
    public bool CheckValid() => mLuaState is not null && LuaHost.GetMainState() == mLuaState && mLuaTable is not null;

    public void AddUpdate()
    {
        var looper = LuaHost.Instance?.GetLooper();
        if (looper is null || mInBeats || mLuaTable is null)
        {
            return;
        }
        mInBeats = true;
        Join(looper.UpdateEvent, mUpdateFunc);
        Join(looper.LateUpdateEvent, mLateUpdateFunc);
        Join(looper.FixedUpdateEvent, mFixedUpdateFunc);
    }

    public void RemoveUpdate()
    {
        var looper = LuaHost.Instance?.GetLooper();
        if (looper is null || !mInBeats || mLuaTable is null)
        {
            return;
        }
        mInBeats = false;
        Leave(looper.UpdateEvent, mUpdateFunc);
        Leave(looper.LateUpdateEvent, mLateUpdateFunc);
        Leave(looper.FixedUpdateEvent, mFixedUpdateFunc);
    }

    /// <summary>Releases a live handle and clears it.</summary>
    public static void SafeRelease<T>(ref T? handle) where T : class, IDisposable
    {
        handle?.Dispose();
        handle = null;
    }

    protected override void OnFirstRun()
    {
        if (!CheckValid())
        {
            return;
        }
        using (var start = Function("Start"))
        {
            start?.Call(mLuaTable);
        }
        AddUpdate();
        mIsStarted = true;
    }

    protected override void OnEnable()
    {
        if (!CheckValid())
        {
            return;
        }
        if (UsingOnEnable)
        {
            mOnEnableFunc ??= Function("OnEnable");
            mOnEnableFunc?.Call();
        }
        if (mIsStarted)
        {
            AddUpdate();
        }
    }

    protected override void OnDisable()
    {
        if (!CheckValid())
        {
            return;
        }
        if (UsingOnDisable)
        {
            mOnDisableFunc ??= Function("OnDisable");
            mOnDisableFunc?.Call();
        }
        RemoveUpdate();
    }

    protected override void OnDestroying()
    {
        if (!CheckValid())
        {
            return;
        }
        using (var onDestroy = Function("OnDestroy"))
        {
            onDestroy?.Call();
        }
        SafeRelease(ref mUpdateFunc);
        SafeRelease(ref mLateUpdateFunc);
        SafeRelease(ref mFixedUpdateFunc);
        SafeRelease(ref mOnEnableFunc);
        SafeRelease(ref mOnDisableFunc);
        SafeRelease(ref mLuaTable);
    }

    private LuaFunctionRef? Function(string name) => mLuaTable?.Get(name) as LuaFunctionRef;

    private void Join(LuaBeatEvent? beat, LuaFunctionRef? function)
    {
        if (beat is not null && function is not null)
        {
            beat.Add(function, mLuaTable);
        }
    }

    private void Leave(LuaBeatEvent? beat, LuaFunctionRef? function)
    {
        if (beat is not null && function is not null)
        {
            beat.Remove(function, mLuaTable);
        }
    }
}
